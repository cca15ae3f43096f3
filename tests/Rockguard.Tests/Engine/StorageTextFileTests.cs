/*
 * Exercises TextFile on real files: whole-file writes that go through a temporary file and a
 * rename, copies, kept copies of broken files, clean-up of stale temporaries and reads with a size
 * limit. Each test works in its own temporary folder, which the first write or an explicit
 * CreateDirectory brings into being and Dispose removes. One test makes a write fail through the
 * static BeforeReplace hook, and Litter shows whether a temporary file was left behind.
 */
namespace Rockguard.Tests.Engine;

public sealed class StorageTextFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rg-textfile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The hook is static and the failing-write test leaves it set, so it is cleared here
        // before another test writes.
        TextFile.BeforeReplace = null;
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// A folder that was never made counts as free of litter, since GetFiles would throw on it.
    /// </summary>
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

        // Being shorter, the second text would show a leftover tail if the old bytes were merely
        // overwritten.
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
        // Counts files of any extension, so a leftover that is not named .tmp would show up as
        // well.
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

    [Fact]
    public void KeepCopy_never_follows_a_link_never_replaces_an_earlier_copy_and_keeps_one_copy_of_the_same_bytes()
    {
        var path = Path.Combine(_dir, "data0.json");
        var outside = Path.Combine(_dir, "outside.txt");
        TextFile.WriteAllText(outside, "not the game's");
        File.CreateSymbolicLink(path + ".corrupt", outside);
        // The source does not exist yet, which gives the empty string. Once it does, the link
        // still occupies .corrupt, so the copy goes to .corrupt1; asking again with the same bytes
        // returns that name, and new bytes move on to .corrupt2.
        Assert.Equal("", TextFile.KeepCopy(path, ".corrupt"));

        TextFile.WriteAllText(path, "{ broken one");
        Assert.Equal(path + ".corrupt1", TextFile.KeepCopy(path, ".corrupt"));
        Assert.Equal(path + ".corrupt1", TextFile.KeepCopy(path, ".corrupt"));

        TextFile.WriteAllText(path, "{ broken two");
        Assert.Equal(path + ".corrupt2", TextFile.KeepCopy(path, ".corrupt"));
        Assert.Equal("{ broken one", File.ReadAllText(path + ".corrupt1"));
        Assert.Equal("{ broken two", File.ReadAllText(path + ".corrupt2"));
        Assert.Equal("not the game's", File.ReadAllText(outside));
    }

    [Fact]
    public void Writing_replaces_a_link_at_the_target_instead_of_writing_through_it()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var outside = Path.Combine(_dir, "outside.txt");
        TextFile.WriteAllText(outside, "not the game's");
        File.CreateSymbolicLink(path, outside);

        TextFile.WriteAllText(path, "{}");
        Assert.Equal("not the game's", File.ReadAllText(outside));
        // A null LinkTarget means the path now holds an ordinary file: the link itself was
        // replaced.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("{}", File.ReadAllText(path));
    }

    [Fact]
    public void Stale_temporary_files_of_our_own_naming_are_removed_and_nothing_else()
    {
        Directory.CreateDirectory(_dir);
        var old = DateTime.UtcNow - TextFile.StaleAfter - TimeSpan.FromMinutes(1);
        string Make(string name, DateTime when)
        {
            var p = Path.Combine(_dir, name);
            File.WriteAllText(p, "x");
            // Set after the write, because writing the text would stamp the file with the current
            // time.
            File.SetLastWriteTimeUtc(p, when);
            return p;
        }

        var stale = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            stale.Add(Make($".data{i % 3}.json.{Guid.NewGuid():N}.tmp", old));
        }

        var fresh = Make($".data0.json.{Guid.NewGuid():N}.tmp", DateTime.UtcNow);
        // Near misses, all old enough to go: the data file itself, no GUID, no leading dot, an
        // upper-case GUID and an unrelated name. They must survive, so age alone is not enough and
        // the whole name pattern has to match.
        var others = new[]
        {
            Make("data0.json", old),
            Make(".data0.json.tmp", old),
            Make($"data0.json.{Guid.NewGuid():N}.tmp", old),
            Make($".data0.json.{Guid.NewGuid().ToString("N").ToUpperInvariant()}.tmp", old),
            Make("notes.tmp", old),
        };

        Assert.Equal(12, TextFile.RemoveStaleTemporaryFiles(_dir));
        Assert.All(stale, p => Assert.False(File.Exists(p)));
        Assert.True(File.Exists(fresh));
        Assert.All(others, p => Assert.True(File.Exists(p)));
        Assert.Equal(0, TextFile.RemoveStaleTemporaryFiles(Path.Combine(_dir, "missing")));
    }

    [Fact]
    public void Reading_refuses_a_file_past_the_limit_also_when_its_length_is_unknown()
    {
        var path = Path.Combine(_dir, "big.json");
        TextFile.WriteAllText(path, new string('a', 5000));
        // The limit is inclusive: 5000 characters pass a limit of 5000 and fail one of 4999.
        Assert.Equal(5000, TextFile.ReadAllText(path, 5000).Length);
        Assert.Throws<FileTooLargeException>(() => TextFile.ReadAllText(path, 4999));
        // This device reports no useful length and never ends, so the limit has to be applied
        // while reading, not from the size beforehand.
        Assert.Throws<FileTooLargeException>(() => TextFile.ReadAllText("/dev/zero", 1 << 20));
    }
}
