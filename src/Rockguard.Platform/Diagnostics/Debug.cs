namespace Rockguard.Platform;

/// <summary>
/// The debug log: one plain line per call, written to standard error and to every attached sink.
/// Tests attach a sink to read what the game logged. A line that comes again and again (a fault
/// repeated every frame) is written the first <see cref="FirstRepeats"/> times, then only at its
/// 100th, 1,000th, ... time with the count, so it cannot flood the log or stall the frames.
/// </summary>
/// <remarks>
/// Owns the log and its sinks. Promises: a line is one line (line breaks and control characters are
/// replaced), so text from a file or a server can neither forge log entries nor drive the terminal.
/// </remarks>
public static class Debug
{
    /// <summary>How often the same line is written in full before only its count is.</summary>
    public const int FirstRepeats = 10;

    // Beyond this many distinct lines the counts start again, so the table itself stays small.
    private const int MaximumCounted = 4096;

    private static readonly List<Action<string>> Sinks = new();
    private static readonly Dictionary<string, long> Seen = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>When false, lines go only to the sinks (tests keep their output quiet).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Log(string line) => Write(line ?? "Null", null);

    /// <summary>
    /// Logs a line whose text varies (it names an object, a row) but whose cause is one:
    /// lines of the same <paramref name="kind"/> are counted together for the repeat limit.
    /// </summary>
    public static void LogCounted(string kind, string line) => Write(line ?? "Null", kind);

    /// <summary>A new run starts counting repeats afresh.</summary>
    public static void ResetRepeats()
    {
        lock (Gate)
        {
            Seen.Clear();
        }
    }

    private static void Write(string line, string? kind)
    {
        // A log line is one line of plain text: embedded breaks would make the log ambiguous to read
        // back, and text from a file or a server must not drive the terminal (escape sequences, bells).
        line = Printable(line);

        Action<string>[] sinks;
        long seen;
        lock (Gate)
        {
            kind ??= line;
            if (!Seen.TryGetValue(kind, out seen) && Seen.Count >= MaximumCounted)
            {
                Seen.Clear();
            }

            Seen[kind] = ++seen;
            sinks = Sinks.ToArray();
        }

        if (seen > FirstRepeats)
        {
            if (!IsPowerOfTen(seen))
            {
                return;
            }

            line = $"{line} (seen {seen.ToString(System.Globalization.CultureInfo.InvariantCulture)} times)";
        }

        if (WriteToStandardError)
        {
            Console.Error.WriteLine(line);
        }

        foreach (var sink in sinks)
        {
            sink(line);
        }
    }

    /// <summary>
    /// The text with every control character replaced: line breaks and tabs by a blank, anything else
    /// (escape, bell, the C1 range) by '?'. Returns the same string when there is nothing to replace.
    /// </summary>
    public static string Printable(string text)
    {
        int first = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsControl(text[i]))
            {
                first = i;
                break;
            }
        }

        if (first < 0)
        {
            return text;
        }

        var clean = new System.Text.StringBuilder(text.Length);
        clean.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                continue;
            }

            clean.Append(c switch
            {
                '\r' or '\n' or '\t' => ' ',
                _ when char.IsControl(c) => '?',
                _ => c,
            });
        }

        return clean.ToString();
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0)
        {
            n /= 10;
        }

        return n == 1;
    }

    public static void Log(object? value) => Log(value?.ToString() ?? "Null");

    public static void LogException(Exception e, string where) =>
        Log($"{where}: {e.GetType().Name}: {e.Message}");

    public static IDisposable AttachSink(Action<string> sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }

        return new Detacher(sink);
    }

    private sealed class Detacher(Action<string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                Sinks.Remove(sink);
            }
        }
    }
}

/// <summary>Collects log lines for a test; dispose to detach.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _detach;
    private readonly List<string> _lines = new();

    public LogCapture()
    {
        // What a test reads must not depend on what earlier tests of the process logged.
        Debug.ResetRepeats();
        _detach = Debug.AttachSink(line =>
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        });
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public bool Contains(string line) => Lines.Contains(line);

    public void Dispose() => _detach.Dispose();
}
