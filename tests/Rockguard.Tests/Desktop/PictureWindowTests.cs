/*
 * Runs the desktop program twice on the same scene, once plainly and once with an extra switch,
 * and compares the two screenshots around each figure. Shoot starts a run, checks that it
 * succeeded and reads the number of pictures drawn from its output. The test then loads the scene
 * in its own process, only to have a camera that tells where each figure lands on screen. Look
 * reduces the box around that point to a Patch, and the test compares the two patches within
 * tolerances.
 */
using System.Text.RegularExpressions;
using Rockguard.Desktop.Scenes;
using RlColor = Raylib_cs.Color;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// Distant models drawn as pictures must look like their meshes. The same crowd of lopsided
/// figures is shot twice in the real window, as pictures and with --full-detail, and compared
/// figure by figure: colour, size on screen, and which side each coloured arm shows on.
/// </summary>
[Collection("Real window")]
public sealed partial class PictureWindowTests
{
    [Fact]
    public void PicturesOfDistantFiguresMatchTheirMeshes()
    {
        var folder = DesktopProcess.TempFolder("window-pictures");
        var asPictures = Shoot(folder, "pictures.png", out int pictures);
        var asMeshes = Shoot(folder, "meshes.png", out int none, "--full-detail");
        // One figure may still be drawn as a mesh; without this check the test could pass by
        // comparing meshes with meshes.
        Assert.True(pictures >= PictureTestScene.Figures.Count - 1, $"only {pictures} of {PictureTestScene.Figures.Count} figures were drawn as pictures");
        Assert.Equal(0, none);

        using var model = new TestHost();
        model.Host.SetBuildList(new[] { PictureTestScene.Definition });
        SceneManager.LoadScene(PictureTestScene.Name);
        model.Host.Step(1f / 60f);
        var camera = Camera.Main!;

        using var a = new Screenshot(asPictures);
        using var b = new Screenshot(asMeshes);
        int sided = 0;
        for (int i = 0; i < PictureTestScene.Figures.Count; i++)
        {
            var (at, yaw, tip, sink) = PictureTestScene.Figures[i];
            var turn = Rotation.Euler(0f, yaw, 0f) * Rotation.Euler(tip, 0f, 0f);
            var middle = at - new Vector3(0f, sink, 0f) + Vector3.Transform(new Vector3(0f, PictureTestScene.Middle, 0f), turn);
            var s = camera.WorldToScreenPoint(middle);
            // One box serves both screenshots, so a figure drawn in the wrong place loses pixels
            // here and fails the comparison.
            var box = new Rect(s.X - 30f, s.Y - 34f, 60f, 68f);
            string what = $"figure {i} (turned {yaw}°, tipped {tip}°, sunk {sink})";

            var pa = Look(a, box);
            var pb = Look(b, box);
            // The mesh is the yardstick: were both boxes empty, the comparisons below would hold
            // with nothing to compare.
            Assert.True(pb.Figure > 150, $"{what}: the mesh shows only {pb.Figure} pixels; the scene has moved");
            // With 200 pixels as a mesh, anything from 160 to 240 as a picture passes.
            Assert.True(Math.Abs(pa.Figure - pb.Figure) <= 0.2f * pb.Figure, $"{what}: {pa.Figure} pixels as a picture, {pb.Figure} as a mesh");
            Assert.True(Math.Abs(pa.Mean.X - pb.Mean.X) <= 14 && Math.Abs(pa.Mean.Y - pb.Mean.Y) <= 14 && Math.Abs(pa.Mean.Z - pb.Mean.Z) <= 14,
                $"{what}: mean colour {pa.Mean} as a picture, {pb.Mean} as a mesh");

            // Where both arms show clearly, the yellow one must be on the same side in both.
            if (pa.Yellow.Count >= 12 && pa.Magenta.Count >= 12 && pb.Yellow.Count >= 12 && pb.Magenta.Count >= 12
                && Math.Abs(pb.Yellow.X - pb.Magenta.X) > 4f)
            {
                Assert.True(Math.Sign(pa.Yellow.X - pa.Magenta.X) == Math.Sign(pb.Yellow.X - pb.Magenta.X), $"{what}: its arms show on swapped sides");
                sided++;
            }
        }

        // Figures with a hidden arm skip the side check silently, so a minimum is needed to show
        // that it ran at all.
        Assert.True(sided >= 4, $"only {sided} figures showed both arms; the check of sides saw too little");
    }

    private static string Shoot(string folder, string name, out int pictures, params string[] extra)
    {
        var shot = Path.Combine(folder, name);
        var args = new List<string> { "--scene", PictureTestScene.Name, "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data") };
        args.AddRange(extra);
        var run = DesktopProcess.Run(needsWindow: true, args.ToArray());
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + run.Error);
        // The count must be printed even when it is zero, since the full-detail run is matched
        // here too.
        var m = DrawnAsPictures().Match(run.Output);
        Assert.True(m.Success, "the run did not say how many models it drew as pictures: " + run.Output);
        pictures = int.Parse(m.Groups[1].Value);
        return shot;
    }

    [GeneratedRegex(@"\((\d+) models drawn as pictures\)")]
    private static partial Regex DrawnAsPictures();

    /// <summary>
    /// X is the mean image column of the arm's pixels, and 0 when Count is 0, so check Count before
    /// using it.
    /// </summary>
    private readonly record struct Arm(int Count, float X);

    private readonly record struct Patch(int Figure, Vector3 Mean, Arm Yellow, Arm Magenta);

    /// <summary>The figure's pixels in a box (everything not ground-green): how many, their mean colour, and where each arm's colour lies.</summary>
    private static Patch Look(Screenshot image, Rect box)
    {
        int figure = 0;
        var sum = Vector3.Zero;
        int yellow = 0, magenta = 0;
        float yellowX = 0f, magentaX = 0f;
        for (int y = (int)box.Y; y < (int)box.YMax; y++)
        {
            for (int x = (int)box.X; x < (int)box.XMax; x++)
            {
                // The box may reach past the image's edge; pixels out there are left out of every
                // count.
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                {
                    continue;
                }

                RlColor p = image[x, y];
                // Green must lead both other channels by more than 25: (90, 140, 80) is ground,
                // while (200, 180, 60) goes on to be counted as yellow.
                bool ground = p.G > p.R + 25 && p.G > p.B + 25;
                if (ground)
                {
                    continue;
                }

                figure++;
                sum += new Vector3(p.R, p.G, p.B);
                if (p.R > 150 && p.G > 130 && p.B < 110)
                {
                    yellow++;
                    yellowX += x;
                }
                else if (p.R > 140 && p.B > 120 && p.G < 100)
                {
                    magenta++;
                    magentaX += x;
                }
            }
        }

        return new Patch(
            figure,
            figure == 0 ? Vector3.Zero : sum / figure,
            new Arm(yellow, yellow == 0 ? 0f : yellowX / yellow),
            new Arm(magenta, magenta == 0 ? 0f : magentaX / magenta));
    }
}
