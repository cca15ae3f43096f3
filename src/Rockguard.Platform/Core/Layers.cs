namespace Rockguard.Platform;

/// <summary>Named collision layers (0..31) and layer masks.</summary>
public static class Layers
{
    /// <summary>The layer of a new object.</summary>
    public const int Default = 0;
    /// <summary>A layer that rays and clicks pass through.</summary>
    public const int IgnoreRaycast = 2;

    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "SmallRocks";
        Names[9] = "MediumRocks";
        Names[10] = "NavMesh";
        Names[11] = "Enemies";
        Names[12] = "Towers";
    }

    /// <summary>The layer index of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (Names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of <paramref name="layer"/>, or empty when it has none.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? string.Empty : string.Empty;

    /// <summary>Gives a free slot a name, so content can add layers without touching the engine.</summary>
    public static int Define(string name)
    {
        int existing = NameToLayer(name);
        if (existing >= 0)
        {
            return existing;
        }

        for (int i = 13; i < Names.Length; i++)
        {
            if (Names[i] is null)
            {
                Names[i] = name;
                return i;
            }
        }

        throw new InvalidOperationException("All 32 layers are in use.");
    }

    /// <summary>A mask holding the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0)
            {
                mask |= 1 << l;
            }
        }

        return mask;
    }

    /// <summary>Every layer except "Ignore Raycast": what a ray cast sees unless told otherwise.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);
}
