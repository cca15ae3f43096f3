using Rockguard.Game;
using static Rockguard.Game.EventManager;

namespace Rockguard.Tests.Game.Level;

public sealed class GameManagerTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly string _dataDir = Directory.CreateTempSubdirectory("rockguard-level-").FullName;
    private readonly GameHost _host;

    public GameManagerTests()
    {
        _host = new GameHost(new HostOptions { Seed = 1, DataPath = _dataDir });
        SelectDifficulty.difficulty = 0;
        SelectDifficulty.difficultySelected = 3;
        Time.TimeScale = 1f;
    }

    public void Dispose()
    {
        _host.Dispose();
        SelectDifficulty.difficultySelected = 0;
        Time.TimeScale = 1f;
        Directory.Delete(_dataDir, recursive: true);
    }

    private static string Slot0() => File.ReadAllText(SaveJSON.SlotPath(0));

    [Fact]
    public void The_coins_label_uses_the_general_number_form()
    {
        var level = LevelScene.Load(_host, l => l.StartingCoins = 12f);
        _host.Step(Frame);
        Assert.Equal("12", level.CoinsLabel.Value);

        level.Manager.AddCoins(0.5f);
        _host.Step(Frame);
        Assert.Equal("12.5", level.CoinsLabel.Value);

        TriggerEvents(EventsType.Event_TouchCoin, 5);
        _host.Step(Frame);
        Assert.Equal(17.5f, level.Manager.totalCoins);
        Assert.Equal("17.5", level.CoinsLabel.Value);
    }

    [Fact]
    public void Victory_stops_the_game_shows_the_stars_and_saves_the_best_result()
    {
        var level = LevelScene.Load(_host);
        SaveJSON.instance!.LoadGame(0);
        _host.Step(Frame);

        using var log = new LogCapture();
        TriggerEvents(EventsType.Event_HitVillage, 1);
        level.Classic.WinTest();
        _host.Step(Frame);

        Assert.True(level.Manager.isDone);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(level.VictoryScreen.ActiveSelf);
        Assert.False(level.Hud.ActiveSelf);
        Assert.False(level.DefeatScreen.ActiveSelf);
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
        _host.Run(3, Frame);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Hearts_gone_in_the_frame_the_win_is_set_lose_the_level_and_save_nothing()
    {
        var level = LevelScene.Load(_host, l => l.StartingLife = 3);
        SaveJSON.instance!.LoadGame(0);
        _host.Step(Frame);
        string before = Slot0();

        // More damage than hearts left, in the same frame as the win.
        TriggerEvents(EventsType.Event_HitVillage, 5);
        level.Classic.WinTest();
        _host.Step(Frame);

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
        var level = LevelScene.Load(_host, l => l.StartingLife = 3);
        _host.Step(Frame);
        Assert.Equal(5, level.Hearts.maxLife);

        TriggerEvents(EventsType.Event_HitVillage, hearts);
        Assert.Equal(3 - hearts, level.Hearts.currentLife);
        Assert.Equal(expected, level.Icons());
    }

    [Fact]
    public void A_hidden_heart_display_no_longer_hears_village_hits()
    {
        var level = LevelScene.Load(_host);
        _host.Step(Frame);
        level.Canvas.SetActive(false);
        TriggerEvents(EventsType.Event_HitVillage, 2);
        Assert.Equal(5, level.Hearts.currentLife);

        level.Canvas.SetActive(true);
        TriggerEvents(EventsType.Event_HitVillage, 2);
        Assert.Equal(3, level.Hearts.currentLife);
    }

    [Fact]
    public void The_instructions_screen_holds_the_game_until_it_is_closed()
    {
        var level = LevelScene.Load(_host, l => l.ShowInstructions = true);
        _host.Step(Frame);
        float stoppedAt = Time.GameTime;
        _host.Run(5, Frame);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(level.Manager.canBuy);
        Assert.Equal(stoppedAt, Time.GameTime);

        level.InstructionsScreen.SetActive(false);
        _host.Step(Frame);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Speed_buttons_and_the_pause_screen()
    {
        var level = LevelScene.Load(_host);
        _host.Step(Frame);

        Assert.True(level.X4.Click());
        _host.Step(Frame);
        Assert.Equal(3f, Time.TimeScale);
        level.X2.Click();
        _host.Step(Frame);
        Assert.Equal(2f, Time.TimeScale);

        // Paused and resumed through the back button: the speed comes back as 1.
        level.PauseScreen.SetActive(true);
        _host.Run(2, Frame);
        Assert.Equal(0f, Time.TimeScale);
        level.BackButton.Click();
        level.PauseScreen.SetActive(false);
        _host.Step(Frame);
        Assert.Equal(1f, Time.TimeScale);

        // Closed without the back button: it stays stopped until a speed button is pressed.
        level.PauseScreen.SetActive(true);
        _host.Step(Frame);
        level.PauseScreen.SetActive(false);
        _host.Run(3, Frame);
        Assert.Equal(0f, Time.TimeScale);
        level.X1.Click();
        _host.Step(Frame);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Continue_allows_buying_again_once_a_dialog_panel_is_hidden()
    {
        var level = LevelScene.Load(_host);
        var panel = new GameObject("BuyPanel");
        level.Manager.shoppingTab.Add(panel);
        _host.Step(Frame);
        Assert.False(panel.ActiveSelf);

        level.Manager.canBuy = false;
        level.Manager.ContinueButton();
        Assert.True(level.Manager.canBuy);
    }

    [Fact]
    public void Leaving_the_level_takes_its_handlers_off_the_bus()
    {
        var level = LevelScene.Load(_host);
        _host.Step(Frame);
        Assert.Equal(1, EventManager.HandlerCount(EventsType.Event_HitVillage));
        Assert.Equal(1, EventManager.HandlerCount(EventsType.Event_TouchCoin));

        SceneManager.LoadScene("Menu");
        _host.Step(Frame);

        Assert.Equal(0, EventManager.HandlerCount(EventsType.Event_HitVillage));
        Assert.Equal(0, EventManager.HandlerCount(EventsType.Event_TouchCoin));
        TriggerEvents(EventsType.Event_HitVillage, 1);
        Assert.Equal(5, level.Hearts.currentLife);
    }

    [Fact]
    public void The_coin_decoration_turns_every_frame_even_while_paused()
    {
        var level = LevelScene.Load(_host, l => l.ShowInstructions = true);
        var model = new GameObject("CoinModel");
        level.Hud.AddComponent<Coins>().coins = model;
        _host.Run(10, Frame);

        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(5f, model.Transform.LocalEulerAngles.X, 3);
    }
}
