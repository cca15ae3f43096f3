namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Every merged model in view as one copy of its mesh (see <see cref="ModelGroups"/>), grouped
/// into one instanced draw per variant, or as its picture when it is far enough away; the parts of
/// these models are skipped by the passes after.
/// </summary>
internal sealed class MergedModelPass
{
    private readonly PassContext _frame;
    private readonly MeshSubmitter _submit;
    private readonly ModelGroups _groups;
    private readonly ColorPalette _palette;
    private readonly PicturePass? _pictures;
    private readonly List<MergedModel.Variant> _variantsUsed = new(32);

    // World units a model's shadows may reach past twice its sphere: a patch leans away from the
    // sun by a quarter of a height of at most 2, five times that under the lowest sun that casts one.
    private const float ShadowMargin = 2.5f;

    public MergedModelPass(PassContext frame, MeshSubmitter submit, ModelGroups groups, ColorPalette palette, PicturePass? pictures)
    {
        _frame = frame;
        _submit = submit;
        _groups = groups;
        _palette = palette;
        _pictures = pictures;
    }

    /// <summary>Distant models draw as pictures; off where there is no picture pass.</summary>
    public bool UsePictures { get; set; }

    /// <summary>Draws in the opaque pass's state.</summary>
    public void Draw()
    {
        var frame = _frame;
        var groups = _groups.MergedGroups;
        bool pictures = UsePictures && _pictures is not null;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Model is not { } model)
            {
                continue;
            }

            // Most of a crowd stands off screen: its shadows and models are ruled out from the
            // poses of model and root before any world matrix is made.
            if (RootPlace.Of(g.Parent, out var place) && place.SurelyOutside(frame.Frustum, model.Centre, 2f * model.Radius, ShadowMargin))
            {
                g.ShadowsInView = false;
                frame.ObjectsCulled += model.PartCount;
                continue;
            }

            var world = g.Parent.LocalToWorldMatrix;
            float scale = MathF.Sqrt(Math.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                Math.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            var centre = Vector3.Transform(model.Centre, world);
            g.World = world;
            // A contact shadow lies within a few quarters of its part's width beside it, on the
            // ground below: twice the model's sphere and a margin hold every patch it casts.
            g.ShadowsInView = g.Shadows.Length > 0 && frame.Frustum.Contains(centre, (2f * model.Radius * scale) + ShadowMargin);
            if (!frame.Frustum.Contains(centre, model.Radius * scale))
            {
                frame.ObjectsCulled += model.PartCount;
                continue;
            }

            float pixelsPerUnit = frame.ScreenScaleAt(centre) * scale;
            if (pictures && _pictures!.TryGather(model, world, centre, scale, pixelsPerUnit))
            {
                frame.ObjectsDrawn += model.PartCount;
                continue;
            }

            var variant = model.VariantFor(pixelsPerUnit, MeshFactory.Upload);
            if (variant.Mesh is null)
            {
                frame.ObjectsCulled += model.PartCount;
                continue;
            }

            if (variant.Count == 0)
            {
                _variantsUsed.Add(variant);
            }

            if (variant.Count == variant.Instances.Length)
            {
                Array.Resize(ref variant.Instances, variant.Count * 2);
            }

            variant.Instances[variant.Count++] = Matrix4x4.Transpose(world);
            frame.ObjectsDrawn += model.PartCount;
        }

        _pictures?.Draw();
        if (_variantsUsed.Count == 0)
        {
            return;
        }

        _submit.BindPalette(_palette.Texture);
        for (int i = 0; i < _variantsUsed.Count; i++)
        {
            var variant = _variantsUsed[i];
            _submit.Submit(variant.Mesh!.Value, variant.Instances, variant.Count);
            variant.Count = 0;
        }

        _variantsUsed.Clear();
    }
}
