/*
 * Drives buttons and sliders through scripted pointer input and checks which listeners run. A test
 * sets the pointer position and button state on Host.ScriptedInput, then calls Host.Step, because
 * the event system acts on the input during a step; Host.Click, ClickAt and TapAt wrap a whole
 * press and release. Listeners write names into a list, so one assertion checks which ran, how
 * often and in what order. Most buttons sit at the centre of the screen, (640, 360), and overlap
 * on purpose.
 */
namespace Rockguard.Tests.Engine;

public sealed class UIEventSystemTests : HostTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with an empty
    /// canvas of its own.
    /// </summary>
    private readonly Canvas _canvas;

    public UIEventSystemTests()
    {
        _canvas = Ui.Canvas();
    }

    /// <summary>
    /// Without a position the button is centred, so several calls stack buttons of 200 by 80
    /// exactly on top of each other, the later one above. The name goes into the log on a click if
    /// a log is passed.
    /// </summary>
    private Button MakeButton(string name, Transform? parent = null, Vector2? position = null, List<string>? log = null)
    {
        var b = Ui.Button(parent ?? _canvas.Transform, name, name, UiAnchor.Center, position ?? Vector2.Zero, new Vector2(200, 80), Color.White);
        if (log is not null)
        {
            b.OnClick.AddListener(() => log.Add(name));
        }

        return b;
    }

    [Fact]
    public void A_click_runs_the_listeners_once_in_order()
    {
        var log = new List<string>();
        var b = MakeButton("Play", log: log);
        b.OnClick.AddListener(() => log.Add("second"));

        Host.Click(b);
        Assert.Equal(new[] { "Play", "second" }, log);
        // Further frames without input must not run the listeners again.
        Host.Run(3);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void The_topmost_button_takes_the_click()
    {
        var log = new List<string>();
        // The orders -1 and 3 put these canvases below and above the shared one. The low canvas is
        // made after the shared one, so creation order alone would give the wrong winner.
        var low = Ui.Canvas("Low", sortingOrder: -1);
        var high = Ui.Canvas("High", sortingOrder: 3);
        MakeButton("under-low", low.Transform, log: log);
        MakeButton("default-first", log: log);
        MakeButton("default-later", log: log);
        MakeButton("high", high.Transform, log: log);

        Host.ClickAt(new Vector2(640, 360));
        Assert.Equal(new[] { "high" }, log);

        // With the top canvas gone, the same point falls to the shared canvas. The log is not
        // cleared, so the next assertion still lists the first click.
        high.GameObject.SetActive(false);
        Host.ClickAt(new Vector2(640, 360));
        // Same canvas: the one drawn later (on top) wins.
        Assert.Equal(new[] { "high", "default-later" }, log);
    }

    public static TheoryData<string> Blockers => new() { "not interactable", "inactive", "disabled", "covered by an image", "destroyed" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_button_that_cannot_take_the_click_runs_nothing(string blocker)
    {
        var log = new List<string>();
        // Lies at the same place as b and shows whether the click was blocked or went through to
        // what is below.
        MakeButton("under", log: log);
        var b = MakeButton("b", log: log);
        switch (blocker)
        {
            case "not interactable":
                b.Interactable = false;
                break;
            case "inactive":
                b.GameObject.SetActive(false);
                break;
            case "disabled":
                b.Enabled = false;
                break;
            case "covered by an image":
                // At 400 by 400 it covers both buttons. It is half transparent and has no button,
                // yet it must still catch the click.
                Ui.Image(_canvas.Transform, "cover", UiAnchor.Center, Vector2.Zero, new Vector2(400, 400), Color.Black.WithAlpha(0.5f));
                break;
            case "destroyed":
                GameObject.Destroy(b.GameObject);
                // The destruction takes effect in this step; the click must come after it.
                Host.Step(0.016f);
                break;
        }

        Host.ClickAt(new Vector2(640, 360));
        // A disabled button's image still catches the pointer and belongs to no live button: it blocks.
        string[] expected = blocker is "inactive" or "destroyed" ? new[] { "under" } : Array.Empty<string>();
        Assert.Equal(expected, log);
    }

    [Fact]
    public void A_non_interactable_button_on_top_does_not_pass_the_click_down()
    {
        var log = new List<string>();
        MakeButton("under", log: log);
        var top = MakeButton("top", log: log);
        top.Interactable = false;
        Host.ClickAt(new Vector2(640, 360));
        Assert.Empty(log);
        // Neither button counts as hovered: the top one is not interactable, and it hides the one
        // below.
        Assert.Null(EventSystem.HoveredButton);
    }

    /// <summary>
    /// Goes through three gestures with one log. The buttons are centred at x = 340 and x = 940 and
    /// are 200 wide, so (640, 700) touches neither.
    /// </summary>
    [Fact]
    public void Press_and_release_must_both_be_over_the_same_button()
    {
        var log = new List<string>();
        var a = MakeButton("a", position: new Vector2(-300, 0), log: log);
        var b = MakeButton("b", position: new Vector2(300, 0), log: log);
        var input = Host.ScriptedInput;

        // Pressed on a, released on b.
        input.MousePosition = EventSystem.ScreenPointOf(a);
        input.SetMouseButton(0, true);
        Host.Step(0.016f);
        Assert.True(a.IsPressed);
        input.MousePosition = EventSystem.ScreenPointOf(b);
        Host.Step(0.016f);
        // The mouse button is still down, but a counts as pressed only while the pointer is over
        // it.
        Assert.False(a.IsPressed);
        input.SetMouseButton(0, false);
        Host.Step(0.016f);

        // Pressed on empty space, released on a.
        input.MousePosition = new Vector2(640, 700);
        input.SetMouseButton(0, true);
        Host.Step(0.016f);
        input.MousePosition = EventSystem.ScreenPointOf(a);
        // Move and release reach the event system in the same step. The press began on empty
        // space, so no click may follow.
        input.SetMouseButton(0, false);
        Host.Step(0.016f);
        Assert.Empty(log);

        // Dragged off and back onto a before the release: still a click.
        input.SetMouseButton(0, true);
        Host.Step(0.016f);
        input.MousePosition = new Vector2(640, 700);
        Host.Step(0.016f);
        input.MousePosition = EventSystem.ScreenPointOf(a);
        input.SetMouseButton(0, false);
        Host.Step(0.016f);
        Assert.Equal(new[] { "a" }, log);
    }

    [Fact]
    public void Touch_taps_click_like_the_mouse()
    {
        var log = new List<string>();
        var b = MakeButton("b", log: log);
        Host.TapAt(EventSystem.ScreenPointOf(b));
        Assert.Equal(new[] { "b" }, log);

        Host.ScriptedInput.AddTouch(new Touch { Position = EventSystem.ScreenPointOf(b), Phase = TouchPhase.Began });
        Host.Step(0.016f);
        // A cancelled touch ends over the button just as a tap does but must not click, so the log
        // keeps its single entry.
        Host.ScriptedInput.AddTouch(new Touch { Position = EventSystem.ScreenPointOf(b), Phase = TouchPhase.Canceled });
        Host.Step(0.016f);
        Assert.Single(log);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture();
        var ran = new List<string>();
        var b = MakeButton("b");
        b.OnClick.AddListener(() => ran.Add("first"));
        // Throws between two good listeners, so the test shows that the third is still reached.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => ran.Add("third"));

        Host.Click(b);
        Assert.Equal(new[] { "first", "third" }, ran);
        // One and the same line must hold both the exception's message and the button's name in
        // quotes.
        Assert.Contains(log.Lines, l => l.Contains("boom") && l.Contains("'b'"));
    }

    [Fact]
    public void Listeners_can_be_removed_even_while_the_click_runs()
    {
        var ran = new List<string>();
        var b = MakeButton("b");
        // Kept in a variable so that the same delegate can be passed to AddListener and
        // RemoveListener.
        Action second = () => ran.Add("second");
        b.OnClick.AddListener(() =>
        {
            ran.Add("first");
            b.OnClick.RemoveListener(second);
        });
        b.OnClick.AddListener(second);

        b.OnClick.Invoke();
        b.OnClick.Invoke();
        // A removal during a run counts from the next run. The first Invoke still reaches
        // "second", the next one runs "first" alone.
        Assert.Equal(new[] { "first", "second", "first" }, ran);
        Assert.Equal(1, b.OnClick.ListenerCount);
        b.OnClick.RemoveAllListeners();
        Assert.Equal(0, b.OnClick.ListenerCount);
    }

    [Fact]
    public void Hover_tint_is_multiplied_onto_the_colour_game_code_set()
    {
        var b = MakeButton("b");
        // Byte-like values are kept and drawn clamped.
        b.Image!.Color = new Color(244, 255, 0, 0.7f);
        // The stored colour keeps 244; clamping happens in DrawColor, where red and green become
        // 1.
        Assert.Equal(244f, b.Image.Color.R);
        Assert.Equal(new Color(1, 1, 0, 0.7f), b.Image.DrawColor);

        Host.ScriptedInput.MousePosition = EventSystem.ScreenPointOf(b);
        Host.Step(0.016f);
        Assert.Same(b, EventSystem.HoveredButton);
        // The clamp comes before the tint. If the raw 244 were multiplied first, a tint of 0.9
        // would give about 220 and clamp back to 1, and the hover would not show.
        Assert.Equal(new Color(1, 1, 0, 0.7f) * b.Colors.Highlighted, b.Image.DrawColor);

        b.Interactable = false;
        // Read without a step in between: the disabled tint must apply as soon as the property is
        // set.
        Assert.Equal(new Color(1, 1, 0, 0.7f) * b.Colors.Disabled, b.Image.DrawColor);
        Assert.True(EventSystem.IsPointerOverUi(EventSystem.ScreenPointOf(b)));
        Assert.False(EventSystem.IsPointerOverUi(new Vector2(5, 5)));
    }

    [Fact]
    public void An_interactable_slider_follows_a_drag()
    {
        var s = Ui.Slider(_canvas.Transform, "s", UiAnchor.Center, Vector2.Zero, new Vector2(400, 40), 0, 100, 0, Color.Gray, Color.Green, interactable: true);
        var input = Host.ScriptedInput;
        // The slider is 400 wide and centred on 640, so its left edge is at 440. A pointer at 540
        // is 100 / 400 = 0.25 along, which is 25 in a range of 0 to 100.
        input.MousePosition = new Vector2(640 - 200 + 100, 360);
        input.SetMouseButton(0, true);
        Host.Step(0.016f);
        Assert.Equal(25f, s.Value, 3);
        // Far beyond the right edge at 840. The drag goes on outside the slider, and the value
        // stops at its maximum.
        input.MousePosition = new Vector2(2000, 360);
        Host.Step(0.016f);
        Assert.Equal(100f, s.Value);
        input.SetMouseButton(0, false);
        Host.Step(0.016f);

        // Made without the interactable argument, so a click on its centre must leave the value at
        // 10 and not set it to the middle of the range.
        var bar = Ui.Slider(_canvas.Transform, "bar", UiAnchor.Top, new Vector2(0, 20), new Vector2(400, 40), 0, 100, 10, Color.Gray, Color.Green);
        Host.ClickAt(EventSystem.ScreenPointOf(bar));
        Assert.Equal(10f, bar.Value);
    }

    [Fact]
    public void Clicks_work_while_the_game_is_paused_and_a_listener_may_destroy_its_button()
    {
        var log = new List<string>();
        var b = MakeButton("Continue", log: log);
        b.OnClick.AddListener(() => GameObject.Destroy(b.GameObject));
        Time.TimeScale = 0f;
        try
        {
            Host.Click(b);
        }
        finally
        {
            // The time scale is static, so it is put back even when the click throws; otherwise it
            // could stay at 0 for later tests.
            Time.TimeScale = 1f;
        }

        Assert.Equal(new[] { "Continue" }, log);
        Assert.True(b.IsDestroyed);
        // The place where the button was must now be empty, so the log does not grow.
        Host.ClickAt(new Vector2(640, 360));
        Assert.Single(log);
    }

    [Fact]
    public void A_canvas_made_without_a_rectangle_still_scales_its_children()
    {
        // Uses a host of its own with a larger screen, so the click below goes through this host
        // and not the shared one.
        using var host = new GameHost(new HostOptions { Seed = 1, ScreenWidth = 1920, ScreenHeight = 1080 });
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var log = new List<string>();
        var b = Ui.Button(canvasGo.Transform, "b", null, UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(100, 40), Color.White);
        b.OnClick.AddListener(() => log.Add("b"));

        // All four numbers are scaled by 1.5: (100, 100, 100, 40) becomes (150, 150, 150, 60).
        Assert.Equal(new Rect(150, 150, 150, 60), b.GetComponent<Image>()!.ScreenRect);
        // Inside the scaled rectangle, which ends at (300, 210), but outside the unscaled one,
        // which ends at (200, 140). A click test that ignored the scale would miss.
        host.ClickAt(new Vector2(290, 200));
        Assert.Equal(new[] { "b" }, log);
    }

    [Fact]
    public void A_button_can_load_the_next_scene_whose_buttons_then_work()
    {
        var log = new List<string>();
        // Both scenes put their button at the same point, so the second click can reach "Back"
        // only if the first has replaced the menu.
        Host.SetBuildList(new[]
        {
            new SceneDefinition("Menu", _ =>
            {
                var canvas = Ui.Canvas();
                Ui.Button(canvas.Transform, "Play", "Play", UiAnchor.Center, Vector2.Zero, new Vector2(200, 80), Color.White,
                    onClick: () => SceneManager.LoadScene("Level01"));
            }),
            new SceneDefinition("Level01", _ =>
            {
                var canvas = Ui.Canvas();
                Ui.Button(canvas.Transform, "Back", "Back", UiAnchor.Center, Vector2.Zero, new Vector2(200, 80), Color.White,
                    onClick: () => log.Add("back"));
            }),
        });
        SceneManager.LoadScene("Menu");

        Host.ClickAt(new Vector2(640, 360));
        Assert.Equal("Level01", SceneManager.GetActiveScene().Name);
        Assert.Null(GameObject.Find("Play"));
        Host.ClickAt(new Vector2(640, 360));
        Assert.Equal(new[] { "back" }, log);
    }

    [Fact]
    public void A_button_destroyed_between_press_and_release_is_not_clicked()
    {
        var log = new List<string>();
        var b = MakeButton("b", log: log);
        var input = Host.ScriptedInput;
        input.MousePosition = EventSystem.ScreenPointOf(b);
        input.SetMouseButton(0, true);
        Host.Step(0.016f);
        Assert.Same(b, EventSystem.PressedButton);
        GameObject.Destroy(b.GameObject);
        // The destruction takes effect here while the mouse button is still held, so the release
        // that follows has no live button to click.
        Host.Step(0.016f);
        Assert.Null(EventSystem.HoveredButton);
        input.SetMouseButton(0, false);
        Host.Step(0.016f);
        Assert.Empty(log);
    }
}
