/*
 * Decides which points of a square lie inside each icon and turns the answers into masks, which it
 * can also write to and read from a compact stream. Rasterise asks Covers about every sample,
 * Covers asks Inside, and Inside combines a few basic tests (ring, box, segment, polygon) with
 * special curves. ToBytes then turns coverage into the bytes that WriteBaked stores and ReadBaked
 * returns to IconAtlas. Shapes are measured with x to the right and y up, from -1 to 1, while
 * masks run from the top row down. Nothing is changed between calls: the static point lists are
 * only read.
 */
namespace Rockguard.Desktop.Rendering;

/// <summary>
/// The shapes of the interface's built-in pictures, drawn into coverage masks: each pixel is the
/// share of its 4x4 samples inside the shape, so edges stay smooth when the masks are scaled. The
/// build draws every mask once (tools/IconBaker) and ships them in the program; the game draws
/// one here only if that copy is missing or damaged.
/// </summary>
internal static class IconShapes
{
    /// <summary>
    /// IconAtlas halves this down to 1 for its smaller copies, so it must stay a power of two. It
    /// is also in the baked header, so masks of another size are refused.
    /// </summary>
    public const int Size = 128;
    /// <summary>
    /// Samples along each side of a pixel; 16 per pixel make coverage a multiple of 1/16.
    /// </summary>
    private const int Samples = 4;

    // "RGIM" and the layout's version: a file of another layout is not read.
    private const int Mark = 0x4D494752;
    /// <summary>
    /// Raise this whenever the order or type of the written fields changes, since ReadBaked can
    /// tell layouts apart only by the header.
    /// </summary>
    private const int Version = 1;

    /// <summary>Writes masks in the baked layout: the header, then per mask the shape, the hollow flag and the bytes, deflated.</summary>
    public static void WriteBaked(Stream into, IReadOnlyList<SpriteShape> shapes, byte[][] masks)
    {
        // The caller keeps its stream. The writer and then the compressor are disposed on return,
        // and only then is the last of the data in it.
        using var deflate = new System.IO.Compression.DeflateStream(into, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true);
        using var writer = new BinaryWriter(deflate);
        writer.Write(Mark);
        writer.Write(Version);
        writer.Write(Size);
        writer.Write(masks.Length);
        for (int i = 0; i < masks.Length; i++)
        {
            // Masks come in pairs, solid then hollow, for each shape: index 5 is the hollow mask
            // of shapes[2]. No length is stored, so each mask must hold exactly 128 x 128 = 16384
            // bytes. The shape goes in as its number, so renumbering SpriteShape gives older data
            // another meaning.
            writer.Write((int)shapes[i / 2]);
            writer.Write(i % 2 == 1);
            writer.Write(masks[i]);
        }
    }

    /// <summary>Reads masks written by <see cref="WriteBaked"/>; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static Dictionary<(SpriteShape, bool), byte[]> ReadBaked(Stream from)
    {
        var masks = new Dictionary<(SpriteShape, bool), byte[]>();
        using var deflate = new System.IO.Compression.DeflateStream(from, System.IO.Compression.CompressionMode.Decompress, leaveOpen: true);
        using var reader = new BinaryReader(deflate);
        try
        {
            // The fields are read in the order they were written, and reading stops at the first
            // that differs.
            if (reader.ReadInt32() != Mark || reader.ReadInt32() != Version || reader.ReadInt32() != Size)
            {
                throw new InvalidDataException("not a mask file of this layout");
            }

            int count = reader.ReadInt32();
            // A damaged count is refused before the loop trusts it; zero is allowed and gives an
            // empty dictionary.
            if (count < 0 || count > 1024)
            {
                throw new InvalidDataException($"{count} masks");
            }

            for (int i = 0; i < count; i++)
            {
                var shape = (SpriteShape)reader.ReadInt32();
                bool hollow = reader.ReadBoolean();
                var mask = reader.ReadBytes(Size * Size);
                // ReadBytes returns a shorter array at the end of the stream instead of throwing,
                // so the length has to be checked.
                if (mask.Length != Size * Size)
                {
                    throw new InvalidDataException("the file ends inside a mask");
                }

                // Assigning lets a repeated key replace the earlier mask, where Add would throw an
                // exception that IconAtlas does not catch.
                masks[(shape, hollow)] = mask;
            }
        }
        catch (EndOfStreamException)
        {
            // Turned into the one exception type that callers are told to expect and IconAtlas
            // catches.
            throw new InvalidDataException("the file ends early");
        }

        return masks;
    }

    /// <summary>Coverage as bytes, 0..255.</summary>
    public static byte[] ToBytes(float[] coverage)
    {
        var bytes = new byte[coverage.Length];
        for (int i = 0; i < coverage.Length; i++)
        {
            // Adding 0.5 rounds to the nearest byte: coverage 1/16 gives 16, 0.5 gives 128, and 1
            // gives 255.5, which is cut to 255 and so cannot overflow.
            bytes[i] = (byte)(Math.Clamp(coverage[i], 0f, 1f) * 255f + 0.5f);
        }

        return bytes;
    }

    /// <summary>Coverage 0..1 per pixel, row by row from the top.</summary>
    public static float[] Rasterise(SpriteShape shape, bool hollow)
    {
        var mask = new float[Size * Size];
        // Samples lie 2/512 = 1/256 apart and half a step in from the edge, so they run evenly
        // from about -0.998 to 0.998.
        const float step = 2f / (Size * Samples);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Shape space: x right, y up, the picture filling -1..1.
                        var p = new Vector2(
                            -1f + ((x * Samples) + sx + 0.5f) * step,
                            1f - ((y * Samples) + sy + 0.5f) * step);
                        if (Covers(shape, hollow, p))
                        {
                            hits++;
                        }
                    }
                }

                mask[(y * Size) + x] = hits / (float)(Samples * Samples);
            }
        }

        return mask;
    }

    /// <summary>
    /// Enlarging the point by 1.22 is the same as shrinking the shape around the centre: a circle
    /// of radius 0.94 keeps a rim from about 0.77 outwards. Gaps in the smaller copy count as
    /// outside it, so they show as covered marks where the full shape covers them.
    /// </summary>
    private static bool Covers(SpriteShape shape, bool hollow, Vector2 p)
    {
        if (!Inside(shape, p))
        {
            return false;
        }

        // A rim: inside the shape but outside a slightly smaller copy of it.
        return !hollow || !Inside(shape, p * 1.22f);
    }

    /// <summary>
    /// A value without a case of its own gives a square. "And" binds tighter than "or" in the
    /// longer cases: in the lock the keyhole is cut from the body only, and the height limit trims
    /// only the shackle's ring, whose legs two small boxes join to the body. The speaker's waves
    /// are rings cut to a wedge that widens to the right.
    /// </summary>
    public static bool Inside(SpriteShape shape, Vector2 p) => shape switch
    {
        SpriteShape.Circle => p.Length() <= 0.94f,
        SpriteShape.Ring => Ring(p, 0.62f, 0.94f),
        SpriteShape.Triangle => Polygon(p, TriangleUp),
        SpriteShape.Diamond => MathF.Abs(p.X) + MathF.Abs(p.Y) <= 0.94f,
        SpriteShape.Heart => Heart(p),
        SpriteShape.Star => Polygon(p, StarPoints),
        SpriteShape.Coin => p.Length() <= 0.94f && !Ring(p, 0.64f, 0.74f) && !CoinMark(p),
        SpriteShape.Gem => Polygon(p, GemOutline) && !Facets(p),
        SpriteShape.Flame => Flame(p),
        SpriteShape.Snowflake => Snowflake(p),
        SpriteShape.Bolt => Polygon(p, BoltPoints),
        SpriteShape.Vortex => Vortex(p),
        SpriteShape.Bomb => Bomb(p),
        SpriteShape.SpeakerOn => Speaker(p) || Ring(p - new Vector2(0.05f, 0f), 0.42f, 0.54f) && p.X > 0.22f && MathF.Abs(p.Y) < 0.55f * (p.X + 0.2f)
            || Ring(p - new Vector2(0.05f, 0f), 0.72f, 0.84f) && p.X > 0.3f && MathF.Abs(p.Y) < 0.7f * (p.X + 0.2f),
        SpriteShape.SpeakerOff => Speaker(p) || Segment(p, new(0.35f, -0.35f), new(0.9f, 0.35f), 0.09f) || Segment(p, new(0.35f, 0.35f), new(0.9f, -0.35f), 0.09f),
        SpriteShape.Pause => Box(p, new(-0.32f, 0f), new(0.16f, 0.75f)) || Box(p, new(0.32f, 0f), new(0.16f, 0.75f)),
        SpriteShape.Play => Polygon(p, PlayPoints),
        SpriteShape.Cross => Segment(p, new(-0.7f, -0.7f), new(0.7f, 0.7f), 0.17f) || Segment(p, new(-0.7f, 0.7f), new(0.7f, -0.7f), 0.17f),
        SpriteShape.Check => Segment(p, new(-0.72f, 0.02f), new(-0.25f, -0.48f), 0.16f) || Segment(p, new(-0.25f, -0.48f), new(0.75f, 0.6f), 0.16f),
        SpriteShape.Lock => Rounded(p, new(0f, -0.3f), new(0.68f, 0.52f), 0.14f) && !Keyhole(p)
            || Ring(p - new Vector2(0f, 0.25f), 0.3f, 0.45f) && p.Y > 0.2f
            || Box(p, new(-0.375f, 0.22f), new(0.075f, 0.05f)) || Box(p, new(0.375f, 0.22f), new(0.075f, 0.05f)),
        SpriteShape.Bag => Rounded(p, new(0f, -0.25f), new(0.78f, 0.62f), 0.3f) || Ring(p - new Vector2(0f, 0.38f), 0.22f, 0.34f) && p.Y > 0.38f,
        SpriteShape.Arrow => Box(p, new(-0.25f, 0f), new(0.5f, 0.16f)) || Polygon(p, ArrowHead),
        _ => MathF.Abs(p.X) <= 0.94f && MathF.Abs(p.Y) <= 0.94f,
    };

    /// <summary>
    /// Points of each outline must follow its edge in order, in either direction, because Polygon
    /// joins neighbours and closes the last to the first.
    /// </summary>
    private static readonly Vector2[] TriangleUp = { new(0f, 0.88f), new(-0.92f, -0.72f), new(0.92f, -0.72f) };
    private static readonly Vector2[] PlayPoints = { new(-0.55f, 0.8f), new(-0.55f, -0.8f), new(0.8f, 0f) };
    private static readonly Vector2[] BoltPoints = { new(0.25f, 0.95f), new(-0.55f, -0.05f), new(-0.02f, -0.05f), new(-0.3f, -0.95f), new(0.55f, 0.15f), new(0.04f, 0.15f) };
    /// <summary>
    /// Facets draws its lines to these corners and to the top edge, so the two must change
    /// together.
    /// </summary>
    private static readonly Vector2[] GemOutline = { new(-0.45f, 0.62f), new(0.45f, 0.62f), new(0.92f, 0.15f), new(0f, -0.9f), new(-0.92f, 0.15f) };
    /// <summary>
    /// Starts at x 0.2 while the arrow's shaft reaches 0.25, so no gap shows between them.
    /// </summary>
    private static readonly Vector2[] ArrowHead = { new(0.2f, 0.55f), new(0.92f, 0f), new(0.2f, -0.55f) };
    private static readonly Vector2[] StarPoints = BuildStar();

    private static Vector2[] BuildStar()
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Tips and notches alternate every 36 degrees, starting straight up. Moving everything
            // down by 0.06 balances the star: the top tip is at 0.90 and the lowest two near
            // -0.84.
            float r = i % 2 == 0 ? 0.96f : 0.42f;
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.06f);
        }

        return points;
    }

    /// <summary>
    /// Measured around the origin, so callers subtract the ring's centre first.
    /// </summary>
    private static bool Ring(Vector2 p, float inner, float outer)
    {
        float d = p.Length();
        return d >= inner && d <= outer;
    }

    private static bool Box(Vector2 p, Vector2 centre, Vector2 half) =>
        MathF.Abs(p.X - centre.X) <= half.X && MathF.Abs(p.Y - centre.Y) <= half.Y;

    private static bool Rounded(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        // Distance to a rectangle shrunk by the radius, less the radius, which rounds the corners.
        // The lock's body has half sizes 0.68 and 0.52 and radius 0.14: at its square corner q is
        // (0.14, 0.14), length 0.198, so that point is outside.
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius <= 0f;
    }

    private static bool Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        // Clamping keeps the nearest point between the ends, which makes them round. The ends must
        // differ, or this becomes 0/0.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) <= halfWidth;
    }

    /// <summary>Even-odd test, so concave outlines (the star, the bolt) work.</summary>
    private static bool Polygon(Vector2 p, Vector2[] points)
    {
        // Counts the edges crossed to the right of the point; an odd count means inside.
        // Horizontal edges fail the first test, so the division never meets zero, and a corner
        // level with the point counts once: for the play triangle at (0, 0) only the upper edge,
        // met at x 0.8, is counted.
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static bool Heart(Vector2 p)
    {
        // The classic heart curve, shifted and scaled to fill the square.
        float x = p.X * 1.2f;
        // On the centre line the curve spans y from -1 to 1, which puts the heart between -0.9 and
        // 0.7.
        float y = (p.Y + 0.1f) * 1.25f;
        float a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y <= 0f;
    }

    private static bool CoinMark(Vector2 p) => Box(p, Vector2.Zero, new(0.08f, 0.36f));

    private static bool Facets(Vector2 p) =>
        Segment(p, new(-0.92f, 0.15f), new(0.92f, 0.15f), 0.025f)
        || Segment(p, new(-0.25f, 0.62f), new(-0.4f, 0.15f), 0.025f)
        || Segment(p, new(0.25f, 0.62f), new(0.4f, 0.15f), 0.025f)
        || Segment(p, new(-0.4f, 0.15f), new(0f, -0.9f), 0.025f)
        || Segment(p, new(0.4f, 0.15f), new(0f, -0.9f), 0.025f);

    private static bool Flame(Vector2 p)
    {
        // A round base that narrows into a tip leaning a little to the side.
        var c = new Vector2(0f, -0.35f);
        if (Vector2.Distance(p, c) <= 0.55f)
        {
            return true;
        }

        // Below the base's centre t would be negative and the width would grow past the circle.
        if (p.Y < -0.35f || p.Y > 0.95f)
        {
            return false;
        }

        // Runs from 0 at the base's centre to 1 at the top. The half width starts at the circle's
        // radius, 0.55, and ends at 0. Halfway, at y 0.3, the middle is pushed 0.12 to the right
        // and the half width is about 0.25.
        float t = (p.Y + 0.35f) / 1.3f;
        float centre = 0.12f * MathF.Sin(t * MathF.PI);
        float half = 0.55f * (1f - t) * (1f - t * 0.2f);
        bool body = MathF.Abs(p.X - centre) <= half;
        bool core = Vector2.Distance(p, new Vector2(0f, -0.42f)) <= 0.22f;
        return body && !core;
    }

    private static bool Snowflake(Vector2 p)
    {
        // Each bar passes through the centre, so three of them, 60 degrees apart, make six arms.
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3f + MathF.PI / 2f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (Segment(p, -d * 0.92f, d * 0.92f, 0.075f))
            {
                return true;
            }

            // Two small branches near each tip.
            for (int s = -1; s <= 1; s += 2)
            {
                // The sign s picks the end of the bar. Each branch starts 0.6 out and leaves at 45
                // degrees, reaching 0.85 along the arm.
                var tip = d * 0.6f * s;
                var side = new Vector2(-d.Y, d.X);
                if (Segment(p, tip, tip + (d * s + side) * 0.25f, 0.06f) || Segment(p, tip, tip + (d * s - side) * 0.25f, 0.06f))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Vortex(Vector2 p)
    {
        float r = p.Length();
        // The middle is a filled dot, and everything beyond 0.94 is empty.
        if (r > 0.94f || r < 0.08f)
        {
            return r < 0.08f;
        }

        float turn = MathF.Atan2(p.Y, p.X) / MathF.Tau;
        // The angle, as a share of a turn, shifts with the radius, which winds the arm into a
        // spiral. Only the fraction counts, so the jump from half a turn to minus half leaves no
        // seam. At (0.5, 0) it is 0.8, empty; at (-0.5, 0) it is 0.3, covered.
        float f = turn + r * 1.6f;
        return f - MathF.Floor(f) < 0.42f;
    }

    /// <summary>
    /// The parts must touch to read as one: the spark's centre is 0.128 from the fuse's end, less
    /// than their radii 0.1 and 0.05 together.
    /// </summary>
    private static bool Bomb(Vector2 p) =>
        Vector2.Distance(p, new Vector2(-0.1f, -0.18f)) <= 0.68f
        || Box(p, new Vector2(0.32f, 0.45f), new Vector2(0.14f, 0.12f))
        || Segment(p, new Vector2(0.38f, 0.55f), new Vector2(0.62f, 0.8f), 0.05f)
        || Vector2.Distance(p, new Vector2(0.72f, 0.88f)) <= 0.1f;

    /// <summary>
    /// The slot's top, at -0.27, lies inside the round hole, so the two join.
    /// </summary>
    private static bool Keyhole(Vector2 p) =>
        Vector2.Distance(p, new Vector2(0f, -0.22f)) <= 0.11f || Box(p, new Vector2(0f, -0.42f), new Vector2(0.045f, 0.15f));

    /// <summary>
    /// The cone starts 0.02 inside the box at the same half height, 0.25, and widens to about 0.76
    /// at x 0.12.
    /// </summary>
    private static bool Speaker(Vector2 p) =>
        Box(p, new Vector2(-0.6f, 0f), new Vector2(0.2f, 0.25f))
        || (p.X >= -0.42f && p.X <= 0.12f && MathF.Abs(p.Y) <= 0.25f + (p.X + 0.42f) * 0.95f);
}
