using Rockguard.Desktop.Rendering;

namespace Rockguard.IconBaker;

/// <summary>
/// Writes every icon mask, filled and hollow, into one file: a header (the format's mark, the
/// mask size, the count) and per mask its shape's number, a hollow flag and the coverage bytes,
/// all deflated. The masks are drawn on every core, as they take a few milliseconds each.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: IconBaker OUTPUT-FILE");
            return 2;
        }

        var shapes = Enum.GetValues<SpriteShape>();
        var masks = new byte[shapes.Length * 2][];
        Parallel.For(0, masks.Length, i => masks[i] = IconShapes.ToBytes(IconShapes.Rasterise(shapes[i / 2], hollow: i % 2 == 1)));

        var output = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        var temporary = output + ".tmp";
        using (var file = File.Create(temporary))
        {
            IconShapes.WriteBaked(file, shapes, masks);
        }

        File.Move(temporary, output, overwrite: true);
        Console.WriteLine($"IconBaker: {masks.Length} masks of {IconShapes.Size}x{IconShapes.Size} written to {output}");
        return 0;
    }
}
