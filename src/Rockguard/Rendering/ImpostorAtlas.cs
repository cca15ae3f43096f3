using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Pictures of merged models seen from many directions, so a distant crowd draws as one quad per
/// model instead of some ninety triangles each: the software renderer sets up every triangle on the
/// main thread, and a thousand enemies' meshes cost more than the rest of the frame together.
/// <para>
/// A picture holds the model's colours and, beside them, its surface normals in the model's own
/// space, so it is lit as the model stands at the moment it is drawn: the sun, the sky and the fog
/// need no new pictures, and neither does a model that sways or tips over. Pictures are made when a
/// direction is first needed, a few each frame, in three sizes chosen by how large the model shows
/// on screen (never enlarged); a copy whose picture is not made yet draws as its mesh meanwhile.
/// When a size's atlas is full, the picture used longest ago makes room.
/// </para>
/// </summary>
internal sealed class ImpostorAtlas : IDisposable
{
    /// <summary>Directions around the model's up axis.</summary>
    public const int Directions = 32;

    /// <summary>Steps between directions above and below the model's middle, in degrees.</summary>
    public const float RowDegrees = 7.5f;

    /// <summary>Views nearer than this to straight down (or up) the model's axis draw the mesh.</summary>
    public const float MaxElevationDegrees = 75f;

    /// <summary>Pictures made per frame at most, so a new crowd never stalls one frame.</summary>
    public const int BakesPerFrame = 24;

    // Picture sizes in pixels, and the square atlas each lives in.
    private static readonly int[] CellSizes = { 32, 64, 128 };
    private static readonly int[] AtlasSizes = { 1024, 2048, 2048 };

    public static int TierCount => CellSizes.Length;

    private readonly LitShader _shader;
    private readonly Tier?[] _tiers = new Tier?[CellSizes.Length];
    private RlMaterial _material;
    private int _frame;
    private int _requested;

    public ImpostorAtlas(LitShader shader)
    {
        _shader = shader;
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Pictures made since the atlas was created (for tests and the benchmark).</summary>
    public int Baked { get; private set; }

    /// <summary>The size of picture for a model <paramref name="pixels"/> across on screen; -1 when it is larger than the largest.</summary>
    public static int TierFor(float pixels)
    {
        for (int i = 0; i < CellSizes.Length; i++)
        {
            if (pixels <= CellSizes[i])
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// How much larger than the model's bounding sphere a picture's square is: a one-pixel empty
    /// border keeps filtering from reaching the neighbouring picture.
    /// </summary>
    public static float Margin(int tier) => CellSizes[tier] / (CellSizes[tier] - 2f);

    /// <summary>The direction and row a view falls in, from the model-space direction toward the eye; false when too steep.</summary>
    public static bool Cell(Vector3 towardEye, out int direction, out int row)
    {
        float elevation = MathF.Asin(Math.Clamp(towardEye.Y, -1f, 1f)) * Mathf.Rad2Deg;
        direction = 0;
        row = 0;
        if (Math.Abs(elevation) > MaxElevationDegrees)
        {
            return false;
        }

        float azimuth = MathF.Atan2(towardEye.X, towardEye.Z) * (Directions / (2f * MathF.PI));
        direction = ((int)MathF.Round(azimuth) % Directions + Directions) % Directions;
        row = (int)MathF.Round(elevation / RowDegrees);
        return true;
    }

    /// <summary>The model-space direction toward the eye that a picture is made from.</summary>
    public static Vector3 DirectionOf(int direction, int row)
    {
        float azimuth = direction * (2f * MathF.PI / Directions);
        float elevation = row * RowDegrees * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(elevation) * MathF.Sin(azimuth), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Cos(azimuth));
    }

    /// <summary>Counts a new frame: pictures used in it are kept over older ones.</summary>
    public void BeginFrame()
    {
        _frame++;
        _requested = 0;
    }

    /// <summary>
    /// The model's picture from this view: how far it reaches from the model's centre along the
    /// picture's right and up, in the model's units (<paramref name="extent"/>: left, bottom, right,
    /// top), where that lies in the atlas (<paramref name="uv"/>: left, top, right, bottom), and the
    /// atlas's textures. False when it is not made yet (it is asked for, to be made before the next
    /// frame) or the view is too steep.
    /// </summary>
    public bool TryGet(MergedModel model, int tier, Vector3 towardEye, out Vector4 extent, out Vector4 uv, out Raylib_cs.Texture2D colour, out Raylib_cs.Texture2D normals)
    {
        extent = default;
        uv = default;
        colour = default;
        normals = default;
        if (!Cell(towardEye, out int direction, out int row))
        {
            return false;
        }

        var t = _tiers[tier] ??= new Tier(tier);
        var key = new CellKey(model, direction, row);
        if (t.Map.TryGetValue(key, out int slot))
        {
            t.LastUsed[slot] = _frame;
            if (!t.Ready[slot])
            {
                return false;
            }

            extent = t.Extent[slot];
            uv = t.Rect(slot, extent, key.Model.Radius * Margin(tier));
            colour = t.Colour.Texture;
            normals = t.Normals.Texture;
            return true;
        }

        if (_requested < BakesPerFrame && t.Claim(key, _frame) >= 0)
        {
            _requested++;
        }

        return false;
    }

    /// <summary>
    /// Makes the pictures asked for since the last call. Called outside the 3D pass, before it:
    /// it draws into the atlases and leaves the screen as its target.
    /// </summary>
    public unsafe void Bake(Raylib_cs.Texture2D palette, Func<MeshFactory.Builder, Mesh> upload)
    {
        bool any = false;
        for (int i = 0; i < _tiers.Length; i++)
        {
            any |= _tiers[i] is { Pending.Count: > 0 };
        }

        if (!any)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        _material.Maps[0].Texture = palette;
        _material.Maps[0].Color = RlColor.White;
        for (int i = 0; i < _tiers.Length; i++)
        {
            if (_tiers[i] is not { Pending.Count: > 0 } t)
            {
                continue;
            }

            for (int p = 0; p < t.Pending.Count; p++)
            {
                int slot = t.Pending[p];
                t.Extent[slot] = Reach(t.Owner[slot], t, upload);
            }

            Paint(t, t.Colour, _shader.BakeColour, upload);
            Paint(t, t.Normals, _shader.BakeNormal, upload);
            for (int p = 0; p < t.Pending.Count; p++)
            {
                t.Ready[t.Pending[p]] = true;
            }

            Baked += t.Pending.Count;
            t.Pending.Clear();
        }

        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// How far the picture's model reaches from its centre across and up the picture, one texel
    /// more for filtering, so the quad drawn covers the model and little of the empty square.
    /// </summary>
    private static Vector4 Reach(CellKey key, Tier t, Func<MeshFactory.Builder, Mesh> upload)
    {
        var positions = key.Model.VariantFor(float.MaxValue, upload).Positions;
        if (positions.Length == 0)
        {
            return Vector4.Zero;
        }

        PictureAxes(DirectionOf(key.Direction, key.Row), Vector3.UnitY, out var right, out var up);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i] - key.Model.Centre;
            var at = new Vector2(Vector3.Dot(p, right), Vector3.Dot(p, up));
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }

        float half = key.Model.Radius * Margin(t.Index);
        float texel = 2f * half / t.CellSize;
        min = Vector2.Max(min - new Vector2(texel), new Vector2(-half));
        max = Vector2.Min(max + new Vector2(texel), new Vector2(half));
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    private unsafe void Paint(Tier t, RenderTexture2D target, Shader shader, Func<MeshFactory.Builder, Mesh> upload)
    {
        _material.Shader = shader;
        Raylib.BeginTextureMode(target);
        Rlgl.EnableScissorTest();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The pictures are taken with the scene camera's mirrored view, so they wind as the scene does.
        Rlgl.SetCullFace(CullFront);
        for (int p = 0; p < t.Pending.Count; p++)
        {
            int slot = t.Pending[p];
            var key = t.Owner[slot];
            var mesh = key.Model.VariantFor(float.MaxValue, upload).Mesh;
            var (x, y) = t.Corner(slot);
            Rlgl.Viewport(x, y, t.CellSize, t.CellSize);
            Rlgl.Scissor(x, y, t.CellSize, t.CellSize);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            if (mesh is null)
            {
                continue;
            }

            float half = key.Model.Radius * Margin(t.Index);
            var toEye = DirectionOf(key.Direction, key.Row);
            var view = PictureView(key.Model.Centre, toEye, 2f * half);
            var projection = new Matrix4x4(
                1f / half, 0f, 0f, 0f,
                0f, 1f / half, 0f, 0f,
                0f, 0f, -2f / (3.5f * half), 0f,
                0f, 0f, -4.5f / 3.5f, 1f);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(&projection.M11);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(&view.M11);
            Raylib.DrawMesh(mesh.Value, _material, Matrix4x4.Identity);
        }

        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The view a picture is taken with, laid out as the scene camera's: looking at
    /// <paramref name="centre"/> from <paramref name="distance"/> along <paramref name="towardEye"/>,
    /// the model's up axis pointing up the picture.
    /// </summary>
    public static Matrix4x4 PictureView(Vector3 centre, Vector3 towardEye, float distance)
    {
        PictureAxes(towardEye, Vector3.UnitY, out var right, out var up);
        var forward = -towardEye;
        var position = centre + (towardEye * distance);
        return new Matrix4x4(
            right.X, up.X, -forward.X, 0f,
            right.Y, up.Y, -forward.Y, 0f,
            right.Z, up.Z, -forward.Z, 0f,
            -Vector3.Dot(right, position), -Vector3.Dot(up, position), Vector3.Dot(forward, position), 1f);
    }

    /// <summary>
    /// The right and up of a picture facing <paramref name="towardEye"/>: up is the model's up axis
    /// laid flat on the picture, right as the scene camera's right follows from its up and forward.
    /// </summary>
    public static void PictureAxes(Vector3 towardEye, Vector3 modelUp, out Vector3 right, out Vector3 up)
    {
        up = Vector3.Normalize(modelUp - (Vector3.Dot(modelUp, towardEye) * towardEye));
        right = Vector3.Cross(up, -towardEye);
    }

    public void Dispose()
    {
        foreach (var t in _tiers)
        {
            t?.Dispose();
        }

        // The default material's maps belong to raylib; only the map array is this one's.
        unsafe
        {
            Raylib.MemFree(_material.Maps);
        }
    }

    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly record struct CellKey(MergedModel Model, int Direction, int Row);

    /// <summary>One picture size: its two atlases and which picture each slot holds.</summary>
    private sealed class Tier : IDisposable
    {
        public readonly int CellSize;
        public readonly int Index;
        public readonly int PerRow;
        public readonly RenderTexture2D Colour;
        public readonly RenderTexture2D Normals;
        public readonly Dictionary<CellKey, int> Map = new();
        public readonly CellKey[] Owner;
        public readonly bool[] Ready;
        public readonly int[] LastUsed;
        public readonly Vector4[] Extent;
        public readonly List<int> Pending = new(BakesPerFrame);
        private readonly float _size;
        private int _fresh;

        public Tier(int index)
        {
            Index = index;
            CellSize = CellSizes[index];
            int atlasSize = AtlasSizes[index];
            PerRow = atlasSize / CellSize;
            _size = atlasSize;
            int slots = PerRow * PerRow;
            Owner = new CellKey[slots];
            Ready = new bool[slots];
            LastUsed = new int[slots];
            Extent = new Vector4[slots];
            Colour = Raylib.LoadRenderTexture(atlasSize, atlasSize);
            Normals = Raylib.LoadRenderTexture(atlasSize, atlasSize);
            Raylib.SetTextureFilter(Colour.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(Normals.Texture, TextureFilter.Bilinear);
        }

        /// <summary>A slot for the picture, fresh or the one used longest ago; -1 when every slot was used this frame or the last.</summary>
        public int Claim(CellKey key, int frame)
        {
            int slot;
            if (_fresh < Owner.Length)
            {
                slot = _fresh++;
            }
            else
            {
                slot = -1;
                int oldest = frame - 1;
                for (int i = 0; i < Owner.Length; i++)
                {
                    if (Ready[i] && LastUsed[i] < oldest)
                    {
                        oldest = LastUsed[i];
                        slot = i;
                    }
                }

                if (slot < 0)
                {
                    return -1;
                }

                Map.Remove(Owner[slot]);
            }

            Owner[slot] = key;
            Ready[slot] = false;
            LastUsed[slot] = frame;
            Map[key] = slot;
            Pending.Add(slot);
            return slot;
        }

        /// <summary>The slot's lower-left pixel in the atlas (GL's framebuffer origin).</summary>
        public (int X, int Y) Corner(int slot) => ((slot % PerRow) * CellSize, (slot / PerRow) * CellSize);

        /// <summary>
        /// Texture coordinates of the part of the slot that <paramref name="extent"/> covers, in a
        /// picture <paramref name="half"/> model units from its middle to its edge: left, top (the
        /// picture's up), right, bottom.
        /// </summary>
        public Vector4 Rect(int slot, Vector4 extent, float half)
        {
            var (x, y) = Corner(slot);
            float k = CellSize / (2f * half * _size);
            float u = (x + (CellSize * 0.5f)) / _size;
            float v = (y + (CellSize * 0.5f)) / _size;
            return new Vector4(u + (extent.X * k), v + (extent.W * k), u + (extent.Z * k), v + (extent.Y * k));
        }

        public void Dispose()
        {
            Raylib.UnloadRenderTexture(Colour);
            Raylib.UnloadRenderTexture(Normals);
        }
    }
}
