namespace Rockguard.Platform;

/// <summary>
/// The sun: one directional light shining along its object's forward axis, with the ambient light
/// and the distance fog of the scene.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> LiveList = new();

    /// <summary>The most recently enabled live light; null draws with a default sun.</summary>
    public static Light? Main => LiveList.Count > 0 ? LiveList[^1] : null;

    /// <summary>Colour of the light.</summary>
    public Color Color { get; set; } = Color.FromRgb(0xFFF4D6);

    /// <summary>Strength of the light; 1 is its colour as given.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface, whatever way it faces.</summary>
    public Color AmbientColor { get; set; } = new(0.35f, 0.38f, 0.45f);

    /// <summary>The colour far surfaces fade to (often the sky's horizon).</summary>
    public Color FogColor { get; set; } = new(0.62f, 0.74f, 0.86f);

    /// <summary>Exponential fog density per world unit; 0 disables fog.</summary>
    public float FogDensity { get; set; }

    /// <summary>Things standing on the ground get soft contact shadows under them.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The direction the light travels (its object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void EngineEnable()
    {
        LiveList.Remove(this);
        LiveList.Add(this);
    }

    internal override void EngineDisable() => LiveList.Remove(this);

    internal static void ClearAll() => LiveList.Clear();
}
