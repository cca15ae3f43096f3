namespace Rockguard.Platform;

/// <summary>
/// The debug log: one plain line per call, written to standard error and to every attached sink.
/// Tests attach a sink to read what the game logged.
/// </summary>
public static class Debug
{
    private static readonly List<Action<string>> Sinks = new();
    private static readonly object Gate = new();

    /// <summary>When false, lines go only to the sinks (tests keep their output quiet).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Log(string line)
    {
        // A log line is one line of plain text: embedded breaks would make the log ambiguous to read
        // back, and text from a file or a server must not drive the terminal (escape sequences, bells).
        line = Printable(line ?? "Null");

        Action<string>[] sinks;
        lock (Gate)
        {
            sinks = Sinks.ToArray();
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
