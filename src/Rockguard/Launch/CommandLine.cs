using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;

namespace Rockguard.Desktop.Launch;

/// <summary>Reads the flags of the desktop program.</summary>
internal static class CommandLine
{
    public const string Usage =
        "usage: Rockguard [--scene NAME] [--data-dir DIR] [--frames N] [--screenshot FILE] [--headless] [--fast] [--window WxH] [--fullscreen] [--difficulty easy|medium|hard] [--slot 0|1|2] [--demo] [--full-detail] [--debug]";

    public enum Outcome
    {
        Run,
        Help,
        Error,
    }

    /// <summary>Parses <paramref name="args"/>; on an error <paramref name="error"/> says what is wrong in one line.</summary>
    public static Outcome Parse(string[] args, out LaunchOptions options, out string error)
    {
        var scene = new Option<string>("--scene") { Description = "start in this scene", HelpName = "NAME" };
        var dataDir = new Option<string>("--data-dir") { Description = "folder for saves and settings", HelpName = "DIR" };
        var frames = new Option<int?>("--frames") { Description = "run N frames, then exit", HelpName = "N" };
        var screenshot = new Option<string>("--screenshot") { Description = "with --frames: save a PNG of the last frame", HelpName = "FILE" };
        var headless = new Option<bool>("--headless") { Description = "run without a window" };
        var fast = new Option<bool>("--fast") { Description = "do not pace frames to real time" };
        var window = new Option<string>("--window") { Description = "window size", HelpName = "WxH" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "start in full screen" };
        var difficulty = new Option<string>("--difficulty") { Description = "play at this difficulty", HelpName = "easy|medium|hard" };
        var slot = new Option<int?>("--slot") { Description = "load this save slot first", HelpName = "0|1|2" };
        var demo = new Option<bool>("--demo") { Description = "with a level: let the game play itself" };
        var fullDetail = new Option<bool>("--full-detail") { Description = "draw distant models in full, not as pictures (slower)" };
        var debug = new Option<bool>("--debug") { Description = "turn on the developers' debug keys" };

        var root = new RootCommand("Rockguard, a tower-defence game.")
        {
            scene, dataDir, frames, screenshot, headless, fast, window, fullscreen, difficulty, slot, demo, fullDetail, debug,
        };
        root.TreatUnmatchedTokensAsErrors = true;

        options = new LaunchOptions();
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
            return Outcome.Error;
        }

        if (result.Action is HelpAction)
        {
            error = "";
            return Outcome.Help;
        }

        int width = 1280;
        int height = 720;
        if (result.GetValue(window) is { } size && !TryParseSize(size, out width, out height))
        {
            error = $"--window takes WIDTHxHEIGHT between 320x180 and 7680x4320, not '{size}'";
            return Outcome.Error;
        }

        var n = result.GetValue(frames);
        if (n is < 1)
        {
            error = "--frames needs a count of at least 1";
            return Outcome.Error;
        }

        var shot = result.GetValue(screenshot);
        if (shot is not null)
        {
            if (n is null)
            {
                error = "--screenshot needs --frames";
                return Outcome.Error;
            }

            if (result.GetValue(headless))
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

        var sceneName = result.GetValue(scene);
        if (sceneName is not null && string.IsNullOrWhiteSpace(sceneName))
        {
            error = "--scene needs a scene name";
            return Outcome.Error;
        }

        int? difficultyIndex = null;
        if (result.GetValue(difficulty) is { } level)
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

        var slotIndex = result.GetValue(slot);
        if (slotIndex is < 0 or > 2)
        {
            error = "--slot takes 0, 1 or 2";
            return Outcome.Error;
        }

        options = new LaunchOptions
        {
            Difficulty = difficultyIndex,
            Demo = result.GetValue(demo),
            Slot = slotIndex,
            Scene = sceneName,
            DataDir = result.GetValue(dataDir),
            Frames = n,
            Screenshot = shot is null ? null : Path.GetFullPath(shot),
            Headless = result.GetValue(headless),
            Fast = result.GetValue(fast),
            Width = width,
            Height = height,
            Fullscreen = result.GetValue(fullscreen),
            FullDetail = result.GetValue(fullDetail),
            Debug = result.GetValue(debug),
        };
        error = "";
        return Outcome.Run;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = 0;
        height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 7680
            && height is >= 180 and <= 4320;
    }
}
