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
        // A log line is one line: embedded breaks would make the log ambiguous to read back.
        if (line.IndexOf('\n') >= 0 || line.IndexOf('\r') >= 0)
        {
            line = line.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        }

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
