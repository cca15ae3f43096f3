namespace Rockguard.Tests.Engine;

public sealed class StorageTextFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rg-textfile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        TextFile.BeforeReplace = null;
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private string[] Litter() =>
        Directory.Exists(_dir) ? Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories) : Array.Empty<string>();

    [Fact]
    public void Write_creates_the_folder_and_replaces_the_whole_content()
    {
        var path = Path.Combine(_dir, "nested", "data0.json");
        Assert.False(TextFile.Exists(path));

        TextFile.WriteAllText(path, "a long first text with accents: canción, niño");
        Assert.True(TextFile.Exists(path));
        Assert.Equal("a long first text with accents: canción, niño", TextFile.ReadAllText(path));

        TextFile.WriteAllText(path, "short");
        Assert.Equal("short", TextFile.ReadAllText(path));

        // No byte-order mark in front of the JSON.
        Assert.Equal((byte)'s', File.ReadAllBytes(path)[0]);
        Assert.Empty(Litter());
    }

    [Fact]
    public void A_write_that_fails_before_the_rename_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir, "data1.json");
        TextFile.WriteAllText(path, "{\"gems\":100}");

        TextFile.BeforeReplace = _ => throw new IOException("disk full");
        var e = Assert.Throws<IOException>(() => TextFile.WriteAllText(path, "{\"gems\":"));
        Assert.Equal("disk full", e.Message);

        Assert.Equal("{\"gems\":100}", TextFile.ReadAllText(path));
        Assert.Empty(Litter());
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_write_onto_a_folder_fails_cleanly()
    {
        var path = Path.Combine(_dir, "taken");
        Directory.CreateDirectory(path);

        Assert.ThrowsAny<IOException>(() => TextFile.WriteAllText(path, "x"));
        Assert.True(Directory.Exists(path));
        Assert.False(TextFile.Exists(path));
        Assert.Empty(Litter());
    }

    [Fact]
    public void Copy_replaces_the_destination_and_reading_a_missing_file_throws()
    {
        var a = Path.Combine(_dir, "a.txt");
        var b = Path.Combine(_dir, "b.txt");
        TextFile.WriteAllText(a, "from a");
        TextFile.WriteAllText(b, "old b, longer than a");

        TextFile.Copy(a, b);
        Assert.Equal("from a", TextFile.ReadAllText(b));
        Assert.Equal("from a", TextFile.ReadAllText(a));

        Assert.ThrowsAny<IOException>(() => TextFile.ReadAllText(Path.Combine(_dir, "missing.txt")));
        Assert.ThrowsAny<IOException>(() => TextFile.Copy(Path.Combine(_dir, "missing.txt"), b));
        Assert.Equal("from a", TextFile.ReadAllText(b));
        Assert.False(TextFile.Exists(_dir));
        Assert.False(TextFile.Exists(""));
        Assert.Empty(Litter());
    }
}
