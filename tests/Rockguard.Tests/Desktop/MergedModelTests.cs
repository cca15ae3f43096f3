using Rockguard.Desktop.Rendering;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// Models whose parts are drawn as one mesh: which groups merge, that every change to a part is
/// seen before the next frame draws, and that the baked mesh holds each part where, how coarse and
/// in which colour it would have been drawn on its own.
/// </summary>
public sealed class MergedModelTests : HostTest
{
    private static readonly Color Body = new(0.3f, 0.6f, 0.2f);
    private static readonly Color Head = new(0.5f, 0.8f, 0.4f);
    private static readonly Color Eye = new(0.1f, 0.1f, 0.1f);

    private readonly ModelGroups _groups = new(c => c == Unlisted ? null : new Vector2(c.R, c.G));

    // A colour the fake palette has no room for.
    private static readonly Color Unlisted = new(0.7f, 0.7f, 0.1f);

    /// <summary>A small enemy: body, head and two eyes under a "Model" object.</summary>
    private static GameObject Figure(Vector3 at)
    {
        var model = new GameObject("Model");
        model.Transform.Position = at;
        var body = Primitives.Create(PrimitiveType.Capsule, "Body", Body, model.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        body.Transform.LocalScale = new Vector3(0.8f, 0.55f, 0.7f);
        var head = Primitives.Create(PrimitiveType.Sphere, "Head", Head, model.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.55f, 0f);
        head.Transform.LocalScale = new Vector3(0.55f, 0.55f, 0.55f);
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = Primitives.Create(PrimitiveType.Sphere, "Eye", Eye, model.Transform);
            eye.Transform.LocalPosition = new Vector3(0.12f * side, 1.6f, 0.25f);
            eye.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        }

        return model;
    }

    private static List<MeshRenderer> Parts(GameObject model)
    {
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < model.Transform.ChildCount; i++)
        {
            parts.Add(model.Transform.GetChild(i).GameObject.GetComponent<MeshRenderer>()!);
        }

        return parts;
    }

    public override void Dispose()
    {
        _groups.Dispose();
        base.Dispose();
    }

    private MergedModel? ModelOf(GameObject model)
    {
        for (int i = 0; i < _groups.MergedGroups.Count; i++)
        {
            if (_groups.MergedGroups[i].Parent == model.Transform)
            {
                return _groups.MergedGroups[i].Model;
            }
        }

        return null;
    }

    private void Frame()
    {
        Host.Step(1f / 60f);
        _groups.Collect(RenderWorld.Batches);
    }

    [Fact]
    public void CopiesOfOneFigureShareOneModelAndSkipTheirParts()
    {
        var a = Figure(Vector3.Zero);
        var b = Figure(new Vector3(4f, 0f, 0f));
        // Two shapes alone under a parent are not worth a model of their own.
        var pair = new GameObject("Pair");
        Primitives.Create(PrimitiveType.Cube, "A", Body, pair.Transform);
        Primitives.Create(PrimitiveType.Sphere, "B", Head, pair.Transform);
        Frame();

        Assert.NotNull(ModelOf(a));
        Assert.Same(ModelOf(a), ModelOf(b));
        Assert.Equal(1, _groups.ModelCount);
        Assert.All(Parts(a), r => Assert.True(_groups.Merged(r)));
        Assert.All(Parts(pair), r => Assert.False(_groups.Merged(r)));

        // Frames after change nothing.
        Frame();
        Assert.Same(ModelOf(a), ModelOf(b));
        Assert.All(Parts(b), r => Assert.True(_groups.Merged(r)));
    }

    public enum Change
    {
        MovePart,
        TurnPart,
        RecolourMaterial,
        OtherMaterial,
        OtherShape,
        SwitchPartOff,
        MakePartSeeThrough,
        AddPart,
    }

    [Theory]
    [InlineData(Change.MovePart, true)]
    [InlineData(Change.TurnPart, true)]
    [InlineData(Change.RecolourMaterial, true)]
    [InlineData(Change.OtherMaterial, true)]
    [InlineData(Change.OtherShape, true)]
    [InlineData(Change.SwitchPartOff, false)]
    [InlineData(Change.MakePartSeeThrough, false)]
    [InlineData(Change.AddPart, true)]
    public void AChangedPartIsSeenBeforeTheNextFrameDraws(Change change, bool partStillMerged)
    {
        var a = Figure(Vector3.Zero);
        var b = Figure(new Vector3(4f, 0f, 0f));
        Frame();
        var before = ModelOf(a);
        var head = Parts(a)[1];

        switch (change)
        {
            case Change.MovePart:
                head.Transform.LocalPosition += new Vector3(0f, 0.2f, 0f);
                break;
            case Change.TurnPart:
                head.Transform.LocalRotation = Rotation.Euler(0f, 30f, 0f);
                break;
            case Change.RecolourMaterial:
                // A private material changed in place keeps its reference but not its colour.
                head.Material = new Material("Own", Head);
                Frame();
                before = ModelOf(a);
                head.Material!.Color = new Color(0.9f, 0.1f, 0.1f);
                break;
            case Change.OtherMaterial:
                head.Material = Primitives.SharedMaterial(new Color(0.2f, 0.2f, 0.9f));
                break;
            case Change.OtherShape:
                head.Shape = PrimitiveType.Cube;
                break;
            case Change.SwitchPartOff:
                head.Enabled = false;
                break;
            case Change.MakePartSeeThrough:
                head.Material = new Material("Glass", Head.WithAlpha(0.5f)) { Transparent = true };
                break;
            case Change.AddPart:
                Primitives.Create(PrimitiveType.Cube, "Hat", Eye, a.Transform).Transform.LocalPosition = new Vector3(0f, 2f, 0f);
                break;
        }

        Frame();
        var after = ModelOf(a);
        Assert.NotNull(after);
        Assert.NotSame(before, after);
        // The untouched copy keeps the old model; the changed part is merged or drawn on its own.
        Assert.Same(before, ModelOf(b));
        Assert.Equal(partStillMerged, _groups.Merged(head));
        for (int i = 0; i < a.Transform.ChildCount; i++)
        {
            var part = a.Transform.GetChild(i).GameObject.GetComponent<MeshRenderer>()!;
            if (part != head)
            {
                Assert.True(_groups.Merged(part), $"part {i} should stay merged after {change}");
            }
        }
    }

    [Fact]
    public void ABatchIsPassedWholeOnlyWhileEveryRendererInItIsMerged()
    {
        var a = Figure(Vector3.Zero);
        Figure(new Vector3(4f, 0f, 0f));
        Frame();
        var heads = BatchOf(Parts(a)[1]);
        // The groups are settled before the passes ask, so the frame that builds the models
        // already takes the batch whole.
        Assert.True(_groups.AllMerged(heads));
        Frame();
        Assert.True(_groups.AllMerged(heads));

        // A lone sphere in the heads' colour joins their batch but is drawn on its own.
        var lone = Primitives.Create(PrimitiveType.Sphere, "Lone", Head);
        Frame();
        Assert.Same(heads, BatchOf(lone.GetComponent<MeshRenderer>()!));
        Assert.False(_groups.AllMerged(heads));

        lone.SetActive(false);
        Frame();
        Assert.True(_groups.AllMerged(heads));

        // A model built again counts its parts afresh: the batch is still taken whole.
        Parts(a)[0].Transform.LocalPosition += new Vector3(0f, 0.1f, 0f);
        Frame();
        Assert.True(_groups.AllMerged(heads));
        Assert.All(Parts(a), r => Assert.True(_groups.Merged(r)));

        // A part switched off leaves its batch, and the rest of the batch is still whole.
        Parts(a)[1].Enabled = false;
        Frame();
        Assert.True(_groups.AllMerged(heads));
        Assert.False(_groups.Merged(Parts(a)[1]));
    }

    private static RenderBatch BatchOf(MeshRenderer r) => RenderWorld.Batches.Single(b => b.Renderers.Contains(r));

    public enum Between
    {
        Nothing,
        MovedWhole,
        SwitchedOff,
        SwitchedOffAndOn,
        Destroyed,
    }

    [Theory]
    // What happened to a figure between two frames: whether it is then drawn as its model, and how
    // many groups the frame had to look at again (a crowd walking must cost none).
    [InlineData(Between.Nothing, true, 0)]
    [InlineData(Between.MovedWhole, true, 0)]
    [InlineData(Between.SwitchedOff, false, 1)]
    [InlineData(Between.SwitchedOffAndOn, true, 1)]
    [InlineData(Between.Destroyed, false, 1)]
    public void OnlyTheGroupsThatChangedAreLookedAtAgain(Between change, bool drawn, int lookedAt)
    {
        var a = Figure(Vector3.Zero);
        var b = Figure(new Vector3(4f, 0f, 0f));
        Frame();
        var model = ModelOf(b);
        var partsOfA = Parts(a);
        switch (change)
        {
            case Between.MovedWhole:
                a.Transform.Position += new Vector3(0f, 0f, 3f);
                a.Transform.Rotation = Rotation.Euler(0f, 40f, 0f);
                break;
            case Between.SwitchedOff:
                a.SetActive(false);
                break;
            case Between.SwitchedOffAndOn:
                a.SetActive(false);
                a.SetActive(true);
                break;
            case Between.Destroyed:
                GameObject.Destroy(a);
                break;
        }

        Frame();
        Assert.Equal(lookedAt, _groups.GroupsLookedAt);
        Assert.Equal(drawn, _groups.MergedGroups.Any(g => g.Parent == a.Transform));
        Assert.Equal(drawn ? 2 : 1, _groups.MergedGroups.Count);
        Assert.Same(model, ModelOf(b));
        Assert.All(Parts(b), r => Assert.True(_groups.Merged(r)));
        Assert.True(_groups.AllMerged(BatchOf(Parts(b)[1])));
        if (drawn)
        {
            Assert.Same(model, ModelOf(a));
            Assert.All(partsOfA, r => Assert.True(_groups.Merged(r)));
        }
        else
        {
            Assert.All(partsOfA, r => Assert.False(_groups.Merged(r)));
        }
    }

    [Fact]
    public void AFigureTakenFromAPoolAgainAndAgainIsNotBuiltAgain()
    {
        // A pooled enemy walks, dies and walks again all level long: coming back as it was must not
        // count as a change, or it would soon be given up and drawn part by part.
        var a = Figure(Vector3.Zero);
        Frame();
        var model = ModelOf(a);
        for (int i = 0; i < ModelGroups.MaxBuilds + 2; i++)
        {
            a.SetActive(false);
            Frame();
            Assert.Null(ModelOf(a));
            a.Transform.Position = new Vector3(i, 0f, 0f);
            a.SetActive(true);
            Frame();
            Assert.Same(model, ModelOf(a));
        }

        Assert.All(Parts(a), r => Assert.True(_groups.Merged(r)));
    }

    [Fact]
    public void ARendererThatChangesOnAnEmptyFrameIsStillSeen()
    {
        // Changes made while the drawer was not looking (several steps between two frames) pile up
        // and are all taken at the next frame.
        var a = Figure(Vector3.Zero);
        Frame();
        var head = Parts(a)[1];
        head.Enabled = false;
        Host.Step(1f / 60f);
        head.Enabled = true;
        head.Transform.LocalPosition += new Vector3(0f, 0.3f, 0f);
        Host.Step(1f / 60f);
        Frame();
        Assert.True(_groups.Merged(head));
        var group = _groups.MergedGroups.Single(g => g.Parent == a.Transform);
        Assert.Equal(head.Transform.LocalPosition, group.Parts[_groups.PartOf(head)].Position);
    }

    [Fact]
    public void APartGivenTheSamePoseEveryFrameStaysMerged()
    {
        // Code that writes a part's pose each frame without changing it must not count as a change,
        // or the model would be built again until it gave up and drew part by part.
        var a = Figure(Vector3.Zero);
        Frame();
        var model = ModelOf(a);
        var head = Parts(a)[1];
        for (int i = 0; i < ModelGroups.MaxBuilds + 2; i++)
        {
            head.Transform.LocalPosition = head.Transform.LocalPosition;
            head.Transform.LocalRotation = head.Transform.LocalRotation;
            head.Transform.LocalScale = head.Transform.LocalScale;
            Frame();
        }

        Assert.Same(model, ModelOf(a));
        Assert.All(Parts(a), r => Assert.True(_groups.Merged(r)));
    }

    [Fact]
    public void APartsShadowSwitchedOffIsSeenBeforeTheNextFrameDraws()
    {
        // The shadow pass reads the group's parts, not their renderers: the part must be taken again.
        var a = Figure(Vector3.Zero);
        Frame();
        var model = ModelOf(a);
        var head = Parts(a)[1];
        head.CastShadows = false;
        Frame();

        var group = _groups.MergedGroups.Single(g => g.Parent == a.Transform);
        Assert.Same(model, group.Model);
        Assert.False(group.Parts[_groups.PartOf(head)].CastShadows);
        Assert.True(group.Parts[0].CastShadows);

        // The shadow pass draws the group's casting parts alone: the head has left them.
        var casting = group.Parts.Where(p => p.CastShadows).ToList();
        Assert.Equal(casting.Count, group.Shadows.Length);
        for (int i = 0; i < casting.Count; i++)
        {
            Assert.Equal(casting[i].Local, group.Shadows[i].Local);
            Assert.Equal(MeshRenderer.ShapeBounds(casting[i].Shape), group.Shadows[i].Shape);
        }
    }

    [Fact]
    public void AColourThePaletteCannotHoldLeavesTheModelToItsParts()
    {
        var figure = Figure(Vector3.Zero);
        Parts(figure)[1].Material = Primitives.SharedMaterial(Unlisted);
        Frame();
        Assert.Null(ModelOf(figure));
        Assert.All(Parts(figure), r => Assert.False(_groups.Merged(r)));
    }

    [Fact]
    public void AGroupThatKeepsChangingIsLeftToItsParts()
    {
        // A turret turning every frame would be merged again every frame for nothing.
        var turret = Figure(Vector3.Zero);
        var barrel = Parts(turret)[1];
        for (int i = 0; i <= ModelGroups.MaxBuilds + 1; i++)
        {
            barrel.Transform.LocalRotation = Rotation.Euler(0f, i * 10f, 0f);
            Frame();
        }

        Assert.Null(ModelOf(turret));
        Assert.All(Parts(turret), r => Assert.False(_groups.Merged(r)));
    }

    [Fact]
    public void GroupsOfDestroyedObjectsGoButSwitchedOffOnesStay()
    {
        // Level after level of enemies must not leave their groups behind; a pooled enemy, only
        // switched off, keeps its group for when it walks again.
        var gone = Figure(Vector3.Zero);
        var pooled = Figure(new Vector3(4f, 0f, 0f));
        Frame();
        Assert.Equal(2, _groups.GroupCount);

        GameObject.Destroy(gone);
        pooled.SetActive(false);
        for (int i = 0; i < ModelGroups.PruneFrames; i++)
        {
            Frame();
        }

        Assert.Equal(1, _groups.GroupCount);
        pooled.SetActive(true);
        Frame();
        Assert.All(Parts(pooled), r => Assert.True(_groups.Merged(r)));
    }

    [Fact]
    public void TheBakedMeshHoldsEveryPartWhereAndInWhichColourItWouldDraw()
    {
        var figure = Figure(Vector3.Zero);
        Frame();
        var model = ModelOf(figure)!;
        var parts = Parts(figure);
        var levels = new int[parts.Count];
        var baked = model.Bake(levels);

        int start = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var alone = PrimitiveMeshes.Build(parts[i].Shape, 0);
            var local = parts[i].Transform.LocalToWorldMatrix;
            var colour = parts[i].Material!.Color;
            for (int v = 0; v < alone.Positions.Count; v++)
            {
                var p = baked.Positions[start + v];
                Assert.True(Vector3.Distance(Vector3.Transform(alone.Positions[v], local), p) < 1e-4f, $"part {i} vertex {v} is out of place");
                Assert.Equal(new Vector2(colour.R, colour.G), baked.Uvs[start + v]);
                Assert.Equal(1f, baked.Normals[start + v].Length(), 3);
            }

            start += alone.Positions.Count;
        }

        Assert.Equal(start, baked.Positions.Count);

        // The squashed body's side still faces sideways and its top straight up.
        var body = PrimitiveMeshes.Build(PrimitiveType.Capsule, 0);
        Assert.True(Vector3.Dot(baked.Normals[0], Vector3.UnitY) > 0.99f);
        int equator = body.Positions.FindIndex(p => p.Y > 0f && MathF.Abs(p.X - 0.5f) < 1e-4f);
        Assert.True(Vector3.Dot(baked.Normals[equator], Vector3.UnitX) > 0.99f);
    }

    [Theory]
    // Screen pixels per unit of the model's space: close up, at play distance, far off.
    [InlineData(200f)]
    [InlineData(13f)]
    [InlineData(4f)]
    public void EachPartKeepsTheLevelItWouldHaveAlone(float pixelsPerUnit)
    {
        var figure = Figure(Vector3.Zero);
        Frame();
        var model = ModelOf(figure)!;
        var parts = Parts(figure);
        int triangles = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var world = parts[i].Transform.LocalToWorldMatrix;
            var scale = parts[i].Transform.LocalScale;
            float bound = PrimitiveMeshes.ShapeRadius(parts[i].Shape) * Math.Max(scale.X, Math.Max(scale.Y, scale.Z));
            int alone = PrimitiveMeshes.LevelFor(parts[i].Shape, PrimitiveMeshes.CurveRadius(parts[i].Shape, world, bound) * pixelsPerUnit, bound * pixelsPerUnit);
            Assert.Equal(alone, model.LevelOf(i, pixelsPerUnit));
            if (alone >= 0)
            {
                triangles += PrimitiveMeshes.Build(parts[i].Shape, alone).Indices.Count / 3;
            }
        }

        var variant = model.VariantFor(pixelsPerUnit, _ => default);
        Assert.Equal(triangles, variant.Triangles);
        // Any scale in the same span is the same variant; at play distance the eyes are gone.
        Assert.Same(variant, model.VariantFor(pixelsPerUnit * 1.0001f, _ => default));
        if (pixelsPerUnit == 13f)
        {
            Assert.Equal(-1, model.LevelOf(2, pixelsPerUnit));
        }
    }
}
