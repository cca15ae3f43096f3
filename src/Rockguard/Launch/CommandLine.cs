/*
 * Turns the program's arguments into a LaunchOptions and builds the usage and help texts, with one
 * table of flags feeding all three. Parse registers an option for each table row, lets
 * System.CommandLine split the arguments, then checks the values one after another and stops at
 * the first bad one. It prints nothing itself: the caller acts on the Outcome and the error text.
 * A new flag needs a row in the table and also a line in Parse that reads it into the options,
 * since the row alone only makes it accepted and listed.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;

namespace Rockguard.Desktop.Launch;

/// <summary>Reads the flags of the desktop program.</summary>
internal static class CommandLine
{
    /// <summary>The one-line reminder printed with an error, made from <see cref="Flags"/>.</summary>
    public static string Usage => _usage ??= UsageLine();

    /// <summary>
    /// Empty until Usage is first read, then kept, so the line is put together once from a table
    /// that does not change.
    /// </summary>
    private static string? _usage;

    /// <summary>Every flag with what it takes and what it does, in the order --help prints them.</summary>
    public static readonly (string Flag, string Value, string Description)[] Flags =
    {
        ("--scene", "NAME", "start in this scene (the menu's services come first); names are matched without regard to case"),
        ("--difficulty", "easy|medium|hard", "with a level: play at this difficulty"),
        ("--slot", "0|1|2", "load this save slot before the first scene"),
        ("--demo", "", "with a level: the level plays itself"),
        ("--data-dir", "DIR", "folder for the save slots and settings (default: $ROCKGUARD_DATA_DIR, else $XDG_DATA_HOME/rockguard)"),
        ("--window", "WxH", "window size, from 320x180 to 7680x4320 (default 1280x720, shrunk onto a smaller screen)"),
        ("--fullscreen", "", "start in full screen (F11 switches while playing)"),
        ("--full-detail", "", "draw distant models in full rather than as pictures, and see-through spheres whole (slower)"),
        ("--debug", "", "turn on the developers' debug keys (in the menu: S writes the stored settings, L reads the level keys)"),
        ("--frames", "N", "run N frames, then exit"),
        ("--screenshot", "FILE", "with --frames: save a PNG of the last frame"),
        ("--headless", "", "run without a window (with --frames)"),
        ("--fast", "", "run frames back to back instead of at real-time pace"),
        ("--help", "", "show this help and exit"),
    };

    /// <summary>The environment variables the game reads, for --help and the README.</summary>
    public static readonly (string Name, string Description)[] Environment =
    {
        ("ROCKGUARD_DATA_DIR", "folder for the save slots and settings when --data-dir is not given"),
        ("XDG_DATA_HOME", "base of the default data folder ($XDG_DATA_HOME/rockguard, else ~/.local/share/rockguard)"),
        ("ROCKGUARD_TRANSLATION_URL", "address of the translation table (http, https or a local file URL)"),
        ("ROCKGUARD_ADS_GAME_ID", "the advertisement service's game identifier"),
        ("DISPLAY", "the X display the window opens on; without one, use --headless or a virtual screen (xvfb-run)"),
    };

    /// <summary>What --help prints: every flag, the scenes a player can start and the environment.</summary>
    public static string HelpText(IEnumerable<string> scenes)
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("Rockguard, a tower-defence game.");
        text.AppendLine();
        text.AppendLine("usage: Rockguard [flags]");
        text.AppendLine();
        text.AppendLine("Flags:");
        // The first pass finds the widest left column so that the descriptions line up. The
        // longest entry is "--difficulty easy|medium|hard" at 29 characters, which is padded to 31
        // after a two-space indent, so each description starts after 33 characters.
        int width = 0;
        foreach (var (flag, value, _) in Flags)
        {
            width = Math.Max(width, Left(flag, value).Length);
        }

        foreach (var (flag, value, description) in Flags)
        {
            text.Append("  ").Append(Left(flag, value).PadRight(width + 2)).AppendLine(description);
        }

        text.AppendLine();
        text.Append("Scenes: ").AppendLine(string.Join(", ", scenes));
        text.AppendLine();
        text.AppendLine("Environment:");
        // Measured apart from the flags, so this table gets its own column: the longest name has
        // 25 characters and is padded to 27.
        int envWidth = 0;
        foreach (var (name, _) in Environment)
        {
            envWidth = Math.Max(envWidth, name.Length);
        }

        foreach (var (name, description) in Environment)
        {
            text.Append("  ").Append(name.PadRight(envWidth + 2)).AppendLine(description);
        }

        return text.ToString();
    }

    private static string UsageLine()
    {
        var line = new System.Text.StringBuilder("usage: Rockguard");
        foreach (var (flag, value, _) in Flags)
        {
            // The closing words of the line already mention --help, so it gets no bracket of its
            // own. The others come out like " [--slot 0|1|2]" or " [--demo]".
            if (flag != "--help")
            {
                line.Append(" [").Append(Left(flag, value)).Append(']');
            }
        }

        return line.Append("  (--help explains each)").ToString();
    }

    /// <summary>
    /// A flag with an empty value column is a plain switch and is shown without a trailing space,
    /// which keeps the widths and brackets exact.
    /// </summary>
    private static string Left(string flag, string value) => value.Length == 0 ? flag : $"{flag} {value}";

    /// <summary>
    /// Only Run comes with options that reflect the arguments; Help and Error come with a default
    /// LaunchOptions. The error text is empty except with Error.
    /// </summary>
    public enum Outcome
    {
        Run,
        Help,
        Error,
    }

    /// <summary>Parses <paramref name="args"/>; on an error <paramref name="error"/> says what is wrong in one line.</summary>
    public static Outcome Parse(string[] args, out LaunchOptions options, out string error)
    {
        // The parser is made from the same table --help prints, so the two cannot drift apart. Values
        // are read as text and checked here, so a bad one is told in words, never as a type name.
        var root = new RootCommand("Rockguard, a tower-defence game.");
        foreach (var (flag, value, description) in Flags)
        {
            // RootCommand brings its own help option, which the HelpAction test below relies on;
            // adding the row too would define the name twice.
            if (flag == "--help")
            {
                continue;
            }

            // The value column decides the type: "" makes a bool switch, anything else a string
            // option. The GetValue calls below must ask for that same type, so giving a switch a
            // value here means changing its read as well.
            root.Options.Add(value.Length == 0
                ? new Option<bool>(flag) { Description = description }
                : new Option<string>(flag) { Description = description, HelpName = value });
        }

        root.TreatUnmatchedTokensAsErrors = true;
        // Set before the first return, so every early exit hands back plain defaults and not a
        // half-filled result.
        options = new LaunchOptions();
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // One message is enough for the one-line error, so further parse errors are dropped.
            error = result.Errors[0].Message;
            return Outcome.Error;
        }

        if (result.Action is HelpAction)
        {
            error = "";
            return Outcome.Help;
        }

        // These stay in force only when --window is absent; otherwise TryParseSize overwrites
        // both.
        int width = 1280;
        int height = 720;
        if (result.GetValue<string>("--window") is { } size && !TryParseSize(size, out width, out height))
        {
            error = $"--window takes WIDTHxHEIGHT between 320x180 and 7680x4320, not '{size}'";
            return Outcome.Error;
        }

        int? n = null;
        if (result.GetValue<string>("--frames") is { } framesText)
        {
            // NumberStyles.None accepts digits only, so "-5", "+5", "1,000" and " 5" fail, as does
            // a number too large for an int. "0" parses and is caught by the count test.
            if (!int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1)
            {
                error = $"--frames needs a count of at least 1, not '{framesText}'";
                return Outcome.Error;
            }

            n = count;
        }

        var shot = result.GetValue<string>("--screenshot");
        if (shot is not null)
        {
            // The shell takes the picture on frame N - 1, counted from zero, so without a frame
            // count there is no last frame to save. This test needs --frames to have been read
            // already.
            if (n is null)
            {
                error = "--screenshot needs --frames";
                return Outcome.Error;
            }

            if (result.GetValue<bool>("--headless"))
            {
                error = "--screenshot needs a window; drop --headless";
                return Outcome.Error;
            }

            if (string.IsNullOrWhiteSpace(shot))
            {
                error = "--screenshot needs a file name";
                return Outcome.Error;
            }
        }

        var sceneName = result.GetValue<string>("--scene");
        // Only a blank name is refused here. Whether the scene exists is settled by
        // DesktopShell.Run, which has the scene list.
        if (sceneName is not null && string.IsNullOrWhiteSpace(sceneName))
        {
            error = "--scene needs a scene name";
            return Outcome.Error;
        }

        int? difficultyIndex = null;
        if (result.GetValue<string>("--difficulty") is { } level)
        {
            difficultyIndex = level.ToLowerInvariant() switch
            {
                "easy" => 0,
                "medium" => 1,
                "hard" => 2,
                _ => -1,
            };
            if (difficultyIndex < 0)
            {
                error = $"--difficulty takes easy, medium or hard, not '{level}'";
                return Outcome.Error;
            }
        }

        int? slotIndex = null;
        if (result.GetValue<string>("--slot") is { } slotText)
        {
            if (slotText is not ("0" or "1" or "2"))
            {
                error = $"--slot takes 0, 1 or 2, not '{slotText}'";
                return Outcome.Error;
            }

            // The test above leaves exactly one digit, so subtracting '0' gives its number: '2'
            // becomes 2.
            slotIndex = slotText[0] - '0';
        }

        // SizeGiven is kept apart from the size because a typed 1280x720 equals the default, yet
        // must stop the shell from shrinking the window to the monitor. The screenshot path is
        // made absolute against the folder current at this moment.
        options = new LaunchOptions
        {
            Difficulty = difficultyIndex,
            Demo = result.GetValue<bool>("--demo"),
            Slot = slotIndex,
            Scene = sceneName,
            DataDir = result.GetValue<string>("--data-dir"),
            Frames = n,
            Screenshot = shot is null ? null : Path.GetFullPath(shot),
            Headless = result.GetValue<bool>("--headless"),
            Fast = result.GetValue<bool>("--fast"),
            Width = width,
            Height = height,
            SizeGiven = result.GetValue<string>("--window") is not null,
            Fullscreen = result.GetValue<bool>("--fullscreen"),
            FullDetail = result.GetValue<bool>("--full-detail"),
            Debug = result.GetValue<bool>("--debug"),
        };
        error = "";
        return Outcome.Run;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        // The out values count only when the result is true: "100x100" leaves 100 in both and
        // still returns false.
        width = 0;
        height = 0;
        // "1280x" yields an empty second part, which fails to parse, and "1280x720x2" yields three
        // parts, which fails the length test.
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 7680
            && height is >= 180 and <= 4320;
    }
}
