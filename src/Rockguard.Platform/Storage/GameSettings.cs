using System.Text.Json;

namespace Rockguard.Platform;

/// <summary>
/// The two deployment settings, read from "content/settings.json" beside the game:
/// <c>translationTableUrl</c>, the address of the translation table, and <c>adsGameId</c>, the
/// advertisement service's game identifier. The environment variables ROCKGUARD_TRANSLATION_URL and
/// ROCKGUARD_ADS_GAME_ID override them. A translation address that is not an absolute http, https or
/// file URL is a path relative to the content folder, so the default "translations.csv" is the table
/// bundled with the game. A missing or unreadable file is logged in one line and the defaults hold.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    public const string TranslationUrlVariable = "ROCKGUARD_TRANSLATION_URL";
    public const string AdsGameIdVariable = "ROCKGUARD_ADS_GAME_ID";

    /// <summary>The bundled translation table, relative to the content folder.</summary>
    public const string DefaultTranslationTable = "translations.csv";

    private static GameSettings? _current;

    private GameSettings(string contentFolder, string translationTableUrl, string adsGameId)
    {
        ContentFolder = contentFolder;
        TranslationTableUrl = translationTableUrl;
        AdsGameId = adsGameId;
    }

    /// <summary>The folder of the shipped data files.</summary>
    public string ContentFolder { get; }

    /// <summary>The absolute address to fetch the translation table from (http, https or file).</summary>
    public string TranslationTableUrl { get; }

    /// <summary>The advertisement service's game identifier ("" when none is configured).</summary>
    public string AdsGameId { get; }

    /// <summary>"content" beside the game's assemblies.</summary>
    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The settings of this run, read on first use; tests may replace them.</summary>
    public static GameSettings Current
    {
        get => _current ??= Load();
        set => _current = value;
    }

    /// <summary>Reads the settings of <paramref name="contentFolder"/> (default: <see cref="DefaultContentFolder"/>) and the environment.</summary>
    public static GameSettings Load(string? contentFolder = null) =>
        Load(contentFolder, Environment.GetEnvironmentVariable);

    /// <summary>Settings with explicit values, for tests and tools; the address is resolved as in the file.</summary>
    public static GameSettings Create(string contentFolder, string translationTableUrl, string adsGameId) =>
        new(Path.GetFullPath(contentFolder), ResolveAddress(translationTableUrl, Path.GetFullPath(contentFolder)), adsGameId ?? string.Empty);

    internal static GameSettings Load(string? contentFolder, Func<string, string?> environment)
    {
        var folder = Path.GetFullPath(contentFolder ?? DefaultContentFolder);
        string url = DefaultTranslationTable;
        string gameId = string.Empty;

        var path = Path.Combine(folder, FileName);
        try
        {
            ReadFile(TextFile.ReadAllText(path), ref url, ref gameId);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            // The message never quotes the file's content, so the game identifier stays out of the log.
            Debug.Log($"Settings: {path} could not be used ({Reason(e)}); using the defaults");
        }

        if (environment(TranslationUrlVariable) is { Length: > 0 } envUrl)
        {
            url = envUrl.Trim();
        }

        if (environment(AdsGameIdVariable) is { Length: > 0 } envId)
        {
            gameId = envId.Trim();
        }

        return new GameSettings(folder, ResolveAddress(url, folder), gameId);
    }

    /// <summary>Gives an absolute address: http, https and file URLs stay; anything else is a path under the content folder.</summary>
    public static string ResolveAddress(string value, string contentFolder)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            value = DefaultTranslationTable;
        }

        value = value.Trim();
        bool parsed = Uri.TryCreate(value, UriKind.Absolute, out var uri);
        if (parsed && !uri!.IsFile)
        {
            // Other schemes are kept as written; the fetch refuses them with a logged line.
            return value;
        }

        string local;
        if (parsed && value.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (uri!.Host.Length > 0 && !string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            {
                // A file on another machine: kept as written so the fetch refuses it.
                return value;
            }

            local = uri.LocalPath;
        }
        else if (HasScheme(value))
        {
            // Meant as an address but not a valid one (a bad port, say): as a path under the content
            // folder it would be fetched and logged whole; as written the fetch refuses it.
            return value;
        }
        else
        {
            local = Path.Combine(contentFolder, value);
        }

        return new Uri(Path.GetFullPath(local)).AbsoluteUri;
    }

    // "name:" at the start, as every URL has; a plain relative path has no colon before its first slash.
    private static bool HasScheme(string value)
    {
        int colon = value.IndexOf(':');
        if (colon < 2)
        {
            return false;
        }

        for (int i = 0; i < colon; i++)
        {
            char c = value[i];
            if (!(char.IsAsciiLetter(c) || (i > 0 && (char.IsAsciiDigit(c) || c is '+' or '-' or '.'))))
            {
                return false;
            }
        }

        return true;
    }

    private static void ReadFile(string text, ref string url, ref string gameId)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("it is not a JSON object");
        }

        string? fileUrl = null;
        string? fileId = null;
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            switch (member.Name)
            {
                case "translationTableUrl":
                    fileUrl = member.Value.ValueKind == JsonValueKind.String
                        ? member.Value.GetString()
                        : throw new FormatException("translationTableUrl is not a string");
                    break;
                case "adsGameId":
                    // The service issues a numeric identifier; written with or without quotes, it reads the same.
                    fileId = member.Value.ValueKind switch
                    {
                        JsonValueKind.String => member.Value.GetString(),
                        JsonValueKind.Number => member.Value.GetRawText(),
                        _ => throw new FormatException("adsGameId is not a string or a number"),
                    };
                    break;
            }
        }

        if (!string.IsNullOrWhiteSpace(fileUrl))
        {
            url = fileUrl.Trim();
        }

        if (!string.IsNullOrWhiteSpace(fileId))
        {
            gameId = fileId.Trim();
        }
    }

    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "file not found",
        JsonException => "not valid JSON",
        _ => e.Message,
    };

    /// <summary>Says where the table comes from; the game identifier is left out on purpose.</summary>
    public override string ToString() => $"GameSettings(translationTableUrl={WebRequest.Redact(TranslationTableUrl)})";
}
