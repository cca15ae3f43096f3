using System.Runtime.InteropServices;

namespace Rockguard.Game;

/// <summary>
/// A tower that keeps the enemies inside its range in the order they came in; the first of them is
/// its target. Enemies are pooled, so an entry goes when the enemy leaves the range or dies, never
/// by the enemy being destroyed.
/// </summary>
public abstract class Target : TorretBase
{
    public List<GameObject> enemiesCreate = new();

    private GameObject? enemyRemove;

    /// <summary>Set while enemies stay in the range, cleared when one leaves.</summary>
    public bool inRange;

    /// <summary>The enemy last taken off the list.</summary>
    internal GameObject? LastRemoved => enemyRemove;

    public override void OnTriggerEnter(Collider other)
    {
        var enemy = _enemyOf.Get(other);
        if (enemy is not null)
        {
            AddEnemy(enemy);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        var enemy = _enemyOf.Get(other);
        if (enemy is not null)
        {
            RemoveEnemy(enemy);
        }
    }

    public void AddEnemy(Enemy other)
    {
        // An enemy already dead when it comes in (a tower built on top of a dying one) has had its
        // death handled: nothing would ever take it off the list again, and after its return to the
        // pool the tower would keep aiming at an object that is no longer there.
        if (other.currentLife <= 0f)
        {
            return;
        }

        enemiesCreate.Add(other.GameObject);

        // Once is enough: the dying enemy takes itself off each listed tower, and an enemy walking in
        // and out of one range along a winding road would otherwise list it again on every entry.
        var listed = other.EnemyDetected;
        if (IndexOf(listed, this) < 0)
        {
            // A full list takes room for every tower placed so far in one go. Grown by doubling, a
            // pooled copy kept growing its list, one step in each life that met more towers than
            // the last, long after the crowd stopped growing.
            if (listed.Count == listed.Capacity && other._Game_Manager?.GetComponent<TorretManager>() is { } towers)
            {
                listed.Capacity = Math.Max(listed.Capacity * 2, towers.TowersPlaced);
            }

            listed.Add(this);
        }
    }

    public void RemoveEnemy(Enemy other)
    {
        RemoveList(other.GameObject);
        inRange = false;
    }

    /// <summary>Takes an enemy off the list; the dying enemy calls it on every tower that listed it.</summary>
    public void RemoveList(GameObject enemy)
    {
        enemyRemove = enemy;

        // A dying enemy calls this on every tower it ever entered, most of which it left long ago,
        // so more often than not the whole list is searched in vain: a plain loop by reference.
        int i = IndexOf(enemiesCreate, enemy);
        if (i >= 0)
        {
            enemiesCreate.RemoveAt(i);
        }
    }

    /// <summary>Whether anything is still inside the range in this physics step.</summary>
    private protected static bool AnyInside(TriggerRange range)
    {
        for (int i = 0; i < range.Count; i++)
        {
            if (range[i] is not null)
            {
                return true;
            }
        }

        return false;
    }

    private static int IndexOf<T>(List<T> list, T item)
        where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            if (ReferenceEquals(span[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The target: the first enemy listed that is still in play. Entries whose enemy went back to its
    /// pool without a leave report are dropped here.
    /// </summary>
    protected GameObject? FirstEnemy()
    {
        while (enemiesCreate.Count > 0)
        {
            var first = enemiesCreate[0];
            if (first is not null && !first.IsDestroyed && first.ActiveInHierarchy)
            {
                return first;
            }

            enemiesCreate.RemoveAt(0);
        }

        return null;
    }
}
