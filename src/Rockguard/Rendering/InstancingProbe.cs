using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Checks once, off screen, that instanced draws land where their transforms say: two copies of a
/// quad, left and right, must cover their halves and leave the middle empty. Some GL drivers accept
/// the instanced attribute yet draw every copy at the origin; then the renderer draws copies one by one.
/// </summary>
internal static class InstancingProbe
{
    private const int Size = 64;

    public static unsafe bool Run(LitShader shader, PrimitiveMeshes meshes)
    {
        if (!shader.InstancingAvailable)
        {
            return false;
        }

        var target = Raylib.LoadRenderTexture(Size, Size);
        if (target.Id == 0)
        {
            return false;
        }

        try
        {
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader.Instanced;
            material.Maps[0].Color = Raylib_cs.Color.White;
            var env = LightingEnvironment.Default;
            env.FogDensity = 0f;
            shader.SetEnvironment(env, Vector3.Zero);
            shader.SetEmission(Vector3.Zero, 1f);

            var view = new CameraView
            {
                // Looking along +Z from z = -5, an orthographic box 4 units tall.
                View = Matrix4x4.CreateTranslation(0f, 0f, 5f) * Matrix4x4.CreateScale(1f, 1f, -1f),
                Position = new Vector3(0f, 0f, -5f),
                Forward = Vector3.UnitZ,
                Orthographic = true,
            };
            view.Projection = new Matrix4x4 { M11 = 0.5f, M22 = 0.5f, M33 = -0.2f, M43 = -1f, M44 = 1f };

            var transforms = new[]
            {
                Matrix4x4.Transpose(Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateTranslation(-1f, 0f, 0f)),
                Matrix4x4.Transpose(Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateTranslation(1f, 0f, 0f)),
            };

            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            view.Begin();
            Rlgl.DisableBackfaceCulling();
            Raylib.DrawMeshInstanced(meshes[PrimitiveType.Cube], material, transforms, transforms.Length);
            Rlgl.EnableBackfaceCulling();
            CameraView.End();
            Raylib.EndTextureMode();
            shader.SetEmission(Vector3.Zero, 0f);

            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Render textures read back bottom-up; the probe is symmetric in y, so rows do not matter.
                bool left = Bright(Raylib.GetImageColor(image, Size / 4, Size / 2));
                bool right = Bright(Raylib.GetImageColor(image, Size * 3 / 4, Size / 2));
                bool middle = Bright(Raylib.GetImageColor(image, Size / 2, Size / 2));
                return left && right && !middle;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static bool Bright(Raylib_cs.Color c) => c.R > 128 && c.G > 128 && c.B > 128;
}
