/*
 * Checks PlayerPrefs against a real file on disk. Each test works in a temporary folder of its
 * own, and the usual move is to set values, dispose the host and build a second one over the same
 * folder, so that whatever the second one answers must have come from prefs.json. PlayerPrefs is
 * static and answers for the host that is open, so the old host is disposed before the next is
 * built. The remaining tests plant a broken file or make a write fail.
 */
namespace Rockguard.Tests.Engine;

public sealed class StoragePlayerPrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID keeps tests from seeing
    /// one another's settings. Nothing creates the folder here, which is why Dispose checks that it
    /// exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rg-prefs-" + Guid.NewGuid().ToString("N"));
    private GameHost _host;

    public StoragePlayerPrefsTests()
    {
        _host = NewHost();
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    private GameHost NewHost(string? dir = null)
    {
        Debug.WriteToStandardError = false;
        return new GameHost(new HostOptions { Seed = 1, DataPath = dir ?? _dir });
    }

    public void Dispose()
    {
        _host.Dispose();
        Debug.WriteToStandardError = true;
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Values_are_kept_per_kind_and_written_through_without_Save()
    {
        PlayerPrefs.SetInt("Level01", 3);
        PlayerPrefs.SetFloat("volume", 0.35f);
        PlayerPrefs.SetString("name \"quoted\" ñ", "Ana");
        // JSON has no number literal for NaN, so this value tests how the file carries it.
        PlayerPrefs.SetFloat("odd", float.NaN);

        // No Save came before this, so the second host can find the values only if the setters
        // wrote them out themselves.
        _host.Dispose();
        _host = NewHost();

        Assert.Equal(3, PlayerPrefs.GetInt("Level01"));
        Assert.Equal(0.35f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("Ana", PlayerPrefs.GetString("name \"quoted\" ñ"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("odd")));

        // Another kind under the same key answers with the default.
        Assert.Equal(0f, PlayerPrefs.GetFloat("Level01"));
        Assert.Equal("none", PlayerPrefs.GetString("Level01", "none"));
        Assert.Equal(-1, PlayerPrefs.GetInt("missing", -1));

        // Setting another kind replaces the key.
        PlayerPrefs.SetString("Level01", "three");
        Assert.Equal(0, PlayerPrefs.GetInt("Level01"));
        Assert.Equal("three", PlayerPrefs.GetString("Level01"));
    }

    [Fact]
    public void Delete_removes_keys_from_the_file_too()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.DeleteKey("a");
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));

        _host.Dispose();
        _host = NewHost();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal(2, PlayerPrefs.GetInt("b"));

        PlayerPrefs.DeleteAll();
        _host.Dispose();
        _host = NewHost();
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    [Fact]
    public void Each_data_folder_has_its_own_settings()
    {
        PlayerPrefs.SetInt("Level02", 2);
        var other = Path.Combine(_dir, "other");

        _host.Dispose();
        _host = NewHost(other);
        Assert.False(PlayerPrefs.HasKey("Level02"));
        // Save writes a file even though no key was set under this host.
        PlayerPrefs.Save();
        Assert.True(File.Exists(Path.Combine(other, "prefs.json")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"int\": {\"Level01\": \"three\"}}")]
    [InlineData("{\"int\": 5}")]
    public void An_unreadable_file_is_logged_once_and_kept_aside_before_it_is_replaced(string content)
    {
        _host.Dispose();
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, content);
        _host = NewHost();

        // The capture starts after the host is built, so the one logged line has to come from the
        // lookups that follow, and the second lookup must not log again.
        using var log = new LogCapture();
        Assert.False(PlayerPrefs.HasKey("Level01"));
        Assert.Equal(0, PlayerPrefs.GetInt("Level01"));
        Assert.Single(log.Lines);
        Assert.Contains("prefs.json", log.Lines[0]);

        // Reading alone never touches the file.
        Assert.Equal(content, File.ReadAllText(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".corrupt"));

        PlayerPrefs.SetInt("Level01", 1);
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));

        _host.Dispose();
        _host = NewHost();
        Assert.Equal(1, PlayerPrefs.GetInt("Level01"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_failed_write_keeps_the_value_in_memory_and_logs_one_line()
    {
        PlayerPrefs.SetInt("a", 1);
        using var log = new LogCapture();
        // The hook throws before the new text takes the file's place. It is static, so the finally
        // block must clear it or later writes would fail too.
        TextFile.BeforeReplace = _ => throw new IOException("disk full");
        try
        {
            PlayerPrefs.SetInt("a", 2);
        }
        finally
        {
            TextFile.BeforeReplace = null;
        }

        Assert.Equal(2, PlayerPrefs.GetInt("a"));
        Assert.Single(log.Lines);
        Assert.Contains("disk full", log.Lines[0]);
        Assert.Contains("\"a\": 1", File.ReadAllText(PrefsPath));
    }
}
