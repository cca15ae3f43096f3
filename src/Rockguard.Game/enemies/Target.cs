namespace Rockguard.Game;

/// <summary>
/// A tower's list of the enemies inside its range, in the order they entered; the first is the target.
/// Each enemy also lists the towers that listed it, so a dying enemy can leave every list itself.
/// </summary>
public abstract class Target : Behaviour
{
    public List<GameObject> enemiesCreate = new();
    private GameObject? enemyRemove;
    public bool inRange;

    public override void OnTriggerEnter(Collider other)
    {
        var enemy = other.GetComponent<Enemy>();
        if (enemy is not null)
        {
            AddEnemy(enemy);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        var enemy = other.GetComponent<Enemy>();
        if (enemy is not null)
        {
            RemoveEnemy(enemy);
        }
    }

    public void AddEnemy(Enemy other)
    {
        enemiesCreate.Add(other.GameObject);
        other.EnemyDetected.Add(this);
    }

    public void RemoveEnemy(Enemy other)
    {
        RemoveList(other.GameObject);
        inRange = false;
    }

    public void RemoveList(GameObject enemy)
    {
        enemyRemove = enemy;
        enemiesCreate.Remove(enemy);
    }

    /// <summary>The enemy last taken off the list.</summary>
    protected GameObject? LastRemoved => enemyRemove;
}
