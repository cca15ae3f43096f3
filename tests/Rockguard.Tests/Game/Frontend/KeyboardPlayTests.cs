using Rockguard.Game;

namespace Rockguard.Tests.Game.Frontend;

/// <summary>A player without a mouse: every step from the menu into a level and back by keys alone.</summary>
public sealed class KeyboardPlayTests : HostTest
{
    private const float Frame = 1f / 30f;

    public KeyboardPlayTests() : base(seed: 4)
    {
    }

    private void Press(Button button)
    {
        Assert.True(Host.TabTo(button, dt: Frame), $"Tab never reached {button.GameObject.Name}");
        Host.PressKey(KeyCode.Return, Frame);
    }

    [Fact]
    public void From_the_menu_into_a_level_and_back_by_keys_alone()
    {
        GameScenes.Start(Host);
        Host.Run(3, Frame);
        var menu = MenuBuilder.Last!;

        Press(menu.Slots[1]);
        Assert.Equal(1, SaveJSON.index);

        Press(menu.Levels.Cards[0]);
        Press(menu.Levels.Easy);
        Press(menu.Levels.Play);
        Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Level01", 600, Frame);
        Assert.Equal("Level01", SceneManager.GetActiveScene().Name);

        var ui = LevelBuilder.Last!.Ui;
        Press(ui.GotIt);
        Assert.False(ui.Instructions.ActiveSelf);

        // A rock is a world object, not a control: the focus walks the interface only.
        Host.PressKey(KeyCode.Escape, Frame);
        Assert.True(ui.PauseMenu.ActiveSelf);
        Press(ui.PauseMenuButton);
        Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Menu", 600, Frame);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
    }
}
