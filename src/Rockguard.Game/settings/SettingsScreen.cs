namespace Rockguard.Game;

/// <summary>
/// The settings panel, the same in the menu and in a level's pause screen: a screen over everything
/// with two columns (sound, display and language; play and accessibility), a reset and a close
/// button. Every control applies and saves its change at once; the panel shows what is in force
/// whenever a setting changes, from here or elsewhere (F11, the menu's language buttons).
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    private static readonly (string Id, string Fallback)[] OnOff = { ("ID_SET_OFF", "Off"), ("ID_SET_ON", "On") };

    public Slider master = null!;
    public Slider music = null!;
    public Slider effects = null!;
    public Slider scale = null!;
    public Text masterValue = null!;
    public Text musicValue = null!;
    public Text effectsValue = null!;
    public Text scaleValue = null!;
    public Button windowMode = null!;
    public TextTranslate windowModeText = null!;
    public Button english = null!;
    public Button spanish = null!;
    public Button[] speeds = new Button[3];
    public Button reducedFlashes = null!;
    public Button colourBlindSafe = null!;
    public Button damageNumbers = null!;
    public Button allRanges = null!;
    public Button reset = null!;
    public Button close = null!;
    public Button? opener;

    /// <summary>The panel closes itself on Escape; off where another component decides what Escape closes.</summary>
    public bool closeOnEscape = true;

    // True while the panel writes the controls, so their change events do not save again.
    private bool _showing;

    /// <summary>Opens the panel over whatever screen it belongs to; a keyboard player's focus moves to its close button.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        KeepWindowMode();
        Show();
        if (EventSystem.FocusedControl is not null)
        {
            EventSystem.SetFocus(close);
        }
    }

    /// <summary>Closes the panel; the focus goes back to the button that opened it.</summary>
    public void Close()
    {
        GameObject.SetActive(false);
        if (opener is not null && EventSystem.FocusedControl is not null)
        {
            EventSystem.SetFocus(opener);
        }
    }

    /// <summary>Closes the panel when it is open; true when it was (for a level's Escape order).</summary>
    public bool CloseIfOpen()
    {
        if (!GameObject.ActiveSelf)
        {
            return false;
        }

        Close();
        return true;
    }

    public override void OnEnable() => PlayerSettings.Changed += Show;

    public override void OnDisable() => PlayerSettings.Changed -= Show;

    public override void Update()
    {
        // Escape leaves the panel before anything under it reacts to the key. In a level the pause
        // shortcut asks the panel first instead, so the two never both act on one press.
        if (closeOnEscape && Input.GetKeyDown(KeyCode.Escape))
        {
            Input.UseKey(KeyCode.Escape);
            Close();
            return;
        }

        KeepWindowMode();
    }

    // F11 changes the window outside the panel, open or not: the setting follows it, which shows
    // the change and keeps it for the next start.
    private static void KeepWindowMode()
    {
        if (PlayerSettings.Current.fullScreen != Screen.FullScreen)
        {
            PlayerSettings.Change(static s => s.fullScreen = Screen.FullScreen);
        }
    }

    /// <summary>Wires the controls to the settings; called once by the builder.</summary>
    public void Bind()
    {
        master.OnValueChanged.AddListener(v => Set(s => s.masterVolume = (int)v));
        music.OnValueChanged.AddListener(v => Set(s => s.musicVolume = (int)v));
        effects.OnValueChanged.AddListener(v => Set(s => s.effectsVolume = (int)v));
        scale.OnValueChanged.AddListener(v => Set(s => s.interfaceScale = (int)v));
        windowMode.OnClick.AddListener(() => PlayerSettings.Change(s => s.fullScreen = !s.fullScreen));
        english.OnClick.AddListener(() => PlayerSettings.Change(s => s.language = (int)Language.eng));
        spanish.OnClick.AddListener(() => PlayerSettings.Change(s => s.language = (int)Language.spa));
        for (int i = 0; i < speeds.Length; i++)
        {
            int speed = i + 1;
            speeds[i].OnClick.AddListener(() => PlayerSettings.Change(s => s.gameSpeed = speed));
        }

        reducedFlashes.OnClick.AddListener(() => PlayerSettings.Change(s => s.reducedFlashes = !s.reducedFlashes));
        colourBlindSafe.OnClick.AddListener(() => PlayerSettings.Change(s => s.colourBlindSafe = !s.colourBlindSafe));
        damageNumbers.OnClick.AddListener(() => PlayerSettings.Change(s => s.showDamageNumbers = !s.showDamageNumbers));
        allRanges.OnClick.AddListener(() => PlayerSettings.Change(s => s.showAllRanges = !s.showAllRanges));
        reset.OnClick.AddListener(PlayerSettings.ResetToDefaults);
        close.OnClick.AddListener(Close);
    }

    /// <summary>Writes what is in force into every control.</summary>
    public void Show()
    {
        var s = PlayerSettings.Current;
        _showing = true;
        try
        {
            Percent(master, masterValue, s.masterVolume);
            Percent(music, musicValue, s.musicVolume);
            Percent(effects, effectsValue, s.effectsVolume);
            Percent(scale, scaleValue, s.interfaceScale);
            Caption(windowModeText, s.fullScreen ? "ID_SET_FULLSCREEN" : "ID_SET_WINDOWED", s.fullScreen ? "Full screen" : "Windowed");
            Choose(english, s.language == (int)Language.eng);
            Choose(spanish, s.language == (int)Language.spa);
            for (int i = 0; i < speeds.Length; i++)
            {
                Choose(speeds[i], s.gameSpeed == i + 1);
            }

            Switch(reducedFlashes, s.reducedFlashes);
            Switch(colourBlindSafe, s.colourBlindSafe);
            Switch(damageNumbers, s.showDamageNumbers);
            Switch(allRanges, s.showAllRanges);
        }
        finally
        {
            _showing = false;
        }
    }

    // A caption that changes its text ID: shown at once, in the language in force when the table has it.
    private static void Caption(TextTranslate caption, string id, string fallback)
    {
        caption._ID = id;
        if (caption._myView is { } view)
        {
            var text = LangManager.instance?.GetTranslate(id);
            view.Value = text is null || text == LangManager.NotFound ? fallback : text;
        }
    }

    private void Set(Action<PlayerSettings> change)
    {
        if (!_showing)
        {
            PlayerSettings.Change(change);
        }
    }

    private static void Percent(Slider slider, Text label, int value)
    {
        slider.Value = value;
        label.Value = value + "%";
    }

    // A choice among several: the one in force is gold, the others plain.
    private static void Choose(Button button, bool chosen)
    {
        if (button.Image is { } image)
        {
            image.Color = chosen ? GamePalette.Gold : GamePalette.Neutral;
        }
    }

    // An on/off switch: green and "On", or grey and "Off", so the state never rests on colour alone.
    private static void Switch(Button button, bool on)
    {
        if (button.Image is { } image)
        {
            image.Color = on ? GamePalette.Primary : GamePalette.Neutral;
        }

        if (button.GameObject.GetComponentInChildren<TextTranslate>(includeInactive: true) is { } caption)
        {
            var (id, fallback) = OnOff[on ? 1 : 0];
            Caption(caption, id, fallback);
        }
    }
}
