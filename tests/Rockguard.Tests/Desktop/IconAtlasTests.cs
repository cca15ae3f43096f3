/*
 * Checks icon masks from the drawn shape to the mipmap chain, and the places a mask can come from:
 * the set baked into the program, a cache folder on disk, or drawing it afresh. Rasterise followed
 * by ToBytes gives the reference the other sources are compared with. UseBaked and CacheFolder are
 * static, so the cache test must restore them; the baked test relies on UseBaked being on.
 */
using Rockguard.Desktop.Rendering;

namespace Rockguard.Tests.Desktop;

public sealed class IconAtlasTests
{
    /// <summary>
    /// Built from the enum, so a new shape is tested without touching this list. The three shapes
    /// left out here are also skipped in the pairwise comparison, but the baked test does require
    /// them.
    /// </summary>
    public static TheoryData<SpriteShape> Icons()
    {
        var data = new TheoryData<SpriteShape>();
        foreach (var shape in Enum.GetValues<SpriteShape>())
        {
            if (shape is not (SpriteShape.Texture or SpriteShape.Rect or SpriteShape.RoundedRect))
            {
                data.Add(shape);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Icons))]
    public void EveryIconIsAShapeNotABlankOrABlock(SpriteShape shape)
    {
        float filled = Coverage(IconAtlas.Rasterise(shape, hollow: false));
        // The mean coverage must lie between 8% and 85%: below that a mask is nearly blank, above
        // it nearly a solid block.
        Assert.InRange(filled, 0.08f, 0.85f);

        // Hollow icons keep a rim: less ink than the filled one, but still visible.
        float hollow = Coverage(IconAtlas.Rasterise(shape, hollow: true));
        // The upper limit follows the filled icon: one covering 0.50 allows its hollow form 0.02
        // to 0.45.
        Assert.InRange(hollow, 0.02f, filled * 0.9f);
    }

    [Fact]
    public void IconsThatMeanDifferentThingsLookDifferent()
    {
        var masks = new List<(SpriteShape Shape, float[] Mask)>();
        foreach (var shape in Enum.GetValues<SpriteShape>())
        {
            if (shape is not (SpriteShape.Texture or SpriteShape.Rect or SpriteShape.RoundedRect))
            {
                masks.Add((shape, IconAtlas.Rasterise(shape, hollow: false)));
            }
        }

        for (int i = 0; i < masks.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no mask with itself.
            for (int j = i + 1; j < masks.Count; j++)
            {
                float diff = 0f;
                for (int k = 0; k < masks[i].Mask.Length; k++)
                {
                    diff += MathF.Abs(masks[i].Mask[k] - masks[j].Mask[k]);
                }

                // The summed differences divided by the pixel count: for masks of pure 0 and 1,
                // more than 3% of the pixels must differ.
                Assert.True(diff / masks[i].Mask.Length > 0.03f, $"{masks[i].Shape} and {masks[j].Shape} are almost the same picture");
            }
        }
    }

    [Fact]
    public void A_kept_mask_is_read_back_as_drawn_and_a_damaged_or_unwritable_cache_still_gives_it()
    {
        var folder = Directory.CreateTempSubdirectory("rg-icon-cache").FullName;
        var before = IconAtlas.CacheFolder;
        using var log = new LogCapture();

        // The kept masks stand in for the build's when those are missing.
        IconAtlas.UseBaked = false;
        try
        {
            var drawn = IconAtlas.ToBytes(IconAtlas.Rasterise(SpriteShape.Heart, hollow: true));
            IconAtlas.CacheFolder = folder;
            // The folder is still empty, so this call draws the mask and writes it. The lack of
            // .tmp files afterwards shows that no half-finished write stays behind.
            Assert.Equal(drawn, IconAtlas.Mask(SpriteShape.Heart, hollow: true));
            var kept = Assert.Single(Directory.GetFiles(folder, "*.mask", SearchOption.AllDirectories));
            Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));

            // Read back: a mask changed on disk shows it came from the file...
            var marked = (byte[])drawn.Clone();
            marked[0] = 77;
            File.WriteAllBytes(kept, marked);
            // Passes only if Mask goes back to the file for an icon it has already returned; a
            // copy held in memory would give the old first byte.
            Assert.Equal(77, IconAtlas.Mask(SpriteShape.Heart, hollow: true)[0]);

            // ...and a cut-off one is drawn again and replaced, with a line in the log.
            File.WriteAllBytes(kept, drawn[..100]);
            Assert.Equal(drawn, IconAtlas.Mask(SpriteShape.Heart, hollow: true));
            Assert.Equal(drawn, File.ReadAllBytes(kept));
            Assert.Single(log.Lines, l => l.Contains("icon mask was damaged", StringComparison.Ordinal));

            // Masks of another build are cleared away on this build's first write of a run.
            var old = Directory.CreateDirectory(Path.Combine(folder, "icons-0000"));
            File.WriteAllBytes(Path.Combine(old.FullName, "Heart.mask"), drawn);
            // Assigning the same folder again matters: this run has already written to it, and the
            // clearing below happens only if the assignment makes the next write count as the
            // first.
            IconAtlas.CacheFolder = folder;
            // Coin is not in the cache yet, so this call has to write, and it is the write that
            // clears the other build's folder.
            IconAtlas.Mask(SpriteShape.Coin, hollow: false);
            Assert.False(Directory.Exists(old.FullName));
            Assert.True(File.Exists(kept));

            // A file where the cache folder should be: the masks are still drawn.
            var blocked = Path.Combine(folder, "blocked");
            File.WriteAllText(blocked, "not a folder");
            IconAtlas.CacheFolder = blocked;
            Assert.Equal(IconAtlas.ToBytes(IconAtlas.Rasterise(SpriteShape.Star, hollow: false)), IconAtlas.Mask(SpriteShape.Star, hollow: false));
        }
        finally
        {
            // Runs even when an assertion fails, so later tests get the baked masks back.
            // CacheFolder is pointed elsewhere before its folder is deleted.
            IconAtlas.UseBaked = true;
            IconAtlas.CacheFolder = before;
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_program_carries_every_mask_as_drawn_from_its_shape()
    {
        var baked = IconAtlas.Baked;
        Assert.NotNull(baked);
        foreach (var shape in Enum.GetValues<SpriteShape>())
        {
            Assert.True(baked!.ContainsKey((shape, false)) && baked.ContainsKey((shape, true)), $"{shape} is not baked");
        }

        // A few drawn again here: the build's copy is the shapes of this build.
        foreach (var (shape, hollow) in new[] { (SpriteShape.Heart, true), (SpriteShape.Star, false), (SpriteShape.Gem, false) })
        {
            Assert.Equal(IconAtlas.ToBytes(IconAtlas.Rasterise(shape, hollow)), baked![(shape, hollow)]);
            // The same array, not an equal copy: Mask hands out the baked one itself, so a caller
            // that changed it would change the icon for everyone after it.
            Assert.Same(baked[(shape, hollow)], IconAtlas.Mask(shape, hollow));
        }
    }

    public static TheoryData<string, byte[]> DamagedBakes()
    {
        using var good = new MemoryStream();
        // One shape needs two masks, filled and hollow. Their content does not matter here, since
        // the file is only made to be cut in half.
        var masks = new[] { new byte[IconAtlas.Size * IconAtlas.Size], new byte[IconAtlas.Size * IconAtlas.Size] };
        IconShapes.WriteBaked(good, new[] { SpriteShape.Heart }, masks);
        var whole = good.ToArray();
        return new TheoryData<string, byte[]>
        {
            { "cut off", whole[..(whole.Length / 2)] },
            { "not deflated", System.Text.Encoding.ASCII.GetBytes("these are not masks at all") },
            { "empty", Array.Empty<byte>() },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedBakes))]
    public void Damaged_or_missing_baked_masks_are_left_for_drawing_with_one_log_line(string what, byte[] file)
    {
        using var log = new LogCapture();
        Assert.Null(IconAtlas.ReadBaked(new MemoryStream(file)));
        Assert.Null(IconAtlas.ReadBaked(null));
        // One line for each of the two calls. The texts checked below tell a damaged file from a
        // missing one.
        Assert.True(log.Lines.Count == 2, $"{what}: {string.Join(" | ", log.Lines)}");
        Assert.Contains(log.Lines, l => l.Contains("cannot be read", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("carries no icon masks", StringComparison.Ordinal));
    }

    [Fact]
    public void The_mipmap_chain_halves_down_to_one_pixel_averaging_the_coverage_and_keeping_the_pixels_white()
    {
        // Left half covered: every smaller copy is half covered too, down to the single pixel.
        var mask = new byte[IconAtlas.Size * IconAtlas.Size];
        for (int y = 0; y < IconAtlas.Size; y++)
        {
            // Fills the left half of row y, which begins at y * Size.
            Array.Fill(mask, (byte)255, y * IconAtlas.Size, IconAtlas.Size / 2);
        }

        var chain = IconAtlas.MipChain(mask);
        int at = 0;
        // Walks the levels stored back to back, with at as the byte offset of the current one. A
        // side of 128 gives 128, 64, 32, 16, 8, 4, 2 and 1: eight levels.
        for (int side = IconAtlas.Size, level = 0; side >= 1; side /= 2, level++)
        {
            int sum = 0;
            for (int i = 0; i < side * side; i++)
            {
                Assert.Equal(255, chain[at + i * 4]);
                // Each pixel takes four bytes, and the coverage is in the fourth. The first is a
                // colour byte, which must stay 255 even where nothing is covered.
                sum += chain[at + i * 4 + 3];
            }

            // Half of 255 is 127.5, which a single byte can only hold as 127 or 128, so either
            // rounding passes.
            Assert.InRange(sum / (float)(side * side), 127f, 128f);
            at += side * side * 4;
            Assert.True(level < IconAtlas.MipLevels);
        }

        // The offset ends exactly at the array's end, so no level is missing and no bytes are left
        // over.
        Assert.Equal(chain.Length, at);
        Assert.Equal(8, IconAtlas.MipLevels);
    }

    /// <summary>
    /// The mean of the mask's values: 0 for a blank mask and 1 for a full one, whatever its size.
    /// </summary>
    private static float Coverage(float[] mask)
    {
        float sum = 0f;
        foreach (var v in mask)
        {
            sum += v;
        }

        return sum / mask.Length;
    }
}
