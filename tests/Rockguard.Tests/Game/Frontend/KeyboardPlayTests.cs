using Rockguard.Game;

namespace Rockguard.Tests.Game.Frontend;

/// <summary>A player without a mouse: every step from the menu into a level and back by keys alone.</summary>
public sealed class KeyboardPlayTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly string _dataDir = Directory.CreateTempSubdirectory("rockguard-keys-").FullName;
    private readonly GameHost _host;

    public KeyboardPlayTests()
    {
        _host = new GameHost(new HostOptions { Seed = 4, DataPath = _dataDir });
        Debug.WriteToStandardError = false;
    }

    public void Dispose()
    {
        _host.Dispose();
        Debug.WriteToStandardError = true;
        SaveJSON.index = 0;
        Directory.Delete(_dataDir, recursive: true);
    }

    private void Press(Button button)
    {
        Assert.True(_host.TabTo(button, dt: Frame), $"Tab never reached {button.GameObject.Name}");
        _host.PressKey(KeyCode.Return, Frame);
    }

    [Fact]
    public void From_the_menu_into_a_level_and_back_by_keys_alone()
    {
        GameScenes.Start(_host);
        _host.Run(3, Frame);
        var menu = MenuBuilder.Last!;

        Press(menu.Slots[1]);
        Assert.Equal(1, SaveJSON.index);

        Press(menu.Levels.Cards[0]);
        Press(menu.Levels.Easy);
        Press(menu.Levels.Play);
        _host.RunUntil(() => SceneManager.GetActiveScene().Name == "Level01", 600, Frame);
        Assert.Equal("Level01", SceneManager.GetActiveScene().Name);

        var ui = LevelBuilder.Last!.Ui;
        Press(ui.GotIt);
        Assert.False(ui.Instructions.ActiveSelf);

        // A rock is a world object, not a control: the focus walks the interface only.
        _host.PressKey(KeyCode.Escape, Frame);
        Assert.True(ui.PauseMenu.ActiveSelf);
        Press(ui.PauseMenuButton);
        _host.RunUntil(() => SceneManager.GetActiveScene().Name == "Menu", 600, Frame);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
    }
}
