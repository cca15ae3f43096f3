namespace Rockguard.Desktop.Rendering;

/// <summary>Safe access to a raylib material's albedo slot, for code that draws without the scene model.</summary>
internal static class MaterialMaps
{
    public static unsafe void SetAlbedo(Raylib_cs.Material material, RlColor color) => material.Maps[0].Color = color;
}
