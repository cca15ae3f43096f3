namespace Rockguard.Game;

/// <summary>
/// Tower purchase and upgrade on the level's build sites: answers a touch on a rock, prices the
/// pending build or upgrade from the level's price table and places the next tower model on the
/// rock. The build dialog on the level controller drives it.
/// </summary>
public class TorretManager : Behaviour
{
    /// <summary>The tower types by type index: the row of every table by type.</summary>
    public static readonly string[] TypeNames = { "Fire", "Ice", "Lightning", "Void" };

    /// <summary>The passive names that make each type available, by type index.</summary>
    public static readonly string[] UnlockKeys =
    {
        PassiveCodes.FireTorret, PassiveCodes.IceTorret, PassiveCodes.LightningTorret, PassiveCodes.VoidTorret,
    };

    /// <summary>The passive IDs of the nodes that unlock each type, by type index.</summary>
    public static readonly string[] UnlockIds =
    {
        PassiveCodes.UnlockFireTorret, PassiveCodes.UnlockIceTorret, PassiveCodes.UnlockLightningTorret, PassiveCodes.UnlockVoidTorret,
    };

    public int costTorretUpdate;
    public Transform? positionSpawnTorrets;
    public Transform? positionTorret;
    public Game_Manager? _game_Manager;
    public GameObject? torretForUpdate;
    public TorretUI[] _torretUI = Array.Empty<TorretUI>();
    public CostTorretUpdate? _costTorretUpdate;
    public ModelsTorretUpdate? _modelsTorretUpdate;
    public GameObject? objectTouched;

    /// <summary>The model placed by the last build or upgrade.</summary>
    public GameObject? torretInstance;
    public int torretLevel;
    public int costUpdate;
    public bool torretSelected;
    public float costSelectTorret;
    public int TargetMagicTorret;
    public Transform? test;
    public int currentLevel;
    public string? torretTypee;
#pragma warning disable CS0414 // the scan's last node stays visible in a debugger; nothing else reads these
    private string? passiveName;
    private bool unlocked;
    private readonly string nameEffectLVL1 = PassiveCodes.FireTorret;
    private readonly string nameEffectLVL2 = PassiveCodes.IceTorret;
    private readonly string nameEffectLVL3 = PassiveCodes.LightningTorret;
    private readonly string nameEffectLVL4 = PassiveCodes.VoidTorret;
#pragma warning restore CS0414

    /// <summary>Whether each type may be built in this level without its unlock node.</summary>
    public bool fireTorretUnlock;
    public bool iceTorretUnlock;
    public bool lightningTorretUnlock;
    public bool voidTorretUnlock;

    private readonly Dictionary<string, bool> torretsUnlock = new();

    // Whether SelectRock is on the bus right now, so the marker can be put ahead of it (see Listen).
    private bool _listening;

    /// <summary>The type index of a type name (Fire 0 to Void 3); -1 for any other text.</summary>
    public static int TypeIndex(string? type)
    {
        for (int i = 0; i < TypeNames.Length; i++)
        {
            if (type == TypeNames[i])
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The type index of an unlock node's ID; -1 for any other ID.</summary>
    public static int UnlockIdIndex(string? id)
    {
        for (int i = 0; i < UnlockIds.Length; i++)
        {
            if (id == UnlockIds[i])
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Whether a type may be built in this level (false for a name that is none of the four).</summary>
    public bool IsAvailable(string? type)
    {
        int index = TypeIndex(type);
        return index >= 0 && torretsUnlock.TryGetValue(UnlockKeys[index], out bool available) && available;
    }

    public override void OnEnable() => Listen();

    public override void OnDisable()
    {
        EventManager.Unsubscribe(EventManager.EventsType.Event_BuySmallRock, SelectRock);
        _listening = false;
    }

    public override void Start()
    {
        torretsUnlock.Clear();
        torretsUnlock.Add(PassiveCodes.FireTorret, fireTorretUnlock);
        torretsUnlock.Add(PassiveCodes.IceTorret, iceTorretUnlock);
        torretsUnlock.Add(PassiveCodes.LightningTorret, lightningTorretUnlock);
        torretsUnlock.Add(PassiveCodes.VoidTorret, voidTorretUnlock);
        CheckUpgrade();
    }

    /// <summary>
    /// Puts <see cref="SelectRock"/> at the end of the rock-touch listeners. The marker over the
    /// touched rock calls this after subscribing, so it always hears a touch before the dialog opens
    /// and clears <c>canBuy</c>, whichever of the two was activated first.
    /// </summary>
    internal void Listen()
    {
        if (_listening)
        {
            EventManager.Unsubscribe(EventManager.EventsType.Event_BuySmallRock, SelectRock);
        }

        EventManager.Subscribe(EventManager.EventsType.Event_BuySmallRock, SelectRock);
        _listening = true;
    }

    internal bool IsListening => _listening;

    /// <summary>Lets the owned unlock nodes overrule the level's own availability of their type.</summary>
    public void CheckUpgrade()
    {
        OwnedPassives.Apply(ApplyNode);
    }

    private void ApplyNode(PTB.ButtonsData node)
    {
        unlocked = node.unlocked;
        passiveName = node.passiveName;
        if (node.passiveName is not null && torretsUnlock.ContainsKey(node.passiveName))
        {
            torretsUnlock[node.passiveName] = node.unlocked;
        }
    }

    public void SelectRock(object[] p)
    {
        if (_game_Manager is null || !_game_Manager.canBuy)
        {
            return;
        }

        objectTouched = p.Length > 1 ? p[1] as GameObject : null;
        if (objectTouched is null || objectTouched.IsDestroyed)
        {
            objectTouched = null;
            return;
        }

        positionTorret = objectTouched.Transform.ChildCount > 0 ? objectTouched.Transform.GetChild(0) : null;
        _game_Manager.ShowTabUI(objectTouched);
    }

    /// <summary>Prices the pending step on the touched rock: the build of the chosen type, or the rock's next upgrade.</summary>
    public void TorretUpdateCost()
    {
        var rock = RockOf(objectTouched);
        if (rock is null || _costTorretUpdate is null)
        {
            return;
        }

        int step = rock.torretLevel;
        if (step < 0 || step > 2)
        {
            return;
        }

        int type = TypeIndex(step == 0 ? torretTypee : rock.torretType);
        if (type < 0)
        {
            return;
        }

        costSelectTorret = _costTorretUpdate.mascost[type, step];
    }

    /// <summary>
    /// Places the next level's model on the touched rock and raises its level by one. A step that
    /// cannot be placed (a type not available here, an unknown type, a rock at the top level, a
    /// missing model) changes nothing, so the dialog can tell that nothing was bought.
    /// </summary>
    public void TorretUpdateSpawn()
    {
        var rock = RockOf(objectTouched);
        if (rock is null || _costTorretUpdate is null || _modelsTorretUpdate is null || positionTorret is null)
        {
            return;
        }

        Prefab? template;
        int type;
        switch (rock.torretLevel)
        {
            case 2:
                type = TypeIndex(rock.torretType);
                template = type < 0 ? null : _modelsTorretUpdate.towerModels[type, 2];
                if (template is null)
                {
                    return;
                }

                RemoveOldTorrets();
                break;

            case 1:
                type = TypeIndex(rock.torretType);
                template = type < 0 ? null : _modelsTorretUpdate.towerModels[type, 1];
                if (template is null)
                {
                    return;
                }

                RemoveOldTorrets();
                rock.costNextUpdate = _costTorretUpdate.mascost[type, 2];
                break;

            case 0:
                type = TypeIndex(torretTypee);
                template = type < 0 || !IsAvailable(torretTypee) ? null : _modelsTorretUpdate.towerModels[type, 0];
                if (template is null)
                {
                    return;
                }

                rock.costNextUpdate = _costTorretUpdate.mascost[type, 1];
                break;

            default:
                return;
        }

        torretInstance = Instantiate(template, positionTorret);
        TowersPlaced++;
        rock.torretLevel++;
    }

    /// <summary>
    /// Tower models placed on the level so far, upgrades included: no enemy can be listed by more
    /// towers than this in one life.
    /// </summary>
    public int TowersPlaced { get; private set; }

    /// <summary>Takes the model shown so far off the touched rock.</summary>
    public void RemoveOldTorrets()
    {
        var mount = objectTouched is { IsDestroyed: false } && objectTouched.Transform.ChildCount > 0
            ? objectTouched.Transform.GetChild(0)
            : null;
        if (mount is not null && mount.ChildCount > 0)
        {
            // Off the mount at once, gone at the end of the frame: the mount holds only the new model
            // from now on, and anything still aiming at the old one this frame finds it intact.
            var old = mount.GetChild(0).GameObject;
            old.Transform.SetParent(null, worldPositionStays: true);
            Destroy(old);
        }
    }

    public int CurrentTorretLevel(int level)
    {
        currentLevel = RockOf(objectTouched)?.torretLevel ?? 0;
        return currentLevel;
    }

    public void ButtonSelectType(string type) => torretTypee = type;

    public void CostUnlock(int id) => costSelectTorret = id;

    private static RocksLevel? RockOf(GameObject? rock) =>
        rock is { IsDestroyed: false } ? rock.GetComponent<RocksLevel>() : null;
}
