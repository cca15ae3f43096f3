namespace Rockguard.Game;

/// <summary>Escape opens the pause screen of a running level and closes it again.</summary>
public class PauseShortcut : Behaviour
{
    public Game_Manager? _Game_Manager;
    public GameObject? pauseMenu;

    /// <summary>The consumables' keys: Escape first puts away an armed dynamite or an open bag.</summary>
    public ConsumableShortcuts? _ConsumableShortcuts;

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || pauseMenu is null || _Game_Manager is null || _Game_Manager.isDone)
        {
            return;
        }

        if (pauseMenu.ActiveSelf)
        {
            Resume();
        }
        else if (_ConsumableShortcuts is null || !_ConsumableShortcuts.CancelWithEscape())
        {
            pauseMenu.SetActive(true);
        }
    }

    /// <summary>Closes the pause screen: the next frame puts the game speed back to 1, and rocks can be bought again.</summary>
    public void Resume()
    {
        pauseMenu?.SetActive(false);
        _Game_Manager?.BackButtonPauseConfiguration();
        _Game_Manager?.ContinueButton();
    }
}
