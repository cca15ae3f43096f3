namespace Rockguard.Desktop.Launch;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    public string? Scene { get; init; }
    public string? DataDir { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }
    public bool Headless { get; init; }

    /// <summary>Runs frames back to back instead of pacing them to real time.</summary>
    public bool Fast { get; init; }

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The size came from --window: the window keeps it even where the screen is smaller.</summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }

    /// <summary>0 easy, 1 medium, 2 hard; null leaves the menu's choice.</summary>
    public int? Difficulty { get; init; }

    /// <summary>Save slot to load before the first scene; null keeps the current one.</summary>
    public int? Slot { get; init; }

    /// <summary>The level plays itself (attract mode, screenshots).</summary>
    public bool Demo { get; init; }

    /// <summary>Distant models draw as their meshes instead of as pictures.</summary>
    public bool FullDetail { get; init; }

    /// <summary>The developers' debug keys answer (the stored-settings keys of the menu).</summary>
    public bool Debug { get; init; }
}
