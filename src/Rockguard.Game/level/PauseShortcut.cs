namespace Rockguard.Game;

/// <summary>
/// Escape and P pause a running level and resume it. Escape first closes whatever is open over the
/// level, one thing per press: each entry of <see cref="CloseFirst"/> is asked in order and the
/// first that closes something takes the press; only when none does, Escape pauses or resumes.
/// </summary>
public class PauseShortcut : Behaviour
{
    public Game_Manager? _Game_Manager;
    public GameObject? pauseMenu;

    /// <summary>
    /// What Escape closes before it pauses, asked first to last. Each entry closes its own thing and
    /// returns true when it did, false when it had nothing open. Overlays that can stand over the
    /// pause screen (the codex, the key help) come before things of the running game (the build
    /// dialog, an armed throw), which should say false while <see cref="IsPaused"/>, so that Escape
    /// on the pause screen resumes instead of closing what waits behind it.
    /// </summary>
    public readonly List<Func<bool>> CloseFirst = new();

    public bool IsPaused => pauseMenu is { ActiveSelf: true };

    public override void Update()
    {
        if (_Game_Manager is null || _Game_Manager.isDone || pauseMenu is null)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Escape();
        }
        else if (Input.GetKeyDown(KeyCode.P))
        {
            Toggle();
        }
    }

    /// <summary>Closes the first open thing of <see cref="CloseFirst"/>; with nothing open, pauses or resumes.</summary>
    public void Escape()
    {
        for (int i = 0; i < CloseFirst.Count; i++)
        {
            if (CloseFirst[i]())
            {
                return;
            }
        }

        Toggle();
    }

    public void Toggle()
    {
        if (pauseMenu is null)
        {
            return;
        }

        if (pauseMenu.ActiveSelf)
        {
            Resume();
        }
        else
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
