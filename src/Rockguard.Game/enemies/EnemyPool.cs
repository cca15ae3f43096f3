namespace Rockguard.Game;

/// <summary>
/// Idle objects of one kind, oldest first. It knows nothing of what it holds: it is given how to make
/// one, switch one on and switch one off. Objects handed out are not tracked; they come back through
/// <see cref="ReturnEnemy"/>.
/// </summary>
public class EnemyPool<T>
{
    private readonly Func<T> _enemyMethod;
    private readonly List<T> _enemyLeft;
    private readonly Action<T> _turnOnEnemy;
    private readonly Action<T> _turnOffEnemy;

    public EnemyPool(Func<T> enemyMethod, Action<T> turnOn, Action<T> turnOff, int initialEnemies)
    {
        _enemyMethod = enemyMethod;
        _turnOnEnemy = turnOn;
        _turnOffEnemy = turnOff;
        _enemyLeft = new List<T>(Math.Max(0, initialEnemies));
        for (int i = 0; i < initialEnemies; i++)
        {
            var obj = _enemyMethod();
            _turnOffEnemy(obj);
            _enemyLeft.Add(obj);
        }
    }

    /// <summary>Idle objects waiting in the pool.</summary>
    public int IdleCount => _enemyLeft.Count;

    /// <summary>The oldest idle object, switched on; a fresh one (already on as made) when none is idle.</summary>
    public T GetObject()
    {
        if (_enemyLeft.Count == 0)
        {
            return _enemyMethod();
        }

        var obj = _enemyLeft[0];
        _enemyLeft.RemoveAt(0);
        _turnOnEnemy(obj);
        return obj;
    }

    /// <summary>Switches the object off and queues it behind the other idle ones.</summary>
    public void ReturnEnemy(T obj)
    {
        _turnOffEnemy(obj);
        _enemyLeft.Add(obj);
    }
}
