/*
 * Checks the level controller together with the hearts, result screens, speed buttons and coins
 * label. A test raises events or clicks buttons, then calls Host.Step, because the controller
 * judges wins, defeats and pauses while a frame runs, not at the moment of the call. The earlier
 * tests use the small LevelScene, and those that call RealLevel load the first real level. Time
 * scale and the selected difficulty are static, so the constructor sets them and Dispose puts them
 * back for other tests.
 */
using Rockguard.Game;
using static Rockguard.Game.EventManager;

namespace Rockguard.Tests.Game.Level;

public sealed class GameManagerTests : HostTest
{
    private const float Frame = 0.02f;

    public GameManagerTests()
    {
        SelectDifficulty.difficulty = 0;
        // Gives the 3-star difficulty that the star counts in the victory test depend on.
        SelectDifficulty.difficultySelected = 3;
        Time.TimeScale = 1f;
    }

    public override void Dispose()
    {
        SelectDifficulty.difficultySelected = 0;
        Time.TimeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// Reads the save file itself, so the tests see what reached the disk and not only the record
    /// in memory.
    /// </summary>
    private static string Slot0() => File.ReadAllText(SaveJSON.SlotPath(0));

    [Fact]
    public void Victory_stops_the_game_shows_the_stars_and_saves_the_best_result()
    {
        var level = LevelScene.Load(Host);
        // The slot has to be loaded before the win, since the result goes into the current record
        // and from there into this slot's file.
        SaveJSON.instance!.LoadGame(0);
        Host.Step(Frame);

        using var log = new LogCapture();
        // One hit leaves 4 of 5 hearts, which is the average of 0.8 expected in the log.
        TriggerEvents(EventsType.Event_HitVillage, 1);
        level.Classic.WinTest();
        Host.Step(Frame);

        Assert.True(level.Manager.isDone);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(level.VictoryScreen.ActiveSelf);
        Assert.False(level.Hud.ActiveSelf);
        Assert.False(level.DefeatScreen.ActiveSelf);
        // Still the value LevelScene set: a victory leaves the zoom alone, while a defeat sets it
        // to 0.
        Assert.Equal(0.5f, level.Inputs.zoomSpeed);
        Assert.Contains("El promedio de corazon es: 0.8", log.Lines);

        // 4 hearts of 5 on a 3-star difficulty: all three stars.
        Assert.All(level.StarImages, s => Assert.True(s.ActiveSelf));
        var record = SaveJSON.instance.currenData;
        Assert.Equal(3, record.starLevel[0]);
        Assert.Equal(6, record.currentCantStars);
        Assert.Equal(6, record.maxCantStars);
        Assert.Equal(1, record.indexLevel);
        Assert.Contains("\"currentCantStars\": 6", Slot0());

        // Nothing is judged again once the level is over.
        level.Manager.BackButtonPauseConfiguration();
        Host.Run(3, Frame);
        // In a running level the back button brings the speed back to 1; after the end it has to
        // stay 0.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Hearts_gone_in_the_frame_the_win_is_set_lose_the_level_and_save_nothing()
    {
        var level = LevelScene.Load(Host, l => l.StartingLife = 3);
        SaveJSON.instance!.LoadGame(0);
        Host.Step(Frame);
        // Read after LoadGame and one frame, so any later difference in the file could come only
        // from the result.
        string before = Slot0();

        // More damage than hearts left, in the same frame as the win.
        TriggerEvents(EventsType.Event_HitVillage, 5);
        level.Classic.WinTest();
        // Both outcomes are pending when this frame runs, so the defeat has to be judged ahead of
        // the win.
        Host.Step(Frame);

        // 3 - 5 = -2: life is not held at 0, so the icon drawing has to cope with a negative count
        // and show every heart empty.
        Assert.Equal(-2, level.Hearts.currentLife);
        Assert.All(level.Icons(), full => Assert.False(full));
        Assert.True(level.Manager.isDone);
        Assert.True(level.DefeatScreen.ActiveSelf);
        Assert.False(level.VictoryScreen.ActiveSelf);
        Assert.False(level.Hud.ActiveSelf);
        Assert.Equal(0f, level.Inputs.zoomSpeed);
        Assert.Equal(0f, Time.TimeScale);
        Assert.All(level.StarImages, s => Assert.False(s.ActiveSelf));
        Assert.Equal(before, Slot0());
    }

    [Theory]
    [InlineData(1, new[] { true, true, false, false, false })]
    [InlineData(-1, new[] { true, true, true, true, false })]
    [InlineData(0, new[] { true, true, true, false, false })]
    public void Village_hits_and_heart_gifts_redraw_the_icons(int hearts, bool[] expected)
    {
        var level = LevelScene.Load(Host, l => l.StartingLife = 3);
        Host.Step(Frame);
        // The scene starts with 3 lives but 5 icons, so a mix-up of current and maximum life would
        // show here.
        Assert.Equal(5, level.Hearts.maxLife);

        // The number is subtracted, so a negative hit is a gift: 3 - (-1) = 4 full icons, and 0
        // leaves 3.
        TriggerEvents(EventsType.Event_HitVillage, hearts);
        Assert.Equal(3 - hearts, level.Hearts.currentLife);
        Assert.Equal(expected, level.Icons());
    }

    [Fact]
    public void A_hidden_heart_display_no_longer_hears_village_hits()
    {
        var level = LevelScene.Load(Host);
        Host.Step(Frame);
        // HeartDisplayer sits on the canvas, so hiding the canvas disables it. The hit sent
        // meanwhile is lost, not saved up: after both hits life is 5 - 2 = 3, not 1.
        level.Canvas.SetActive(false);
        TriggerEvents(EventsType.Event_HitVillage, 2);
        Assert.Equal(5, level.Hearts.currentLife);

        level.Canvas.SetActive(true);
        TriggerEvents(EventsType.Event_HitVillage, 2);
        Assert.Equal(3, level.Hearts.currentLife);
    }

    [Fact]
    public void Speed_buttons_and_the_pause_screen()
    {
        var level = LevelScene.Load(Host);
        Host.Step(Frame);

        Assert.True(level.X4.Click());
        Host.Step(Frame);
        // The button named x4 sets a time scale of 3, so don't take the speed from the name.
        Assert.Equal(3f, Time.TimeScale);
        level.X2.Click();
        Host.Step(Frame);
        Assert.Equal(2f, Time.TimeScale);

        // Paused and resumed through the back button: the speed comes back as 1.
        level.PauseScreen.SetActive(true);
        Host.Run(2, Frame);
        Assert.Equal(0f, Time.TimeScale);
        // The speed was 2 before the pause and is not remembered. The click comes while the pause
        // screen is still open, and the speed is checked only after the next frame.
        level.BackButton.Click();
        level.PauseScreen.SetActive(false);
        Host.Step(Frame);
        Assert.Equal(1f, Time.TimeScale);

        // Closed without the back button: it stays stopped until a speed button is pressed.
        level.PauseScreen.SetActive(true);
        Host.Step(Frame);
        level.PauseScreen.SetActive(false);
        Host.Run(3, Frame);
        Assert.Equal(0f, Time.TimeScale);
        level.X1.Click();
        Host.Step(Frame);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Continue_allows_buying_again_once_a_dialog_panel_is_hidden()
    {
        var level = LevelScene.Load(Host);
        var panel = new GameObject("BuyPanel");
        level.Manager.shoppingTab.Add(panel);
        Host.Step(Frame);
        // The panel was created active, and the controller hid it in the first frame.
        // ContinueButton needs it hidden to allow buying again.
        Assert.False(panel.ActiveSelf);

        level.Manager.canBuy = false;
        level.Manager.ContinueButton();
        Assert.True(level.Manager.canBuy);
    }

    // The cases above need a level whose lives and heart icons differ and that sends no real enemy
    // (the small LevelScene); these need nothing the first real level does not have.
    private LevelBuilder.Built RealLevel()
    {
        // Start has to come first: LevelBuilder.Last is static and holds the level built most
        // recently.
        Headless.Start("Level01", difficulty: 0);
        Host.Step(Frame);
        return LevelBuilder.Last!;
    }

    [Fact]
    public void The_coins_label_uses_the_general_number_form()
    {
        var level = RealLevel();
        float start = level.Data.startCoins;
        Assert.Equal(start.ToString(System.Globalization.CultureInfo.InvariantCulture), level.Ui.CoinsLabel.Value);

        level.Manager.AddCoins(0.5f);
        Host.Step(Frame);
        // Puts the text together by hand, which works only while startCoins is a whole number: 100
        // would give "100.5".
        Assert.Equal($"{start}.5", level.Ui.CoinsLabel.Value);

        TriggerEvents(EventsType.Event_TouchCoin, 5);
        Host.Step(Frame);
        Assert.Equal(start + 5.5f, level.Manager.totalCoins);
        Assert.Equal($"{start + 5}.5", level.Ui.CoinsLabel.Value);
    }

    [Fact]
    public void The_instructions_screen_holds_the_game_until_it_is_closed()
    {
        var level = RealLevel();
        Assert.True(level.Ui.Instructions.ActiveSelf);
        float stoppedAt = Time.GameTime;
        Host.Run(5, Frame);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(level.Manager.canBuy);
        // Game time advances by scaled frames, so at speed 0 five frames add nothing to it.
        Assert.Equal(stoppedAt, Time.GameTime);

        Host.Click(level.Ui.GotIt, Frame);
        Host.Step(Frame);
        Assert.False(level.Ui.Instructions.ActiveSelf);
        Assert.True(Time.TimeScale > 0f);
        Assert.True(level.Manager.canBuy);
    }

    [Fact]
    public void Leaving_the_level_takes_its_handlers_off_the_bus()
    {
        var level = RealLevel();
        // Exactly one handler for each kind before leaving, so the zeros below prove a removal and
        // not a missing subscription.
        Assert.Equal(1, EventManager.HandlerCount(EventsType.Event_HitVillage));
        Assert.Equal(1, EventManager.HandlerCount(EventsType.Event_TouchCoin));

        SceneManager.LoadScene("Menu");
        Host.Step(Frame);

        Assert.Equal(0, EventManager.HandlerCount(EventsType.Event_HitVillage));
        Assert.Equal(0, EventManager.HandlerCount(EventsType.Event_TouchCoin));
        int hearts = level.Ui.Hearts.currentLife;
        // The test still holds the hearts object of the level it left; a handler left behind would
        // lower its life here.
        TriggerEvents(EventsType.Event_HitVillage, 1);
        Assert.Equal(hearts, level.Ui.Hearts.currentLife);
    }
}
