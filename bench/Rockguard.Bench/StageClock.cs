using System.Diagnostics;

namespace Rockguard.Bench;

/// <summary>
/// Splits the frames a host runs into the engine's parts, by the marks the host makes before each
/// of its stages: the agents' walk, the Update hooks, the animators, the physics steps, the
/// FixedUpdate hooks (with the agents' steering) and the rest. Costs two clock reads a stage.
/// </summary>
internal sealed class StageClock
{
    public static readonly string[] Parts = { "walk", "update", "animation", "physics", "fixed", "routines", "other" };

    private readonly long[] _ticks = new long[Parts.Length];
    private EngineStage? _last;
    private long _lastAt;
    private int _frames;

    public void Attach(GameHost host) => host.BeforeStage = Mark;

    public void Detach(GameHost host) => host.BeforeStage = null;

    /// <summary>Call just before a counted frame.</summary>
    public void Begin()
    {
        _last = null;
        _lastAt = Stopwatch.GetTimestamp();
    }

    /// <summary>Call just after a counted frame.</summary>
    public void End()
    {
        Close(null);
        _frames++;
    }

    /// <summary>Milliseconds a frame spent in <paramref name="part"/> (one of <see cref="Parts"/>).</summary>
    public double MsPerFrame(string part) => _frames == 0 ? 0 : _ticks[Array.IndexOf(Parts, part)] * 1000.0 / Stopwatch.Frequency / _frames;

    public string Line()
    {
        var parts = new string[Parts.Length];
        for (int i = 0; i < Parts.Length; i++)
        {
            parts[i] = $"{Parts[i]} {MsPerFrame(Parts[i]):0.000}";
        }

        return "parts, ms a frame: " + string.Join(", ", parts);
    }

    private void Mark(EngineStage stage)
    {
        Close(stage);
        _last = stage;
    }

    // The time since the last mark goes to the part the last stage began.
    private void Close(EngineStage? next)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[Array.IndexOf(Parts, PartOf(_last, next))] += now - _lastAt;
        _lastAt = now;
    }

    private static string PartOf(EngineStage? from, EngineStage? next) => from switch
    {
        EngineStage.Navigation => "walk",
        EngineStage.Updates => "update",
        EngineStage.Animation => "animation",
        EngineStage.Physics => "physics",
        EngineStage.Routines => "routines",

        // From the starts to a physics step lie the agents' steering and the FixedUpdate hooks.
        EngineStage.Starts when next == EngineStage.Physics => "fixed",
        _ => "other",
    };
}
