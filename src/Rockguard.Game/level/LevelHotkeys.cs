namespace Rockguard.Game;

/// <summary>
/// The level's keyboard shortcuts, each pressing the on-screen button it stands for, so a key does
/// exactly what a click does: Space starts the next round, 1/2/3 set the speed, Q/W/E/R pick a tower
/// type in the open build dialog, Enter accepts it, S sells the tower it is open for, Tab shows every
/// tower's range, F1 the key help and F2 the enemy codex. Escape and P belong to <see cref="PauseShortcut"/>.
/// </summary>
public class LevelHotkeys : Behaviour
{
    public Game_Manager? _Game_Manager;
    public PauseShortcut? _PauseShortcut;
    public Button? startButton;
    public Button[] speedButtons = Array.Empty<Button>();
    public Button[] typeButtons = Array.Empty<Button>();
    public Button? acceptButton;
    public Button? sellButton;
    public GameObject? dialog;
    public GameObject? typePanel;
    public GameObject? instructions;

    /// <summary>Shown and hidden by F1.</summary>
    public GameObject? help;

    /// <summary>Opened and closed by F2.</summary>
    public EnemyCodex? codex;

    /// <summary>Switched by Tab.</summary>
    public RangeOverview? ranges;

    private static readonly KeyCode[] SpeedKeys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3 };
    private static readonly KeyCode[] TypeKeys = { KeyCode.Q, KeyCode.W, KeyCode.E, KeyCode.R };

    /// <summary>Screens over the level (pause, instructions, help, results) on which Tab walks the buttons.</summary>
    public List<GameObject> screens = new();

    // Tab shows the ranges while the game runs and walks the buttons of a screen that is up.
    public override void LateUpdate()
    {
        bool screenUp = false;
        for (int i = 0; i < screens.Count; i++)
        {
            if (screens[i] is { ActiveInHierarchy: true })
            {
                screenUp = true;
                break;
            }
        }

        EventSystem.TabMovesFocus = screenUp;
    }

    public override void OnDisable() => EventSystem.TabMovesFocus = true;

    public override void Update()
    {
        var manager = _Game_Manager;
        if (manager is null || manager.isDone)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.F1) && help is not null)
        {
            help.SetActive(!help.ActiveSelf);
        }

        if (Input.GetKeyDown(KeyCode.F2) && codex is not null)
        {
            codex.Toggle();
        }

        // The rest acts on the running game, not through the pause or instructions screen.
        if (_PauseShortcut is { IsPaused: true } || instructions is { ActiveSelf: true })
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Tab) && ranges is not null)
        {
            ranges.showAll = !ranges.showAll;
        }

        if (Input.GetKeyDown(KeyCode.Space))
        {
            Press(startButton);
        }

        for (int i = 0; i < SpeedKeys.Length && i < speedButtons.Length; i++)
        {
            if (Input.GetKeyDown(SpeedKeys[i]))
            {
                Press(speedButtons[i]);
            }
        }

        if (dialog is not { ActiveInHierarchy: true })
        {
            return;
        }

        if (typePanel is { ActiveInHierarchy: true })
        {
            for (int i = 0; i < TypeKeys.Length && i < typeButtons.Length; i++)
            {
                if (Input.GetKeyDown(TypeKeys[i]))
                {
                    PressType(i);
                }
            }
        }

        if (Input.GetKeyDown(KeyCode.Return))
        {
            Press(acceptButton);
        }
        else if (Input.GetKeyDown(KeyCode.S))
        {
            Press(sellButton);
        }
    }

    /// <summary>Clicks a button the way the mouse would: only a shown, usable one.</summary>
    public static bool Press(Button? button)
    {
        if (button is null || button.IsDestroyed || !button.GameObject.ActiveInHierarchy || !button.Interactable)
        {
            return false;
        }

        button.OnClick.Invoke();
        return true;
    }

    /// <summary>A type key: a locked type says what opens it instead of doing nothing.</summary>
    private void PressType(int type)
    {
        var button = typeButtons[type];
        if (!Press(button) && button is { IsDestroyed: false } && button.GameObject.ActiveInHierarchy)
        {
            _Game_Manager?.ExplainLocked(type);
        }
    }
}
