namespace Rockguard.Game;

/// <summary>
/// Idle objects of one kind, oldest first. It knows nothing of what it holds: it is given how to make
/// one, switch one on and switch one off. Objects handed out are not tracked; they come back through
/// <see cref="ReturnEnemy"/>.
/// </summary>
public class EnemyPool<T>
{
    private readonly Func<T> _enemyMethod;
    // Oldest first: a ring, so taking the oldest costs the same however many wait.
    private readonly Queue<T> _enemyLeft;
    private readonly Action<T> _turnOnEnemy;
    private readonly Action<T> _turnOffEnemy;

    // Copies made so far, handed out or idle, and how many the pool keeps made (see TopUp).
    private int _made;
    private int _stockTo;

    public EnemyPool(Func<T> enemyMethod, Action<T> turnOn, Action<T> turnOff, int initialEnemies)
    {
        _enemyMethod = enemyMethod;
        _turnOnEnemy = turnOn;
        _turnOffEnemy = turnOff;
        _enemyLeft = new Queue<T>(Math.Max(0, initialEnemies));
        for (int i = 0; i < initialEnemies; i++)
        {
            var obj = _enemyMethod();
            _turnOffEnemy(obj);
            _enemyLeft.Enqueue(obj);
        }

        _made = Math.Max(0, initialEnemies);
        _stockTo = _made;
    }

    /// <summary>Copies made so far, handed out or idle.</summary>
    public int MadeCount => _made;

    /// <summary>Idle objects waiting in the pool.</summary>
    public int IdleCount => _enemyLeft.Count;

    /// <summary>The oldest idle object, switched on; a fresh one (already on as made) when none is idle.</summary>
    public T GetObject()
    {
        if (_enemyLeft.Count == 0)
        {
            // Demand reached a new height. An eighth more is kept made from now on, one copy a frame
            // (TopUp), so the next peaks find a copy waiting: a long run stops making copies (and
            // allocating) once its crowd stands, instead of making one at every new peak. A pool of
            // a few copies keeps none spare: its peaks are rare and a copy costs little.
            _made++;
            _stockTo = Math.Max(_stockTo, _made + (_made / 8));

            // Room for every copy to come back idle, so returns never grow the list.
            _enemyLeft.EnsureCapacity(_stockTo);

            return _enemyMethod();
        }

        var obj = _enemyLeft.Dequeue();
        _turnOnEnemy(obj);
        return obj;
    }

    /// <summary>
    /// Makes one more idle copy, switched off, while the pool has fewer made than it keeps since it
    /// last ran dry; false when it has enough.
    /// </summary>
    public bool TopUp()
    {
        if (_made >= _stockTo)
        {
            return false;
        }

        var obj = _enemyMethod();
        _turnOffEnemy(obj);
        _enemyLeft.Enqueue(obj);
        _made++;
        return true;
    }

    /// <summary>Switches the object off and queues it behind the other idle ones.</summary>
    public void ReturnEnemy(T obj)
    {
        _turnOffEnemy(obj);
        _enemyLeft.Enqueue(obj);
    }
}
