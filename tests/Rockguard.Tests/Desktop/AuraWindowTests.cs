using Rockguard.Desktop.Scenes;
using RlColor = Raylib_cs.Color;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// See-through unlit shells (the enemies' auras) draw as the part of them that faces the eye (a
/// quad facing the eye that finds the shell per pixel), and neighbours in the drawing order that
/// differ in colour share one draw. In the real window, each shell must show its own colour blended
/// over what lies behind it, a nearer shell must blend over a farther one and not under it, a body
/// inside a shell must show through it, and every shell must cover what it covers when drawn whole
/// (--full-detail), give or take the rim the whole sphere's facets leave.
/// </summary>
[Collection("Real window")]
public sealed class AuraWindowTests
{
    [Fact]
    public void ShellsBlendInTheirColourAndOrderAndCoverWhatWholeSpheresCover()
    {
        var folder = DesktopProcess.TempFolder("window-auras");
        var capsShot = Shoot(folder, "caps.png");
        var wholeShot = Shoot(folder, "whole.png", "--full-detail");

        using var model = new TestHost();
        model.Host.SetBuildList(new[] { AuraTestScene.Definition });
        SceneManager.LoadScene(AuraTestScene.Name);
        model.Host.Step(1f / 60f);
        var camera = Camera.Main!;
        using var caps = new Screenshot(capsShot);
        using var whole = new Screenshot(wholeShot);
        var colours = AuraTestScene.Colors;

        foreach (var (image, how) in new[] { (caps, "as caps"), (whole, "whole") })
        {
            var ground = GroundBeside(image, camera, AuraTestScene.LoneAt, AuraTestScene.ShellScale);
            AssertNear(Over(ground, colours[2]), image.Average(camera.WorldToScreenPoint(AuraTestScene.LoneAt), 2), 10, $"the lone shell {how}");

            // The farther shell first, the nearer over it: the other order tints the overlap otherwise.
            var pairGround = GroundBeside(image, camera, AuraTestScene.FarAt, AuraTestScene.ShellScale);
            var overlap = image.Average((camera.WorldToScreenPoint(AuraTestScene.FarAt) + camera.WorldToScreenPoint(AuraTestScene.NearAt)) * 0.5f, 1);
            var right = Over(Over(pairGround, colours[0]), colours[1]);
            var wrong = Over(Over(pairGround, colours[1]), colours[0]);
            AssertNear(right, overlap, 12, $"the overlap of the pair {how}");
            Assert.True(Distance(overlap, right) < Distance(overlap, wrong), $"the pair {how} blends in the wrong order: {overlap}, {right} near over far, {wrong} far over near");

            for (int i = 0; i < AuraTestScene.Row.Length; i++)
            {
                var (at, scale) = AuraTestScene.Row[i];
                var under = GroundBeside(image, camera, at, scale);
                AssertNear(Over(under, colours[i % 3]), image.Average(camera.WorldToScreenPoint(at), 1), 10, $"shell {i} of the row {how}");
            }
        }

        // The body inside its shell shows through it alike both ways, tinted by it.
        var bodyCaps = caps.Average(camera.WorldToScreenPoint(AuraTestScene.BodyAt), 2);
        var bodyWhole = whole.Average(camera.WorldToScreenPoint(AuraTestScene.BodyAt), 2);
        AssertNear(bodyWhole, bodyCaps, 8, "the body seen through its shell as caps, against whole");
        Assert.True(bodyCaps.B > bodyCaps.G + 15, $"the body should show blue through its shell, got {bodyCaps}");

        // Each shell covers what its whole sphere covers, give or take the rim the facets leave.
        var shells = new List<(Vector3 At, float Scale)>
        {
            (AuraTestScene.LoneAt, AuraTestScene.ShellScale),
            (AuraTestScene.BodyAt, AuraTestScene.ShellScale),
        };
        shells.AddRange(AuraTestScene.Row);
        foreach (var (at, scale) in shells)
        {
            var box = BoxAround(camera, at, scale);
            var groundA = GroundBeside(caps, camera, at, scale);
            var groundB = GroundBeside(whole, camera, at, scale);
            int a = Covered(caps, box, groundA);
            int b = Covered(whole, box, groundB);
            Assert.True(b > 40, $"the whole shell at {at} covers only {b} pixels; the scene has moved");
            // Drawn as a quad, a shell's outline is exact; whole, its facets may fall inside the
            // outline by up to about two pixels (the level of detail is picked so), so the quad
            // covers no less than the whole sphere and at most that rim more.
            float rim = 2f * Perimeter(camera, at, scale);
            Assert.True(a >= b - Math.Max(6, 0.06f * b) && a <= b + Math.Max(6, 0.06f * b) + rim,
                $"the shell at {at} covers {a} pixels as drawn, {b} whole (a rim of {rim:0} may differ)");
        }
    }

    private static string Shoot(string folder, string name, params string[] extra)
    {
        var shot = Path.Combine(folder, name);
        var args = new List<string> { "--scene", AuraTestScene.Name, "--frames", "8", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data") };
        args.AddRange(extra);
        var run = DesktopProcess.Run(needsWindow: true, args.ToArray());
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + run.Error);
        return shot;
    }

    /// <summary>A colour blended over another as the blended pass does: its alpha of it, the rest of what lies under.</summary>
    private static RlColor Over(RlColor under, Color c) => new(
        (byte)Math.Round((c.R * c.A * 255f) + (under.R * (1f - c.A))),
        (byte)Math.Round((c.G * c.A * 255f) + (under.G * (1f - c.A))),
        (byte)Math.Round((c.B * c.A * 255f) + (under.B * (1f - c.A))),
        (byte)255);

    private static float Radius(Camera camera, Vector3 at, float scale)
    {
        var centre = camera.WorldToScreenPoint(at);
        var side = camera.WorldToScreenPoint(at + (camera.Transform.Right * (AuraTestScene.ShellSize.X * scale * 0.5f)));
        return Math.Abs(side.X - centre.X);
    }

    /// <summary>Length in pixels of a shell's outline on screen, near enough (Ramanujan's for an ellipse).</summary>
    private static float Perimeter(Camera camera, Vector3 at, float scale)
    {
        float r = Radius(camera, at, scale);
        float h = r * (AuraTestScene.ShellSize.Y / AuraTestScene.ShellSize.X);
        return MathF.PI * ((3f * (r + h)) - MathF.Sqrt(((3f * r) + h) * (r + (3f * h))));
    }

    /// <summary>The ground just left and right of a shell's outline, averaged.</summary>
    private static RlColor GroundBeside(Screenshot image, Camera camera, Vector3 at, float scale)
    {
        var centre = camera.WorldToScreenPoint(at);
        float reach = (Radius(camera, at, scale) * 1.25f) + 4f;
        var a = image.Average(centre - new Vector3(reach, 0f, 0f), 1);
        var b = image.Average(centre + new Vector3(reach, 0f, 0f), 1);
        return new RlColor((byte)((a.R + b.R) / 2), (byte)((a.G + b.G) / 2), (byte)((a.B + b.B) / 2), (byte)255);
    }

    private static Rect BoxAround(Camera camera, Vector3 at, float scale)
    {
        var centre = camera.WorldToScreenPoint(at);
        float r = Radius(camera, at, scale);
        // Tall shells reach further up and down than across.
        float h = r * (AuraTestScene.ShellSize.Y / AuraTestScene.ShellSize.X);
        return new Rect(centre.X - (r * 1.15f), centre.Y - (h * 1.15f), r * 2.3f, h * 2.3f);
    }

    /// <summary>Pixels in the box that differ from the ground beside the shell.</summary>
    private static int Covered(Screenshot image, Rect box, RlColor ground)
    {
        int n = 0;
        for (int y = (int)box.Y; y < (int)box.YMax; y++)
        {
            for (int x = (int)box.X; x < (int)box.XMax; x++)
            {
                if (x >= 0 && y >= 0 && x < image.Width && y < image.Height && Distance(image[x, y], ground) > 14f)
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static float Distance(RlColor a, RlColor b) => MathF.Max(Math.Abs(a.R - b.R), MathF.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private static void AssertNear(RlColor expected, RlColor actual, int tolerance, string what) =>
        Assert.True(Distance(expected, actual) <= tolerance, $"{what}: expected about {expected}, got {actual}");
}
