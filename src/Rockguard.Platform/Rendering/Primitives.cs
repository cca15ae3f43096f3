namespace Rockguard.Platform;

/// <summary>
/// Builds scene objects that show one built-in shape. Objects of one colour share one material,
/// so the renderer draws them together. No collider is added: the builder decides what is solid.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<Color, Material> SharedByColor = new();

    /// <summary>A new object named <paramref name="name"/> with a mesh renderer of the shape and colour.</summary>
    public static GameObject Create(PrimitiveType type, string name, Color color, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = type;
        r.Material = SharedMaterial(color);
        return go;
    }

    /// <summary>The material shared by every primitive of this colour.</summary>
    public static Material SharedMaterial(Color color)
    {
        // A shared material recoloured by game code no longer stands for its old colour.
        if (!SharedByColor.TryGetValue(color, out var m) || m.Color != color)
        {
            m = new Material($"Shared {color}", color);
            SharedByColor[color] = m;
        }

        return m;
    }
}
