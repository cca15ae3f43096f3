namespace Rockguard.Platform;

/// <summary>
/// Something the desktop draws. Switching a renderer off (or deactivating its object) removes it
/// from the render lists at once; switching it on puts it back.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _material;

    /// <summary>The material drawn; shared by reference with every renderer given the same one.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
            {
                return;
            }

            _material = value;
            OnMaterialChanged();
        }
    }

    /// <summary>Alias of <see cref="Material"/> for code that speaks of the shared material.</summary>
    public Material? SharedMaterial
    {
        get => Material;
        set => Material = value;
    }

    /// <summary>Named drawing layer; later layers draw over earlier ones (see <see cref="SortingLayers"/>).</summary>
    public string SortingLayerName { get; set; } = SortingLayers.Default;

    /// <summary>Order inside the sorting layer; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>World-space axis-aligned box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Drawn this frame: enabled, on an object active in the hierarchy.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    private protected virtual void OnMaterialChanged()
    {
    }
}
