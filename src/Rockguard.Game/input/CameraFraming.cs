namespace Rockguard.Game;

/// <summary>
/// Where a level's camera starts and how far it may pan, worked out from the level itself so every
/// level gets the same treatment: the camera stands at a fixed distance from the ground point it
/// looks at, close enough that enemies read well, and the point it looks at may go anywhere over
/// the portals, the village and the build sites. Whatever the window's shape, each of them can be
/// brought to the middle of the screen, clear of the interface along the edges.
/// </summary>
public static class CameraFraming
{
    /// <summary>How far past the outermost portal, rock or village the view's centre may go, in world units.</summary>
    public const float Margin = 4f;

    /// <summary>Where the top of the farthest portal stands on the opening view, as a share of the screen's height from its top.</summary>
    public const float PortalScreenHeight = 0.22f;

    /// <summary>The height of a portal's lintel above the ground.</summary>
    public const float PortalHeight = 3.75f;

    public readonly struct Frame
    {
        public Frame(Vector3 position, Quaternion rotation, Vector2 min, Vector2 max)
        {
            Position = position;
            Rotation = rotation;
            Min = min;
            Max = max;
        }

        /// <summary>The camera's starting position.</summary>
        public Vector3 Position { get; }

        public Quaternion Rotation { get; }

        /// <summary>The camera's lowest x (X) and z (Y).</summary>
        public Vector2 Min { get; }

        /// <summary>The camera's highest x (X) and z (Y).</summary>
        public Vector2 Max { get; }
    }

    public static Frame For(LevelData data)
    {
        var c = data.camera;
        var rotation = Rotation.Euler(c.pitch, c.yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        // The area the view's centre may roam: everything the player needs to look at.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Include(float x, float z)
        {
            min = Vector2.Min(min, new Vector2(x, z));
            max = Vector2.Max(max, new Vector2(x, z));
        }

        Include(data.village.x, data.village.z);
        foreach (var s in data.spawnPoints)
        {
            Include(s.x, s.z);
        }

        foreach (var r in data.rocks)
        {
            Include(r.x, r.z);
        }

        min -= new Vector2(Margin);
        max += new Vector2(Margin);

        // The view opens moved along the view so the farthest
        // portal's top stands just under the top panels: the player sees where the enemies come
        // from and the road they take. Vertical placement does not depend on the window's width.
        var along = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        var across = new Vector2(along.Y, -along.X);
        float farthest = float.MinValue;
        foreach (var s in data.spawnPoints)
        {
            farthest = MathF.Max(farthest, Vector2.Dot(new Vector2(s.x, s.z), along));
        }

        float pitch = c.pitch * (MathF.PI / 180f);
        float height = c.distance * MathF.Sin(pitch);
        float aboveAxis = MathF.Atan((0.5f - PortalScreenHeight) * 2f * MathF.Tan(c.fieldOfView * (MathF.PI / 360f)));
        float drop = MathF.Max(0.5f, pitch - aboveAxis);
        float cameraAlong = farthest - ((height - PortalHeight) / MathF.Tan(drop));
        float lookAlong = cameraAlong + (c.distance * MathF.Cos(pitch));
        // Across the view, on the first portal, so it and the road it opens on are in view whatever
        // the window's width.
        var first = new Vector2(data.spawnPoints[0].x, data.spawnPoints[0].z);
        float lookAcross = Vector2.Dot(first, across);
        var look = (across * lookAcross) + (along * lookAlong);

        var back = -forward * c.distance;
        var offset = new Vector2(back.X, back.Z);
        var lo = min + offset;
        var hi = max + offset;
        var start = Vector2.Clamp(look + offset, lo, hi);
        return new Frame(new Vector3(start.X, back.Y, start.Y), rotation, lo, hi);
    }

    /// <summary>The camera position, inside the bounds, whose view is centred as near as it can be on a ground point.</summary>
    public static Vector3 Looking(Frame frame, Vector3 ground, float distance)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, frame.Rotation);
        var p = ground - (forward * distance);
        return new Vector3(Math.Clamp(p.X, frame.Min.X, frame.Max.X), frame.Position.Y, Math.Clamp(p.Z, frame.Min.Y, frame.Max.Y));
    }
}
