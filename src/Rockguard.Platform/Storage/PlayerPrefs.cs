/*
 * Keeps all settings in one in-memory dictionary that mirrors a JSON file with one object per kind
 * of value. Each public call takes the same lock and then makes sure the dictionary belongs to the
 * current host and path, loading it if not. Reads are answered from memory, while a change updates
 * memory first and then rewrites the whole file. A failed load or write is logged rather than
 * thrown for the exception types caught here, so memory can be ahead of the disk until a later
 * write succeeds.
 */
using System.Text.Json;

namespace Rockguard.Platform;

/// <summary>
/// Small stored settings by key (ints, floats, strings), kept in "prefs.json" in the data folder.
/// Every change is written through at once, atomically. A key holds one kind of value; asking for
/// another kind gives the default. A prefs file that cannot be read is logged once, the settings start
/// empty, and the unreadable file is kept as "prefs.json.corrupt" (or .corrupt1, ... beside an earlier copy) before it
/// is first replaced.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The file name inside <see cref="Application.PersistentDataPath"/>.</summary>
    public const string FileName = "prefs.json";

    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    /// <summary>
    /// Guards the dictionary and the three load-state fields below; the private helpers that touch
    /// them rely on the caller already holding it.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    /// <summary>
    /// Together with the path, identifies what the dictionary was loaded from; a difference in
    /// either one triggers a reload.
    /// </summary>
    private static GameHost? _loadedFor;
    private static string? _loadedPath;
    /// <summary>
    /// Set when a load fails and cleared only by a successful write, so a failed attempt still
    /// keeps the old file's copy on the next one.
    /// </summary>
    private static bool _unreadableOnDisk;

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            // A key stored as another kind fails the pattern just as a missing key does. After
            // SetFloat("a", 2f), GetInt("a", 7) gives 7, not 2.
            return Find(key) is { Kind: EntryKind.Int } e ? e.Int : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            return Find(key) is { Kind: EntryKind.Float } e ? e.Float : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            // Text is not null for this kind, because both SetString and Parse turn null into an
            // empty string.
            return Find(key) is { Kind: EntryKind.String } e ? e.Text! : defaultValue;
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return Find(key) is not null;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(EntryKind.Int, value, 0f, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(EntryKind.Float, 0, value, null));

    public static void SetString(string key, string value) =>
        Set(key, new Entry(EntryKind.String, 0, 0f, value ?? string.Empty));

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            // An absent key changes nothing, so the file is not rewritten.
            if (Entries.Remove(key))
            {
                WriteFile();
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            Entries.Clear();
            WriteFile();
        }
    }

    /// <summary>Writes the settings to the file (changes are already written through; this makes sure the file exists).</summary>
    public static void Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            WriteFile();
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            // Replaces an entry of any kind under this key, so SetString after SetInt leaves only
            // the string.
            Entries[key] = entry;
            WriteFile();
        }
    }

    private static Entry? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return Entries.TryGetValue(key, out var e) ? e : null;
    }

    /// <summary>Reads the file of the running host's data folder, once per host and folder.</summary>
    private static void EnsureLoaded()
    {
        var host = GameHost.Current;
        var path = Path.Combine(host.DataPath, FileName);
        if (ReferenceEquals(host, _loadedFor) && path == _loadedPath)
        {
            return;
        }

        // Recorded before the read, so a failed load is not retried and logged again on every
        // later call for the same host and path.
        _loadedFor = host;
        _loadedPath = path;
        _unreadableOnDisk = false;
        Entries.Clear();
        if (!TextFile.Exists(path))
        {
            return;
        }

        try
        {
            Parse(TextFile.ReadAllText(path), Entries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException
            or InvalidOperationException)
        {
            // Parse fills the dictionary as it goes, so a fault in a late section would otherwise
            // leave the earlier entries behind.
            Entries.Clear();
            _unreadableOnDisk = true;
            Debug.Log($"PlayerPrefs: {path} is unreadable ({e.Message}); starting with no stored settings");
        }
    }

    /// <summary>
    /// Throws on any section or value of the wrong shape, which makes the caller reject the whole
    /// file. A key found in two sections keeps the later one.
    /// </summary>
    private static void Parse(string text, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file is not a JSON object");
        }

        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"section '{section.Name}' is not an object");
            }

            foreach (var item in section.Value.EnumerateObject())
            {
                var v = item.Value;
                into[item.Name] = section.Name switch
                {
                    IntSection => new Entry(EntryKind.Int, v.GetInt32(), 0f, null),
                    FloatSection => new Entry(EntryKind.Float, 0, ReadFloat(v), null),
                    StringSection => new Entry(EntryKind.String, 0, 0f, v.GetString() ?? string.Empty),
                    _ => throw new FormatException($"unknown section '{section.Name}'"),
                };
            }
        }
    }

    /// <summary>
    /// Reverses WriteSection: finite values are JSON numbers, non-finite ones are named strings.
    /// </summary>
    private static float ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString();
            return JsonText.TryParseNonFinite(s, out var named) ? (float)named : throw new FormatException($"'{s}' is not a number");
        }

        return v.GetSingle();
    }

    /// <summary>
    /// Needs EnsureLoaded to have run first, since that sets the path. If keeping the copy throws
    /// an IOException, the write below is skipped and the unreadable file stays in place.
    /// </summary>
    private static void WriteFile()
    {
        var path = _loadedPath!;
        try
        {
            if (_unreadableOnDisk && TextFile.Exists(path))
            {
                // Keep the unreadable file for whoever wants to rescue it before it is replaced.
                TextFile.KeepCopy(path, ".corrupt");
            }

            TextFile.WriteAllText(path, Format());
            _unreadableOnDisk = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory for this run; the next change tries the file again.
            Debug.Log($"PlayerPrefs: could not write {path} ({e.Message})");
        }
    }

    private static string Format()
    {
        return JsonText.Write(indented: true, w =>
        {
            w.WriteStartObject();
            WriteSection(w, IntSection, EntryKind.Int);
            WriteSection(w, FloatSection, EntryKind.Float);
            WriteSection(w, StringSection, EntryKind.String);
            w.WriteEndObject();
        });
    }

    private static void WriteSection(Utf8JsonWriter w, string name, EntryKind kind)
    {
        w.WriteStartObject(name);
        // Runs once per section over all entries; as an entry has one kind, each key lands in
        // exactly one section.
        foreach (var (key, e) in Entries)
        {
            if (e.Kind != kind)
            {
                continue;
            }

            w.WritePropertyName(key);
            switch (kind)
            {
                case EntryKind.Int:
                    w.WriteNumberValue(e.Int);
                    break;
                case EntryKind.Float when float.IsFinite(e.Float):
                    w.WriteNumberValue(e.Float);
                    break;
                // JSON has no number form for NaN or the infinities, and WriteNumberValue throws
                // on them, so they go out as strings.
                case EntryKind.Float:
                    w.WriteStringValue(JsonText.NonFiniteName(e.Float));
                    break;
                default:
                    w.WriteStringValue(e.Text);
                    break;
            }
        }

        w.WriteEndObject();
    }

    private enum EntryKind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only the field matching Kind carries the value; the others hold 0 or null.
    /// </summary>
    private readonly record struct Entry(EntryKind Kind, int Int, float Float, string? Text);
}
