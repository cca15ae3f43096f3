using Random = Rockguard.Platform.Random;

namespace Rockguard.Game;

/// <summary>
/// Carries out the consumables of a level: a heart back, 200 coins, a dynamite thrown where the
/// player touches the ground, a nuclear bomb of fifteen blasts over the walkable ground, and two
/// freezes that hold every enemy on the field. Every use takes one from the current save record's
/// count and writes the slot file at once; a count of 0 or less does nothing.
/// </summary>
public class ConsumableManager : Behaviour
{
    public const float CoinsPerUse = 200f;
    public const int NuclearBlasts = 15;

    // Draws per nuclear blast before one off the road is taken: roads cover about a seventh of a
    // field, so a hundred draws all miss about once in two million.
    private const int WalkableTries = 100;

    public HeartDisplayer? _HeartDisplayer;
    public Game_Manager? _GameManager;
    public ConsumableUI? _ShowConsumableUI;
    public GameObject? heartConsumable;
    public GameObject? coinsConsumable;
    public GameObject? dynamiteConsumable;
    public GameObject? nuclearbombConsumable;
    public GameObject? freezeIConsumable;
    public GameObject? freezeIIConsumable;
    public Prefab? explosionDinamite;
    public bool throwDynamite;
    public ConsumableData? consumableSelected;
    public MeshRenderer? navMeshRenderer;
    public Bounds boundsFloor;
    public Vector3 hitNavMeshPosition;
    public Vector3 randomPositions;

    /// <summary>Seconds of game time a freeze I holds the enemies.</summary>
    public float freezeISeconds = 4f;

    /// <summary>Seconds of game time a freeze II holds them: twice as long.</summary>
    public float freezeIISeconds = 8f;

    /// <summary>The line that tells the player to touch the ground, shown while a throw is armed.</summary>
    public GameObject? armedHint;

    /// <summary>The frost banner shown while enemies are held, with its seconds left.</summary>
    public GameObject? frozenBanner;
    public Text? frozenText;

    public AudioSource? healSound;
    public AudioSource? freezeSound;
    public AudioSource? armSound;

    private readonly List<Held> _held = new();
    private float _freezeLeft;
    private int _shownSeconds = -1;

    // The freeze's look over the field, kept for the next one.
    private static readonly List<Collider> Found = new();
    private static readonly List<Enemy> Live = new();

    // The countdown's texts, made once: a running freeze changes its label every second.
    private static readonly string[] SecondsShown = MakeSecondsShown(60);

    /// <summary>Enemies a freeze holds right now.</summary>
    public int HeldCount => _held.Count;

    /// <summary>Seconds of game time the current freeze still holds; 0 when none.</summary>
    public float FreezeLeft => _freezeLeft;

    public override void OnEnable() =>
        EventManager.Subscribe(EventManager.EventsType.Event_HitNavMesh, HitNavMesh);

    public override void OnDisable()
    {
        EventManager.Unsubscribe(EventManager.EventsType.Event_HitNavMesh, HitNavMesh);

        // A level left while armed or frozen leaves nothing behind.
        if (throwDynamite)
        {
            Disarm();
        }

        ReleaseAll();
    }

    public override void Start()
    {
        _HeartDisplayer = GameObject.Find("Canvas")?.GetComponent<HeartDisplayer>();
        _GameManager = GameObject.Find("Manager")?.GetComponent<Game_Manager>();
        var floor = GroundRenderer();
        if (floor is not null)
        {
            boundsFloor = floor.Bounds;
        }

        Bind(heartConsumable, HeartButton);
        Bind(coinsConsumable, CoinsButton);
        Bind(dynamiteConsumable, DynamiteButton);
        Bind(nuclearbombConsumable, () => NuclearBombButton(nuclearbombConsumable?.GetComponent<ConsumableData>()));
        Bind(freezeIConsumable, FreezeIButton);
        Bind(freezeIIConsumable, FreezeIIButton);
        armedHint?.SetActive(false);
        frozenBanner?.SetActive(false);
    }

    public override void Update()
    {
        // A level that ends while a throw is armed puts it away unspent, ground and all.
        if (throwDynamite && _GameManager is { isDone: true })
        {
            Disarm();
        }

        if (_held.Count == 0 && _freezeLeft <= 0f)
        {
            return;
        }

        _freezeLeft -= Time.DeltaTime;
        if (_freezeLeft <= 0f)
        {
            ReleaseAll();
            return;
        }

        // An enemy that dies while held is let go at once, so its death plays.
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var enemy = _held[i].Enemy;
            if (enemy.IsDestroyed || !enemy.IsAliveInWave)
            {
                Release(_held[i]);
                _held.RemoveAt(i);
            }
        }

        ShowFreezeLeft();
    }

    private static SaveData? Record => SaveJSON.instance?.currenData;

    private static void Save() => SaveJSON.instance?.SaveGame();

    public void HeartButton()
    {
        var record = Record;
        if (record is null || record.cantLifeConsumable <= 0 || _HeartDisplayer is null)
        {
            return;
        }

        if (_HeartDisplayer.currentLife >= _HeartDisplayer.maxLife)
        {
            return;
        }

        EventManager.TriggerEvents(EventManager.EventsType.Event_HitVillage, -1);
        record.cantLifeConsumable -= 1;
        Save();
        healSound?.Play();
    }

    public void CoinsButton()
    {
        var record = Record;
        if (record is null || record.cantGoldConsumable <= 0 || _GameManager is null)
        {
            return;
        }

        _GameManager.totalCoins += CoinsPerUse;
        record.cantGoldConsumable -= 1;
        Save();
        _GameManager.collectCoinsSound?.Play();
    }

    /// <summary>Arms a throw when a dynamite is owned: the walkable ground shows and the next touch on it sets it off.</summary>
    public void DynamiteButton()
    {
        navMeshRenderer = GroundRenderer();
        var record = Record;
        if (record is null || record.cantLowBombConsumable <= 0 || throwDynamite)
        {
            return;
        }

        if (navMeshRenderer is not null)
        {
            navMeshRenderer.Enabled = true;
        }

        throwDynamite = true;
        armedHint?.SetActive(true);

        // The bag steps aside so the whole ground can be aimed at.
        _ShowConsumableUI?.ShowUI(true);
        armSound?.Play();
    }

    /// <summary>Puts an armed throw away without spending it. False when nothing was armed.</summary>
    public bool CancelDynamite()
    {
        if (!throwDynamite)
        {
            return false;
        }

        Disarm();
        return true;
    }

    public void HitNavMesh(object[] p)
    {
        hitNavMeshPosition = (Vector3)p[0];
        if (!throwDynamite)
        {
            return;
        }

        Disarm();
        var record = Record;
        if (record is null || record.cantLowBombConsumable <= 0)
        {
            // The count went while armed (another slot loaded): nothing is owned to throw.
            return;
        }

        record.cantLowBombConsumable -= 1;
        Explode(hitNavMeshPosition);
        Save();
    }

    /// <summary>
    /// The nuclear bomb: fifteen blasts over the walkable ground at once. One use takes one nuclear
    /// bomb and saves; it never arms a dynamite throw.
    /// </summary>
    public void NuclearBombButton(ConsumableData? consumable)
    {
        if (consumable is not null)
        {
            consumableSelected = consumable;
            ChangeImage(consumable);
        }

        navMeshRenderer = GroundRenderer();
        var record = Record;
        if (record is null)
        {
            return;
        }

        int owned = ShowConsumableUI.Owned(record.cantHighBombConsumable);
        if (consumable is not null)
        {
            consumable.cantConsumable = owned;
        }

        if (owned <= 0)
        {
            return;
        }

        record.cantHighBombConsumable -= 1;
        NuclearBomb();
        Save();
    }

    public void NuclearBomb()
    {
        for (int i = 0; i < NuclearBlasts; i++)
        {
            SetRandomLocation();
            Explode(randomPositions);
        }
    }

    /// <summary>
    /// Draws a point of the ground's bounds for a nuclear blast, preferring the walkable part (the
    /// roads, where the enemies are), at the height of the last touched ground point.
    /// </summary>
    public void SetRandomLocation()
    {
        var min = boundsFloor.Min;
        var max = boundsFloor.Max;
        var mesh = GameHost.Current.Navigation.Mesh;
        var point = Vector3.Zero;
        for (int i = 0; i < WalkableTries; i++)
        {
            point = new Vector3(Random.Range(min.X, max.X), hitNavMeshPosition.Y, Random.Range(min.Z, max.Z));
            if (mesh is null || mesh.IsWalkable(point))
            {
                break;
            }
        }

        randomPositions = point;
        Debug.Log(FormattableString.Invariant($"Nuclear blast at ({point.X:0.##}, {point.Y:0.##}, {point.Z:0.##})"));
    }

    public void FreezeIButton() => Freeze(freezeISeconds, second: false);

    public void FreezeIIButton() => Freeze(freezeIISeconds, second: true);

    private void Freeze(float seconds, bool second)
    {
        var record = Record;
        if (record is null || (second ? record.cantHighFreezeConsumable : record.cantLowFreezeConsumable) <= 0)
        {
            return;
        }

        // With no enemy on the field (between rounds) there is nothing to hold: the freeze is kept.
        if (FindLiveEnemies() == 0)
        {
            return;
        }

        if (second)
        {
            record.cantHighFreezeConsumable -= 1;
        }
        else
        {
            record.cantLowFreezeConsumable -= 1;
        }

        FreezeEnemies(seconds);
        Save();
    }

    /// <summary>
    /// Holds every live enemy on the field where it stands for <paramref name="seconds"/> of game
    /// time (a second freeze while one holds makes it last to whichever end is later). The hold
    /// stops the enemies' walking without touching their speed, so their own speed and any ice
    /// tower's slow are theirs again when it ends.
    /// </summary>
    public void FreezeEnemies(float seconds)
    {
        FindLiveEnemies();
        for (int i = 0; i < Live.Count; i++)
        {
            if (!IsHeld(Live[i]))
            {
                _held.Add(Hold(Live[i]));
            }
        }

        Live.Clear();
        _freezeLeft = Math.Max(_freezeLeft, seconds);
        _shownSeconds = -1;
        frozenBanner?.SetActive(true);
        ShowFreezeLeft();
        freezeSound?.Play();
    }

    // The live enemies anywhere over the ground, into Live.
    private int FindLiveEnemies()
    {
        Live.Clear();
        Physics.OverlapSphere(boundsFloor.Center, boundsFloor.Extents.Length() + 10f, Found, Layers.GetMask("Enemies"));
        for (int i = 0; i < Found.Count; i++)
        {
            var enemy = Found[i].GetComponent<Enemy>();
            if (enemy is not null && enemy.IsAliveInWave)
            {
                Live.Add(enemy);
            }
        }

        Found.Clear();
        return Live.Count;
    }

    public void ChangeImage(ConsumableData consumable)
    {
        if (_ShowConsumableUI?.bagImage is { } image && consumable.consumableSprite is { } sprite)
        {
            image.Sprite = sprite;
        }
    }

    private void Explode(Vector3 at)
    {
        if (explosionDinamite is null)
        {
            return;
        }

        // Blasts come from a pool and go back to it when they are over (a nuclear bomb sets off
        // fifteen at once, and the bag is used all through a level).
        if (_blasts is null || _blasts.Template != explosionDinamite)
        {
            _blasts?.Dispose();
            _blasts = new PrefabPool(explosionDinamite);
        }

        _blasts.Rent(at, Quaternion.Identity);
    }

    private PrefabPool? _blasts;

    private void Disarm()
    {
        throwDynamite = false;
        navMeshRenderer ??= GroundRenderer();
        if (navMeshRenderer is not null)
        {
            navMeshRenderer.Enabled = false;
        }

        armedHint?.SetActive(false);
    }

    private static MeshRenderer? GroundRenderer() => GameObject.Find("NavMesh")?.GetComponent<MeshRenderer>();

    private static void Bind(GameObject? holder, Action use)
    {
        holder?.GetComponent<Button>()?.OnClick.AddListener(use);
    }

    // ---- the freeze's hold --------------------------------------------------------------------

    private readonly struct Held
    {
        public readonly Enemy Enemy;
        public readonly NavMeshAgent? Agent;
        public readonly Animator? Animator;
        public readonly float AnimatorSpeed;

        // The ice aura was put on by the freeze, not by an ice tower.
        public readonly bool AuraByFreeze;

        public Held(Enemy enemy, NavMeshAgent? agent, Animator? animator, bool auraByFreeze)
        {
            Enemy = enemy;
            Agent = agent;
            Animator = animator;
            AnimatorSpeed = animator?.Speed ?? 1f;
            AuraByFreeze = auraByFreeze;
        }
    }

    private bool IsHeld(Enemy enemy)
    {
        for (int i = 0; i < _held.Count; i++)
        {
            if (ReferenceEquals(_held[i].Enemy, enemy))
            {
                return true;
            }
        }

        return false;
    }

    private static Held Hold(Enemy enemy)
    {
        var agent = enemy.GetComponent<NavMeshAgent>();
        var animator = enemy.animator;
        bool auraOn = HasAuraOn(enemy, Enemy.IceAura);
        var held = new Held(enemy, agent, animator, !auraOn);
        if (agent is not null)
        {
            agent.IsStopped = true;
        }

        // The walk stands still with the enemy.
        if (animator is not null)
        {
            animator.Speed = 0f;
        }

        if (!auraOn)
        {
            enemy.EnableAura(Enemy.IceAura);
        }

        return held;
    }

    private static void Release(in Held held)
    {
        var enemy = held.Enemy;
        if (enemy.IsDestroyed)
        {
            return;
        }

        if (held.Agent is { IsDestroyed: false } agent)
        {
            agent.IsStopped = false;
        }

        if (held.Animator is { IsDestroyed: false } animator)
        {
            animator.Speed = held.AnimatorSpeed;
        }

        // The frost comes off unless an ice tower still slows the enemy below its own speed.
        bool slowedByIce = held.Agent is { IsDestroyed: false } a && a.Speed < enemy.velocity - 1e-4f;
        if (held.AuraByFreeze && !slowedByIce)
        {
            enemy.DisableAura(Enemy.IceAura);
        }
    }

    private void ReleaseAll()
    {
        for (int i = 0; i < _held.Count; i++)
        {
            Release(_held[i]);
        }

        _held.Clear();
        _freezeLeft = 0f;
        _shownSeconds = -1;
        frozenBanner?.SetActive(false);
    }

    private void ShowFreezeLeft()
    {
        int seconds = (int)MathF.Ceiling(Math.Max(0f, _freezeLeft));
        if (frozenText is null || seconds == _shownSeconds)
        {
            return;
        }

        _shownSeconds = seconds;
        frozenText.Value = seconds < SecondsShown.Length ? SecondsShown[seconds] : seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
    }

    private static string[] MakeSecondsShown(int count)
    {
        var texts = new string[count + 1];
        for (int i = 0; i <= count; i++)
        {
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        }

        return texts;
    }

    private static bool HasAuraOn(Enemy enemy, string aura)
    {
        var list = enemy.auraList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { } obj && obj.Name == aura && obj.ActiveSelf)
            {
                return true;
            }
        }

        return false;
    }
}
