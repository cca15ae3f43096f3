namespace Rockguard.Game;

/// <summary>
/// A small top-down picture of a level's map, painted from its data file: the ground, the roads,
/// the build sites, the portals and the village. The far side of the map is at the top, as the
/// level's camera sees it.
/// </summary>
public static class LevelPreview
{
    public const int Width = 160;
    public const int Height = 120;

    private static readonly Dictionary<string, Sprite> Made = new();

    /// <summary>The picture of a level (made once per run of the program); null when its data cannot be read.</summary>
    public static Sprite? Of(string sceneName, string fileName)
    {
        if (Made.TryGetValue(sceneName, out var sprite))
        {
            return sprite;
        }

        var data = LevelData.Load(fileName);
        if (data is null)
        {
            return null;
        }

        sprite = Sprite.Create(Paint(data), name: sceneName + " preview");
        Made[sceneName] = sprite;
        return sprite;
    }

    public static Texture2D Paint(LevelData data)
    {
        var grass = GamePalette.Parse(data.groundColor, GamePalette.LeavesLight);
        var road = GamePalette.Parse(data.roadColor, GamePalette.Wall);
        float halfRoad = data.roadWidth * 0.5f;

        // The whole ground fits the picture, with its proportions kept.
        float scale = MathF.Max(data.groundWidth / Width, data.groundDepth / Height);
        var pixels = new Color[Width * Height];
        var noise = new System.Random(data.decorationSeed);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float wx = (x + 0.5f - (Width * 0.5f)) * scale;
                float wz = ((Height * 0.5f) - (y + 0.5f)) * scale;
                var c = grass * (0.92f + (0.1f * (float)noise.NextDouble()));
                if (MathF.Abs(wx) > data.groundWidth * 0.5f || MathF.Abs(wz) > data.groundDepth * 0.5f)
                {
                    c = GamePalette.Leaves * 0.6f;
                }

                float d = RoadDistance(data, wx, wz);
                if (d < halfRoad)
                {
                    c = road;
                }
                else if (d < halfRoad + scale)
                {
                    c = GamePalette.RoadEdge;
                }

                c.A = 1f;
                pixels[(y * Width) + x] = c;
            }
        }

        foreach (var rock in data.rocks)
        {
            Disc(pixels, scale, rock.x, rock.z, rock.kind == "medium" ? 2.2f : 1.7f, GamePalette.RockTop, GamePalette.Rock);
        }

        foreach (var spawn in data.spawnPoints)
        {
            Disc(pixels, scale, spawn.x, spawn.z, 2.8f, GamePalette.PortalGlow, GamePalette.Portal);
        }

        Disc(pixels, scale, data.village.x, data.village.z, 3.4f, GamePalette.Roof, GamePalette.RoofDark);
        return new Texture2D(data.name + " preview", Width, Height, pixels);
    }

    private static float RoadDistance(LevelData data, float x, float z)
    {
        float best = float.MaxValue;
        foreach (var r in data.roads)
        {
            for (int i = 1; i < r.points.Count; i++)
            {
                best = MathF.Min(best, SegmentDistance(x, z, r.points[i - 1], r.points[i]));
            }
        }

        return best;
    }

    private static float SegmentDistance(float x, float z, GroundPoint a, GroundPoint b)
    {
        float dx = b.x - a.x;
        float dz = b.z - a.z;
        float length2 = (dx * dx) + (dz * dz);
        float t = length2 <= 0f ? 0f : Math.Clamp((((x - a.x) * dx) + ((z - a.z) * dz)) / length2, 0f, 1f);
        float px = a.x + (t * dx) - x;
        float pz = a.z + (t * dz) - z;
        return MathF.Sqrt((px * px) + (pz * pz));
    }

    // A round marker with a darker rim, so it reads on grass and road alike.
    private static void Disc(Color[] pixels, float scale, float wx, float wz, float radius, Color fill, Color rim)
    {
        float cx = (wx / scale) + (Width * 0.5f);
        float cy = (Height * 0.5f) - (wz / scale);
        float r = MathF.Max(1.5f, radius / scale);
        for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
        {
            for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height)
                {
                    continue;
                }

                float d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                if (d <= r)
                {
                    pixels[(y * Width) + x] = d > r - 1f ? rim : fill;
                }
            }
        }
    }
}
