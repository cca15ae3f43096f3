namespace Rockguard.Game;

/// <summary>The two music tracks, played from their scores once per run of the program.</summary>
public static class GameMusic
{
    private static AudioClip? _menu;
    private static AudioClip? _level;
    private static bool _menuTried;
    private static bool _levelTried;

    /// <summary>The menu and passive-tree track; null when its score cannot be used (logged once).</summary>
    public static AudioClip? Menu => Get(ref _menu, ref _menuTried, "menu.score");

    /// <summary>The level track; null when its score cannot be used (logged once).</summary>
    public static AudioClip? Level => Get(ref _level, ref _levelTried, "level.score");

    private static AudioClip? Get(ref AudioClip? clip, ref bool tried, string file)
    {
        if (!tried)
        {
            tried = true;
            clip = MusicScore.Load(file);
        }

        return clip;
    }
}
