namespace Rockguard.Platform;

/// <summary>Where the game keeps its files: the flag, then ROCKGUARD_DATA_DIR, then the XDG data folder.</summary>
public static class DataFolder
{
    /// <summary>The data folder to use: <paramref name="explicitPath"/> when given, else ROCKGUARD_DATA_DIR, else the XDG data folder.</summary>
    public static string Resolve(string? explicitPath)
    {
        string path;
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            path = explicitPath;
        }
        else if (Environment.GetEnvironmentVariable("ROCKGUARD_DATA_DIR") is { Length: > 0 } env)
        {
            path = env;
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(xdg))
            {
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }

            path = Path.Combine(xdg, "rockguard");
        }

        return Path.GetFullPath(path);
    }
}
