namespace Rockguard.Game;

/// <summary>
/// The consumables' keys, shown on their buttons: B opens and closes the bag, 4 to 9 use heart,
/// coins, dynamite, nuclear bomb, freeze I and freeze II without opening it. Keys do nothing while
/// the pause or instructions screen is up or once the level has ended.
/// </summary>
public class ConsumableShortcuts : Behaviour
{
    public const KeyCode BagKey = KeyCode.B;
    public const KeyCode HeartKey = KeyCode.Alpha4;
    public const KeyCode CoinsKey = KeyCode.Alpha5;
    public const KeyCode DynamiteKey = KeyCode.Alpha6;
    public const KeyCode NuclearBombKey = KeyCode.Alpha7;
    public const KeyCode FreezeIKey = KeyCode.Alpha8;
    public const KeyCode FreezeIIKey = KeyCode.Alpha9;

    public ConsumableManager? _ConsumableManager;
    public ConsumableUI? _ConsumableUI;
    public Game_Manager? _GameManager;
    public ConsumableData? nuclearBomb;

    public override void Update()
    {
        var m = _ConsumableManager;
        if (m is null || !Playing())
        {
            return;
        }

        if (Input.GetKeyDown(BagKey))
        {
            PressBag();
        }
        else if (Input.GetKeyDown(HeartKey))
        {
            m.HeartButton();
        }
        else if (Input.GetKeyDown(CoinsKey))
        {
            m.CoinsButton();
        }
        else if (Input.GetKeyDown(DynamiteKey))
        {
            m.DynamiteButton();
        }
        else if (Input.GetKeyDown(NuclearBombKey))
        {
            m.NuclearBombButton(nuclearBomb);
        }
        else if (Input.GetKeyDown(FreezeIKey))
        {
            m.FreezeIButton();
        }
        else if (Input.GetKeyDown(FreezeIIKey))
        {
            m.FreezeIIButton();
        }
    }

    /// <summary>What the bag does when pressed: an armed throw is put away unspent, and the bag opens or closes.</summary>
    public void PressBag()
    {
        _ConsumableManager?.CancelDynamite();
        _ConsumableUI?.ToggleBag();
    }

    /// <summary>
    /// Escape puts away what the consumables hold open before it may pause: an armed throw first,
    /// then an open bag. True when it did one of them.
    /// </summary>
    public bool CancelWithEscape()
    {
        if (_ConsumableManager is not null && _ConsumableManager.CancelDynamite())
        {
            return true;
        }

        if (_ConsumableUI is not null && _ConsumableUI.IsOpen)
        {
            _ConsumableUI.ShowUI(true);
            return true;
        }

        return false;
    }

    private bool Playing()
    {
        var gm = _GameManager;
        if (gm is null)
        {
            return true;
        }

        return !gm.isDone && gm.pauseImage is not { ActiveInHierarchy: true } && gm.instructionsImage is not { ActiveInHierarchy: true };
    }
}
