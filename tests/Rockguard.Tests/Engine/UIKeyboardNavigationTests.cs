/*
 * Builds buttons and a slider on one screen canvas, feeds scripted keys and frames through the
 * host, and reads the outcome from EventSystem.FocusedControl, the click log or the slider's
 * value. xUnit makes a new instance per test, so the canvas and the log start empty for each one.
 * The controls are made first and one frame is stepped before the first key goes in. Focus then
 * moves by Tab, by the arrows or by a direct SetFocus call.
 */
namespace Rockguard.Tests.Engine;

/// <summary>The interface played from the keyboard alone: the focus, its order, and what a key press does.</summary>
public sealed class UIKeyboardNavigationTests : HostTest
{
    private readonly Canvas _canvas;
    private readonly List<string> _log = new();

    public UIKeyboardNavigationTests()
    {
        _canvas = Ui.Canvas();
    }

    /// <summary>
    /// Clicks write the button's name into _log, so a test can tell which button fired and how many
    /// times. Without a parent the button hangs directly under the canvas.
    /// </summary>
    private Button MakeButton(string name, float x, float y, Transform? parent = null)
    {
        var b = Ui.Button(parent ?? _canvas.Transform, name, name, UiAnchor.Center, new Vector2(x, y), new Vector2(160, 60), Color.White);
        b.OnClick.AddListener(() => _log.Add(name));
        return b;
    }

    private void Press(KeyCode key) => Host.PressKey(key);

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_and_wraps_shift_tab_goes_back()
    {
        // Made out of order on purpose: the focus follows the screen, not the hierarchy.
        // Positions are screen offsets from the centre: y grows downwards.
        var bottom = MakeButton("bottom", 0f, 200f);
        var right = MakeButton("right", 200f, -100f);
        var left = MakeButton("left", -200f, -100f);
        Host.Step(1f / 60f);
        Assert.Null(EventSystem.FocusedControl);

        // Three buttons and four presses: the fourth shows the wrap. Left and right share y =
        // -100, so x decides between them, and bottom at y = 200 comes last.
        var seen = new List<Behaviour?>();
        for (int i = 0; i < 4; i++)
        {
            Press(KeyCode.Tab);
            seen.Add(EventSystem.FocusedControl);
        }

        Assert.Equal(new Behaviour?[] { left, right, bottom, left }, seen);

        // Shift has to be held down while Tab is pressed, hence the separate SetKey calls around
        // it. The focus stands on left, the first control, so one step back wraps to bottom.
        Host.ScriptedInput.SetKey(KeyCode.LeftShift, true);
        Press(KeyCode.Tab);
        Host.ScriptedInput.SetKey(KeyCode.LeftShift, false);
        Assert.Same(bottom, EventSystem.FocusedControl);
    }

    [Fact]
    public void Covered_hidden_and_disabled_controls_are_skipped()
    {
        var under = MakeButton("under", 0f, 0f);
        var off = MakeButton("off", 0f, 200f);
        off.Interactable = false;
        var hidden = MakeButton("hidden", 0f, -200f);
        hidden.GameObject.SetActive(false);

        // A dialog over the first button: only what a click could reach takes the focus.
        var dialog = Ui.Image(_canvas.Transform, "Dialog", UiAnchor.Center, Vector2.Zero, new Vector2(400, 200), Color.Black);
        var ok = MakeButton("ok", 0f, 0f, dialog.Transform);
        Host.Step(1f / 60f);

        // Only ok can take the focus, so each Tab wraps round to the same button; a skipped
        // control let in by mistake would show up within the three presses.
        for (int i = 0; i < 3; i++)
        {
            Press(KeyCode.Tab);
            Assert.Same(ok, EventSystem.FocusedControl);
        }

        Assert.NotSame(under, EventSystem.FocusedControl);
    }

    [Fact]
    public void Arrows_go_to_the_nearest_control_that_way()
    {
        var centre = MakeButton("centre", 0f, 0f);
        var up = MakeButton("up", 20f, -150f);
        var farRight = MakeButton("farRight", 500f, 0f);
        // Nearer than farRight although 30 lower than centre: a small sideways offset must not
        // lose to a control that is exactly in line but 500 away.
        var right = MakeButton("right", 220f, 30f);
        Host.Step(1f / 60f);
        EventSystem.SetFocus(centre);

        Press(KeyCode.RightArrow);
        Assert.Same(right, EventSystem.FocusedControl);
        Press(KeyCode.RightArrow);
        Assert.Same(farRight, EventSystem.FocusedControl);
        // Nothing lies further right, so the focus stays where it is; arrows do not wrap as Tab
        // does.
        Press(KeyCode.RightArrow);
        Assert.Same(farRight, EventSystem.FocusedControl);

        EventSystem.SetFocus(centre);
        Press(KeyCode.UpArrow);
        Assert.Same(up, EventSystem.FocusedControl);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.Space)]
    public void Enter_presses_the_focused_button_once_and_the_game_does_not_see_the_key(KeyCode key)
    {
        var play = MakeButton("play", 0f, 0f);
        var watcher = new GameObject("watcher").AddComponent<KeyWatcher>();
        watcher.Key = key;
        Host.Step(1f / 60f);

        // Without a focus the key is the game's.
        Press(key);
        Assert.Empty(_log);
        Assert.Equal(1, watcher.Seen);

        Press(KeyCode.Tab);
        // The same key now belongs to the button: one entry in the log, the watcher's count still
        // 1 from the press before, and the focus kept after the click.
        Press(key);
        Assert.Equal(new[] { "play" }, _log);
        Assert.Equal(1, watcher.Seen);
        Assert.Same(play, EventSystem.FocusedControl);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_and_the_mouse_hides_the_focus()
    {
        var slider = Ui.Slider(_canvas.Transform, "Volume", UiAnchor.Center, Vector2.Zero, new Vector2(300, 30), 0f, 100f, 50f, Color.Black, Color.White, interactable: true);
        Host.Step(1f / 60f);

        Press(KeyCode.Tab);
        Assert.Same(slider, EventSystem.FocusedControl);
        // One press moves this 0 to 100 slider by 5: 50 becomes 55, and two presses back give 45.
        Press(KeyCode.RightArrow);
        Assert.Equal(55f, slider.Value, 3);
        Press(KeyCode.LeftArrow);
        Press(KeyCode.LeftArrow);
        Assert.Equal(45f, slider.Value, 3);

        // Movement alone, with no mouse button pressed, is enough to drop the focus on the next
        // frame.
        Host.ScriptedInput.MousePosition += new Vector2(40f, 0f);
        Host.Step(1f / 60f);
        Assert.Null(EventSystem.FocusedControl);
    }

    /// <summary>
    /// Plays the part of game code that polls the keyboard in Update. Seen counts the frames in
    /// which the key reads as just pressed, so a key taken by the interface leaves it unchanged.
    /// </summary>
    private sealed class KeyWatcher : Behaviour
    {
        public KeyCode Key;
        public int Seen;

        public override void Update()
        {
            if (Input.GetKeyDown(Key))
            {
                Seen++;
            }
        }
    }
}
