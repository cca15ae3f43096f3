using System.Collections;

namespace Rockguard.Game;

/// <summary>
/// One walking enemy. A pooled copy serves many lives: the spawn routine places it, gives it the
/// wave's life and resets it; it dies once per life (killed, paying its coins, or at the village,
/// costing hearts) and goes back to its pool after a two-second death.
/// </summary>
public class Enemy : EnemyBase, IEnemyEffects
{
    public const string FireAura = "FireAura";
    public const string IceAura = "IceAura";

    /// <summary>The glow of an enemy being struck by a lightning tower, for a moment after each strike.</summary>
    public const string ShockAura = "ShockAura";

    /// <summary>How long the shock glow outlasts the last strike, in seconds of game time.</summary>
    public const float ShockSeconds = 0.3f;
    private const string StateParameter = "state";
    private const int StateAlive = 0;
    private const int StateDying = 1;

    // Shared by every death: the wait carries no state of its own.
    private static readonly WaitForSeconds DeathTime = new(2f);

    public int damageVillage;
    public float baseValueCoin;
    public List<GameObject> auraList = new();
    public float valueCoin;

    /// <summary>The life the bar shows as full: the life the enemy was spawned with.</summary>
    public float maxValueSliderBar
    {
        get => R.BarFull;
        set => R.BarFull = value;
    }

    public bool isAffectedByFireAbility;

    /// <summary>Walking speed without a slow.</summary>
    public float velocity
    {
        get => R.Velocity;
        set => R.Velocity = value;
    }

    /// <summary>Life left; at or below 0 the enemy dies in its next Update (whoever took the life).</summary>
    public float currentLife
    {
        get => R.Life;
        set
        {
            R.Life = value;
            WakeUpdate();
        }
    }

    // The stay order (TriggerRange.StayOrder) of the ice slow last set on this enemy: a tower whose
    // range is heard later in the step but whose stay came earlier leaves the slow as it is.
    internal long slowOrder
    {
        get => R.SlowOrder;
        set => R.SlowOrder = value;
    }

    // What towers read and write on every step lies in the crowd's records (EnemyRecords), this
    // enemy's from its Awake until it is destroyed; in _own before and after.
    private EnemyRecord _own = new() { ShockUntil = -1f, BarFull = 100f };
    private int _record = -1;

    private ref EnemyRecord R => ref _record >= 0 ? ref EnemyRecords.All[_record] : ref _own;

    /// <summary>This enemy's record (its own one before Awake and once destroyed).</summary>
    internal ref EnemyRecord Record => ref R;

    /// <summary>The number of this enemy's record in <see cref="EnemyRecords.All"/>, or -1 before its Awake and once destroyed.</summary>
    internal int RecordNumber => _record;

    // The first of the lightning bolts aimed at this enemy; the bolts keep the chain.
    internal LighteningScript? boltsAimed;

    public float maxLife;
    public float baseLife;
    public string enemyName = "";
    public string enemyClass = "";
    public Slider? slider
    {
        get => R.Bar;
        set => R.Bar = value;
    }

    public List<Target> EnemyDetected = new();
    public Rounds? _rounds;
    public Animator? animator;

    /// <summary>The bar kept turned to the camera; another one named here is the one turned from the next Update.</summary>
    public GameObject? healthBar
    {
        get => _healthBar;
        set
        {
            _healthBar = value;
            WakeUpdate();
        }
    }

    private GameObject? _healthBar;

    /// <summary>The shape marks over the health bar, named as their auras (colour-blind-safe effects).</summary>
    public List<GameObject> statusMarks = new();

    // When the next floating number may show (the damage it shows waits in the record).
    private float _nextDamageNumber;
    public Game_Manager? _Game_Manager;

    // True from the spawn reset until the death is handled; a copy waiting in its pool, or one that
    // was never spawned, is not alive, so it cannot die (and count itself off) a second time.
    private bool _alive;

    // The walking switch is told when a life starts or ends instead of looking every frame; the
    // change reaches it in this enemy's next Update, the same frame it used to look.
    private EnemyWalk? _walk;
    private bool _walkChanged;

    // The bar's transform while healthBar names the same object: reaching it through the object
    // every frame would touch one more object per enemy, a cache miss in a big crowd.
    private GameObject? _barObject;
    private Transform? _bar;

    // Whether the bar holds the camera's turn (_barFacing) in the world: it then stays facing the
    // camera however the enemy turns, and the crowd's turns on a winding road cost the enemies
    // nothing. Setting the bar's own rotation ends the hold, and the bar says so.
    private bool _barHeld;

    // Made with the enemy: the bar calls it when its own rotation is set.
    private readonly Action _onTurned;

    // The end of the death, made once: a death then allocates nothing.
    private readonly Action _deathOver;

    // The village event's payload, kept: a crowd at the village would otherwise make an array and
    // box its hearts for every arrival.
    private object[]? _villagePayload;

    public Enemy()
    {
        _onTurned = OnTurned;
        _deathOver = EndDeath;
        _burns.Add(new BurnRun(this));
    }

    // The burns this enemy runs or ran, each used again once its run is over: a fire strike starts
    // one every few frames in a fight. One is made with the enemy; a second only if two ever run at once.
    private readonly List<BurnRun> _burns = new(1);
    private Quaternion _barFacing;

    /// <summary>The navigation agent on the enemy's object, or null; found once, as towers slowing a crowd ask for it every step.</summary>
    internal NavMeshAgent? Agent => R.Agent is { IsDestroyed: false } agent ? agent : R.Agent = GetComponent<NavMeshAgent>();

    /// <summary>Spawned and its death not yet handled: neither killed nor at the village.</summary>
    public bool IsAliveInWave => _alive;

    public override void Awake()
    {
        _record = EnemyRecords.Take(this, _own);
        TagColliders(_record + 1);
        WatchCamera();
        valueCoin = baseValueCoin;
        baseLife = maxLife;
        CheckUpgrades();

        // What the copy's lives fill is made with the copy, while the pool makes it, rather than in
        // the middle of its first fight: the village event's payload, and room in the list of towers
        // that see it for every tower placed so far (see Target.AddEnemy).
        _villagePayload = new object[] { damageVillage };
        if (GameObject.Find("Manager")?.GetComponent<TorretManager>() is { } towers)
        {
            EnemyDetected.Capacity = Math.Max(EnemyDetected.Capacity, towers.TowersPlaced);
        }

        // The bar's hold too: made now, it costs the first life nothing.
        if (_healthBar is { } bar && MainCameraRotation(out var facing))
        {
            WatchBar(bar);
            FaceBar(facing);
        }
    }

    public override void OnEnable()
    {
        _Game_Manager = GameObject.Find("Manager")?.GetComponent<Game_Manager>();
        _rounds = GameObject.Find("Spawn")?.GetComponent<Rounds>();
    }

    public override void Update()
    {
        if (R.PendingDamage > 0f && Time.GameTime >= _nextDamageNumber)
        {
            ShowDamage();
        }

        if (R.ShockUntil >= 0f && Time.GameTime >= R.ShockUntil)
        {
            R.ShockUntil = -1f;
            DisableAura(ShockAura);
        }

        if (currentLife <= 0f && _alive)
        {
            if (_Game_Manager is not null)
            {
                _Game_Manager.totalCoins += valueCoin;
                DamageNumbers.Instance?.ShowCoins(Transform.Position + new Vector3(0f, EnemyTemplates.Height + 0.4f, 0f), valueCoin);
            }

            EnemyDead();
        }

        if (_walkChanged)
        {
            TellWalk();
        }

        var barObject = _healthBar;
        if (barObject is not null && MainCameraRotation(out var facing))
        {
            if (!ReferenceEquals(barObject, _barObject))
            {
                WatchBar(barObject);
            }

            FaceBar(facing);
        }

        // Nothing left to do until something changes, and everything that can change here says so
        // (a hit, a shock, a new life or death, a turn of the bar, another camera): a crowd walking
        // the road then costs the frame nothing here. Damage waiting for its number and a shock
        // glow keep it awake, as they end with time.
        if (R.PendingDamage <= 0f && R.ShockUntil < 0f && !_walkChanged && !(R.Life <= 0f && _alive))
        {
            SleepUpdate();
            R.Asleep = true;
        }
    }

    private void TellWalk()
    {
        _walk ??= GetComponent<EnemyWalk>();
        if (_walk is null)
        {
            _walkChanged = false;
        }
        else if (_walk.IsActiveAndEnabled)
        {
            // A switch turned off (an enemy held standing) hears of the change once it is on again.
            _walkChanged = false;
            _walk.Follow();
        }
    }

    // Code turned the bar itself, which ends its hold: it faces the camera again at once, as it
    // would at the next Update, and nothing reads it in between.
    private void OnTurned()
    {
        _barHeld = false;
        var barObject = _healthBar;
        if (barObject is not null && ReferenceEquals(barObject, _barObject) && MainCameraRotation(out var facing))
        {
            FaceBar(facing);
            return;
        }

        WakeUpdate();
    }

    private void WatchBar(GameObject barObject)
    {
        if (_bar is not null)
        {
            // The bar let go keeps the turn it has now, as it would if nobody turned it any more.
            _bar.Turned -= _onTurned;
            _bar.ReleaseWorldRotation();
        }

        _barObject = barObject;
        _bar = barObject.Transform;
        _bar.Turned += _onTurned;
        _barHeld = false;
    }

    private void FaceBar(Quaternion facing)
    {
        if (_barHeld && facing == _barFacing)
        {
            return;
        }

        _bar!.HoldWorldRotation(facing);
        _barHeld = true;
        _barFacing = facing;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Name != "MoveTarget")
        {
            return;
        }

        var payload = _villagePayload ??= new object[1];
        if (payload[0] is not int hearts || hearts != damageVillage)
        {
            payload[0] = damageVillage;
        }

        EventManager.TriggerEvents(EventManager.EventsType.Event_HitVillage, payload);
        _Game_Manager?.villageHitSound?.Play();
        if (_alive)
        {
            EnemyDead();
        }
    }

    /// <summary>Applies the owned passive nodes of the current save record, in purchase order.</summary>
    public void CheckUpgrades()
    {
        OwnedPassives.Apply(ApplyNode);
    }

    private void ApplyNode(PTB.ButtonsData node)
    {
        switch (node.passiveName)
        {
            case PassiveCodes.RBEL:
                ReduceBossEnemiesLife(node.effect);
                break;
            case PassiveCodes.RMSE:
                ReduceMovementSpeedEnemies(node.effect);
                break;
            case PassiveCodes.RNEL:
                ReduceNormalEnemiesLife(node.effect);
                break;
            case PassiveCodes.ICpE:
                IncreasedMoneyGainedPerEnemy(node.effect);
                break;
        }
    }

    public bool IncreasedMoneyGainedPerEnemy(float effect)
    {
        valueCoin += baseValueCoin * effect;
        return true;
    }

    public bool ReduceBossEnemiesLife(float effect)
    {
        if (enemyClass == "Boss")
        {
            maxLife -= baseLife * effect;
        }

        return true;
    }

    public bool ReduceNormalEnemiesLife(float effect)
    {
        if (enemyClass == "Normal")
        {
            maxLife -= baseLife * effect;
        }

        return true;
    }

    public bool ReduceMovementSpeedEnemies(float effect)
    {
        // Each slow works on the speed the previous ones left.
        velocity -= velocity * effect;
        return true;
    }

    /// <summary>Stands the enemy on the spawn point, keeping its orientation.</summary>
    public void AssignPosition(Transform positionSpawn)
    {
        Transform.Position = positionSpawn.Position;
    }

    /// <summary>Gives the enemy its life for the wave: the strength multiplier times its life per unit.</summary>
    public void NewStatsPerRounds(int difficulty)
    {
        currentLife = maxLife * difficulty;
    }

    /// <summary>Starts a new life: alive animation, full health bar, walking speed, no aura.</summary>
    public void ResetParameters()
    {
        animator?.SetInteger(StateParameter, StateAlive);
        maxValueSliderBar = currentLife;
        R.BarPending = false;
        if (slider is not null)
        {
            slider.Value = FlyWeightPointer.Golem.maxValueSlider;
        }

        ResetVelocity();
        for (int i = 0; i < auraList.Count; i++)
        {
            auraList[i]?.SetActive(false);
        }

        for (int i = 0; i < statusMarks.Count; i++)
        {
            statusMarks[i].SetActive(false);
        }

        R.Auras = 0;
        R.Marked = 0;

        // A burn cut short by the last return to the pool never cleared its flag; the routine is gone,
        // so without this the copy could never burn again in any later life.
        isAffectedByFireAbility = false;
        R.ShockUntil = -1f;
        R.PendingDamage = 0f;
        _alive = true;
        _walkChanged = true;
        WakeUpdate();
    }

    /// <summary>Gives the navigation agent the enemy's own walking speed back (after a slow).</summary>
    public void ResetVelocity()
    {
        // Set after the area slows of the step so far, it stands over them.
        R.SlowPending = false;
        var agent = GetComponent<NavMeshAgent>();
        if (agent is not null)
        {
            agent.Speed = velocity;
        }
    }

    /// <summary>Takes life; the bar shows the share of the spawn life left. Death is noticed each frame.</summary>
    public void GetHit(float damage) => GetHit(this, ref R, damage, false);

    /// <summary>
    /// <see cref="GetHit(float)"/> through the enemy's record, as a tower striking a crowd on every
    /// step calls it with the record it keeps for each enemy in range: the enemy's own object is
    /// visited only to wake its Update. With <paramref name="barWhenStepEnds"/> (a hit inside a physics
    /// step) the bar, far in memory, is set once when the step is over, to the life then left: a crowd
    /// in overlapping lightning ranges is hit several times a step, and nothing reads a bar before.
    /// </summary>
    internal static void GetHit(Enemy enemy, ref EnemyRecord r, float damage, bool barWhenStepEnds)
    {
        r.Life -= damage;
        Wake(enemy, ref r);
        if (PlayerSettings.Current.showDamageNumbers)
        {
            r.PendingDamage += damage;
        }

        if (barWhenStepEnds && enemy._record >= 0)
        {
            ShowLifeWhenStepEnds(ref r, enemy._record);
            return;
        }

        r.BarPending = false;
        ShowLife(ref r);
    }

    private static void ShowLife(ref EnemyRecord r)
    {
        var bar = r.Bar;
        if (bar is not null)
        {
            // An enemy spawned with no life would divide 0 by 0; its bar simply shows empty.
            bar.Value = r.BarFull != 0f ? r.Life / r.BarFull : 0f;
        }
    }

    // The bars the running physics step has hit, shown when it is over.
    private static int[] _barRecords = new int[256];
    private static int _barCount;
    private static GameHost? _barHost;
    private static readonly Action ShowHitBars = () =>
    {
        var records = EnemyRecords.All;
        for (int i = 0; i < _barCount; i++)
        {
            ref var r = ref records[_barRecords[i]];
            if (r.BarPending)
            {
                r.BarPending = false;
                ShowLife(ref r);
            }
        }

        _barCount = 0;
    };

    private static void ShowLifeWhenStepEnds(ref EnemyRecord r, int record)
    {
        var host = GameHost.Current;
        if (!ReferenceEquals(host, _barHost))
        {
            _barHost = host;
            _barCount = 0;
            host.Physics.StepEnded += ShowHitBars;
        }

        if (!r.BarPending)
        {
            r.BarPending = true;
            if (_barCount == _barRecords.Length)
            {
                Array.Resize(ref _barRecords, _barCount * 2);
            }

            _barRecords[_barCount++] = record;
        }
    }

    // Wakes the Update unless the record knows it is awake (see EnemyRecord.Asleep).
    private static void Wake(Enemy enemy, ref EnemyRecord r)
    {
        if (r.Asleep)
        {
            r.Asleep = false;
            enemy.WakeUpdate();
        }
    }

    public void EnableAura(string aura) => SetAura(aura, true);

    private void ShowDamage()
    {
        DamageNumbers.Instance?.Show(Transform.Position + new Vector3(0f, EnemyTemplates.Height + 1.2f, 0f), R.PendingDamage);
        R.PendingDamage = 0f;
        _nextDamageNumber = Time.GameTime + DamageNumbers.Interval;
    }

    /// <summary>Shows the shock glow while lightning strikes the enemy, until a moment after the last strike.</summary>
    public void Shock() => Shock(this, ref R);

    /// <summary><see cref="Shock()"/> through the enemy's record (see <see cref="GetHit(Enemy, ref EnemyRecord, float, bool)"/>).</summary>
    internal static void Shock(Enemy enemy, ref EnemyRecord r)
    {
        if (r.ShockUntil < 0f)
        {
            // Only aura objects are switched on here: no enemy wakes, so the records stay where they are.
            enemy.EnableAura(ShockAura);
        }

        r.ShockUntil = Time.GameTime + ShockSeconds;
        Wake(enemy, ref r);
    }

    public void DisableAura(string aura) => SetAura(aura, false);

    public Enemy EnemyRotateStart(float x, float y, float z)
    {
        Transform.Rotation = Rotation.Euler(x, y, z);
        return this;
    }

    /// <summary>Counts the enemy off the round, takes it off every tower that lists it and starts its death.</summary>
    public void EnemyDead()
    {
        _alive = false;
        _walkChanged = true;
        WakeUpdate();
        if (_rounds is not null)
        {
            _rounds.enemyLeft -= 1;
        }

        for (int i = 0; i < EnemyDetected.Count; i++)
        {
            var target = EnemyDetected[i];

            // A tower replaced by an upgrade is gone; its entry is skipped.
            if (IsAlive(target))
            {
                target.RemoveList(GameObject);
            }
        }

        // Every listed tower has now let go of this enemy. Without clearing, the list would keep
        // growing over the copy's lives and each death would walk every tower it ever met.
        EnemyDetected.Clear();

        // What WaitAnimation does, as a timed call: a death happens every few frames in a fight.
        if (CallAfter(DeathTime.Seconds, _deathOver))
        {
            BeginDeath();
        }
    }

    /// <summary>The death: bar hidden, death animation for two seconds of game time, back to the pool.</summary>
    public IEnumerator WaitAnimation()
    {
        BeginDeath();
        yield return DeathTime;
        EndDeath();
    }

    private void BeginDeath()
    {
        healthBar?.SetActive(false);
        animator?.SetInteger(StateParameter, StateDying);
    }

    private void EndDeath()
    {
        healthBar?.SetActive(true);
        EnemyFactory.Instance?.ReturnEnemy(enemyName, this);
    }

    /// <summary>
    /// The burn: <paramref name="ticks"/> hits of <paramref name="damage"/>, the first at once, then one
    /// every <paramref name="time"/> seconds. A burning enemy is not burnt twice.
    /// </summary>
    public IEnumerator Ability(float time, int ticks, float damage)
    {
        var run = new BurnRun(this);
        run.Prepare(time, ticks, damage);
        return run;
    }

    /// <summary>
    /// Starts the burn of <see cref="Ability"/> with these ticks, as a routine of this enemy, without
    /// allocating once warm: the same hits at the same times, the same flags and aura.
    /// </summary>
    public void Burn(float time, int ticks, float damage)
    {
        BurnRun? run = null;
        for (int i = 0; i < _burns.Count; i++)
        {
            if (!_burns[i].Running)
            {
                run = _burns[i];
                break;
            }
        }

        if (run is null)
        {
            run = new BurnRun(this);
            _burns.Add(run);
        }

        run.Prepare(time, ticks, damage);
        if (!RunRoutine(run))
        {
            run.Running = false;
        }
    }

    public override void OnDestroy()
    {
        // The record is another enemy's to take; what it held stays readable on the destroyed copy.
        if (_record >= 0)
        {
            TagColliders(0);
            _own = EnemyRecords.Free(_record);
            _record = -1;
        }
    }

    // The colliders of the enemy's object carry its record's number (plus one) into the tower ranges
    // they enter (Collider.RangeTag), so a range knows its enemies without reaching their colliders.
    private void TagColliders(int tag)
    {
        var colliders = GameObject.GetComponents<Collider>();
        for (int i = 0; i < colliders.Count; i++)
        {
            colliders[i].RangeTag = tag;
        }
    }

    public override void OnDisable()
    {
        LighteningScript.TargetSwitchedOff(this);

        // Switched off with its object, the enemy's routines have ended: its burns with them.
        if (!GameObject.ActiveInHierarchy)
        {
            for (int i = 0; i < _burns.Count; i++)
            {
                _burns[i].Running = false;
            }
        }
    }

    /// <summary>
    /// The burn's steps, as a routine that can run again: <see cref="Ability"/> hands out a new one,
    /// <see cref="Burn"/> reuses the enemy's own, keeping its wait while the tick time stays the same.
    /// </summary>
    private sealed class BurnRun(Enemy enemy) : IEnumerator
    {
        private float _time;
        private int _ticks;
        private float _damage;
        private bool _started;
        private WaitForSeconds? _wait;

        public bool Running;

        public object? Current => _wait;

        public void Prepare(float time, int ticks, float damage)
        {
            _time = time;
            _ticks = ticks;
            _damage = damage;
            _started = false;
            Running = true;
        }

        public bool MoveNext()
        {
            if (!Running)
            {
                return false;
            }

            if (!_started)
            {
                _started = true;
                if (enemy.isAffectedByFireAbility)
                {
                    if (_ticks <= 0)
                    {
                        enemy.isAffectedByFireAbility = false;
                        enemy.DisableAura(FireAura);
                    }

                    return End();
                }

                if (_wait is null || _wait.Seconds != _time)
                {
                    _wait = new WaitForSeconds(_time);
                }
            }

            if (_ticks <= 0)
            {
                enemy.isAffectedByFireAbility = false;
                enemy.DisableAura(FireAura);
                return End();
            }

            enemy.isAffectedByFireAbility = true;
            _ticks -= 1;
            enemy.GetHit(_damage);
            return true;
        }

        private bool End()
        {
            Running = false;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    // Every enemy turns its bar each frame: the camera is looked up once per frame for all of them.
    private static int _cameraFrame = -1;
    private static Camera? _camera;

    // The camera as the sleeping crowd last saw it: a sleeping enemy cannot see the camera turn or
    // another one take over, so this looks once a frame, before the Update hooks, and wakes them all.
    private static GameHost? _watchedHost;
    private static Camera? _watchedCamera;
    private static Quaternion _watchedFacing;
    private static readonly Action LookAtCamera = () =>
    {
        var camera = Camera.Main;
        var facing = camera is not null ? camera.Transform.Rotation : Quaternion.Identity;
        if (!ReferenceEquals(camera, _watchedCamera) || facing != _watchedFacing)
        {
            _watchedCamera = camera;
            _watchedFacing = facing;
            GameHost.Current.WakeAllUpdates();
        }
    };

    private static void WatchCamera()
    {
        var host = GameHost.Current;
        if (!ReferenceEquals(host, _watchedHost))
        {
            _watchedHost = host;
            _watchedCamera = null;
            host.UpdatesStarting += LookAtCamera;
        }
    }

    private static bool MainCameraRotation(out Quaternion rotation)
    {
        if (_cameraFrame != Time.FrameCount || !IsAlive(_camera))
        {
            _cameraFrame = Time.FrameCount;
            _camera = Camera.Main;
        }

        rotation = _camera is not null ? _camera.Transform.Rotation : Quaternion.Identity;
        return _camera is not null;
    }

    // The auras shown (a bit per aura this enemy knows) and, of those, the ones whose mark is up, are
    // kept in the record (Auras, Marked): an aura shown again changes nothing, and the area slow shows
    // its aura on every enemy in range on every physics step, each time a walk over the enemy's
    // scattered parts.
    internal static int AuraBit(string aura) => aura switch
    {
        FireAura => 1,
        IceAura => 2,
        ShockAura => 4,
        _ => 0,
    };

    /// <summary>Whether the aura of <paramref name="bit"/> is shown as the colour-blind setting wants it: showing it again would change nothing.</summary>
    internal static bool AuraUp(ref EnemyRecord r, int bit, bool colourBlind) =>
        bit != 0 && (r.Auras & bit) != 0 && ((r.Marked & bit) != 0) == colourBlind;

    private void SetAura(string aura, bool on)
    {
        int bit = AuraBit(aura);
        bool colourBlind = PlayerSettings.Current.colourBlindSafe;
        if (on && AuraUp(ref R, bit, colourBlind))
        {
            return;
        }

        ref var r = ref R;
        r.Auras = (byte)(on ? r.Auras | bit : r.Auras & ~bit);
        r.Marked = (byte)(on && colourBlind ? r.Marked | bit : r.Marked & ~bit);
        for (int i = 0; i < auraList.Count; i++)
        {
            var obj = auraList[i];
            if (obj is not null && obj.Name == aura)
            {
                obj.SetActive(on);
            }
        }

        // The aura's shape mark over the health bar tells the effect apart without its colour.
        bool mark = on && colourBlind;
        for (int i = 0; i < statusMarks.Count; i++)
        {
            var obj = statusMarks[i];
            if (obj.Name == aura && obj.ActiveSelf != mark)
            {
                obj.SetActive(mark);
            }
        }
    }
}
