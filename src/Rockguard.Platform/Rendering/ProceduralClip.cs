namespace Rockguard.Platform;

/// <summary>The kinds of movement an <see cref="Animator"/> can play without animation files.</summary>
public enum ClipKind
{
    /// <summary>Moves nothing: the pose is left as the game sets it.</summary>
    Idle,

    /// <summary>Bounces up (a step every half period) and sways side to side.</summary>
    WalkBob,

    /// <summary>Tips over and sinks into the ground over <see cref="ProceduralClip.Duration"/>, then holds.</summary>
    DeathSink,

    /// <summary>Turns about the vertical axis.</summary>
    Spin,

    /// <summary>Swells and shrinks.</summary>
    Pulse,
}

/// <summary>The parts of a local pose that a clip moves.</summary>
[Flags]
public enum PoseChannels
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
}

/// <summary>
/// One procedural movement, applied on top of the rest pose of the animated transform. Made with
/// the factory methods; the fields a kind does not use are ignored. A clip owns only the
/// <see cref="Channels"/> it moves: the rest of the pose stays whatever the game sets it to, so a
/// pulsing marker can still be moved from rock to rock.
/// </summary>
public sealed class ProceduralClip
{
    public ClipKind Kind { get; init; }

    /// <summary>The parts of the pose this clip writes; the others are never touched.</summary>
    public PoseChannels Channels => Kind switch
    {
        ClipKind.WalkBob => SwayDegrees != 0f ? PoseChannels.Position | PoseChannels.Rotation : PoseChannels.Position,
        ClipKind.DeathSink => PoseChannels.Position | PoseChannels.Rotation,
        ClipKind.Spin => PoseChannels.Rotation,
        ClipKind.Pulse => PoseChannels.Scale,
        _ => PoseChannels.None,
    };

    /// <summary>Height of a bob or relative size of a pulse.</summary>
    public float Amplitude { get; init; }

    /// <summary>Cycles per second of a bob or a pulse.</summary>
    public float Frequency { get; init; } = 1f;

    /// <summary>Side-to-side sway of a bob, in degrees.</summary>
    public float SwayDegrees { get; init; }

    /// <summary>Seconds a death sink takes.</summary>
    public float Duration { get; init; } = 1f;

    /// <summary>How far a death sink lowers the model, in world units.</summary>
    public float SinkDepth { get; init; }

    /// <summary>How far a death sink tips the model over (about its right axis), in degrees.</summary>
    public float TiltDegrees { get; init; }

    /// <summary>Degrees per second of a spin.</summary>
    public float DegreesPerSecond { get; init; }

    public static ProceduralClip Idle() => new() { Kind = ClipKind.Idle };

    public static ProceduralClip WalkBob(float amplitude, float frequency, float swayDegrees = 0f) =>
        new() { Kind = ClipKind.WalkBob, Amplitude = amplitude, Frequency = frequency, SwayDegrees = swayDegrees };

    public static ProceduralClip DeathSink(float seconds, float depth, float tiltDegrees) =>
        new() { Kind = ClipKind.DeathSink, Duration = Math.Max(1e-3f, seconds), SinkDepth = depth, TiltDegrees = tiltDegrees };

    public static ProceduralClip Spin(float degreesPerSecond) => new() { Kind = ClipKind.Spin, DegreesPerSecond = degreesPerSecond };

    public static ProceduralClip Pulse(float amplitude, float frequency) =>
        new() { Kind = ClipKind.Pulse, Amplitude = amplitude, Frequency = frequency };

    /// <summary>The pose <paramref name="t"/> seconds into the clip, given the rest pose.</summary>
    public void Evaluate(float t, in Pose rest, out Pose pose)
    {
        pose = rest;
        switch (Kind)
        {
            case ClipKind.WalkBob:
            {
                // Every walking enemy plays this each frame: one sine serves the bob and the sway.
                float wave = MathF.Sin(2f * MathF.PI * Frequency * t);
                pose.Position = rest.Position + new Vector3(0f, MathF.Abs(wave) * Amplitude, 0f);
                if (SwayDegrees != 0f)
                {
                    pose.Rotation = rest.Rotation * Roll(wave * SwayDegrees);
                }

                break;
            }

            case ClipKind.DeathSink:
            {
                float k = Math.Clamp(t / Duration, 0f, 1f);
                // Ease out: the fall is quick at first and settles.
                float e = 1f - ((1f - k) * (1f - k));
                pose.Position = rest.Position - new Vector3(0f, SinkDepth * e, 0f);
                pose.Rotation = rest.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, TiltDegrees * e * Mathf.Deg2Rad);
                break;
            }

            case ClipKind.Spin:
                pose.Rotation = rest.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (DegreesPerSecond * t % 360f) * Mathf.Deg2Rad);
                break;

            case ClipKind.Pulse:
            {
                float s = 1f + (MathF.Sin(2f * MathF.PI * Frequency * t) * Amplitude);
                pose.Scale = rest.Scale * s;
                break;
            }
        }
    }

    // A turn about z, as Rotation.Euler(0, 0, degrees). A sway is a few degrees, where short series
    // give the half angle's sine and cosine to float precision without a call to the trigonometric
    // functions; wider turns take the general way.
    private static Quaternion Roll(float degrees)
    {
        float h = degrees * (Mathf.Deg2Rad * 0.5f);
        if (MathF.Abs(h) > 0.1f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2f * h);
        }

        float h2 = h * h;
        float sin = h * (1f - (h2 / 6f * (1f - (h2 / 20f))));
        float cos = 1f - (h2 / 2f * (1f - (h2 / 12f)));
        return new Quaternion(0f, 0f, sin, cos);
    }
}

/// <summary>A local position, rotation and scale.</summary>
public struct Pose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public Pose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }
}
