namespace Rockguard.Game;

/// <summary>
/// The menu's keys: Escape, Enter or Space skips the splash; Escape steps back (closes a question
/// or the difficulty dialog, leaves the level screen) and Enter plays once a level and a difficulty
/// are chosen.
/// </summary>
public class MenuKeys : Behaviour
{
    public MenuBuilder.Built? menu;

    public override void Update()
    {
        var m = menu;
        if (m is null)
        {
            return;
        }

        bool escape = Input.GetKeyDown(KeyCode.Escape);
        bool enter = Input.GetKeyDown(KeyCode.Return);
        if (m.Splash is { doOnce: false } && m.SplashSkip is { } skip)
        {
            if (escape || enter || Input.GetKeyDown(KeyCode.Space))
            {
                skip.Click();
            }

            return;
        }

        if (!escape && !enter)
        {
            return;
        }

        var levels = m.Levels;
        if (levels.LoadScreen.ActiveSelf)
        {
            return;
        }

        // The settings panel stands over every screen of the menu: it takes Escape first.
        if (m.Settings is { } settings && settings.GameObject.ActiveSelf)
        {
            if (escape)
            {
                settings.CloseIfOpen();
            }

            return;
        }

        if (levels.DifficultyTab.ActiveSelf)
        {
            (escape ? levels.Cancel : levels.Play).Click();
            return;
        }

        if (!escape)
        {
            return;
        }

        foreach (var question in m.ConfirmDelete)
        {
            if (question.ActiveSelf)
            {
                question.SetActive(false);
                return;
            }
        }

        if (levels.Screen.ActiveSelf)
        {
            levels.Back.Click();
        }
    }
}
