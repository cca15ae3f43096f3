namespace Rockguard.Tests.Engine;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rg-settings-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;
    private readonly LogCapture _log = new();

    public SettingsTests()
    {
        Debug.WriteToStandardError = false;
        Directory.CreateDirectory(_dir);
        _host = new GameHost(new HostOptions { Seed = 1, DataPath = Path.Combine(_dir, "data") });
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        Debug.WriteToStandardError = true;
        Directory.Delete(_dir, recursive: true);
    }

    private static string? NoEnvironment(string name) => null;

    private string FileUrl(string relative) => new Uri(Path.Combine(_dir, relative)).AbsoluteUri;

    [Fact]
    public void The_shipped_settings_point_at_the_bundled_table_which_can_be_fetched()
    {
        var settings = GameSettings.Load(null, NoEnvironment);

        Assert.Empty(_log.Lines);
        Assert.False(string.IsNullOrWhiteSpace(settings.AdsGameId));
        Assert.Equal(new Uri(Path.Combine(GameSettings.DefaultContentFolder, "translations.csv")).AbsoluteUri, settings.TranslationTableUrl);

        var op = WebRequest.Get(settings.TranslationTableUrl);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!op.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            _host.Step(0.016f);
        }

        Assert.True(op.IsDone);
        Assert.True(op.Succeeded, op.Error);
        Assert.Contains("Idioma", op.Text);
    }

    [Fact]
    public void Environment_variables_override_the_file()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"translationTableUrl\": \"https://a.example/t.csv\", \"adsGameId\": \"111\"}");
        var env = new Dictionary<string, string>
        {
            ["ROCKGUARD_TRANSLATION_URL"] = "https://b.example/table.csv",
            ["ROCKGUARD_ADS_GAME_ID"] = "222",
        };

        var fromFile = GameSettings.Load(_dir, NoEnvironment);
        Assert.Equal("https://a.example/t.csv", fromFile.TranslationTableUrl);
        Assert.Equal("111", fromFile.AdsGameId);

        var overridden = GameSettings.Load(_dir, name => env.GetValueOrDefault(name));
        Assert.Equal("https://b.example/table.csv", overridden.TranslationTableUrl);
        Assert.Equal("222", overridden.AdsGameId);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"adsGameId\": \"987654\"")]
    [InlineData("[\"987654\"]")]
    [InlineData("{\"translationTableUrl\": 5, \"adsGameId\": \"987654\"}")]
    [InlineData("{\"translationTableUrl\": \"x.csv\", \"adsGameId\": {\"id\": \"987654\"}}")]
    public void A_missing_or_bad_file_logs_one_line_without_the_game_id_and_uses_the_defaults(string? content)
    {
        if (content is not null)
        {
            File.WriteAllText(Path.Combine(_dir, "settings.json"), content);
        }

        var settings = GameSettings.Load(_dir, NoEnvironment);

        Assert.Equal(FileUrl("translations.csv"), settings.TranslationTableUrl);
        Assert.Equal("", settings.AdsGameId);
        Assert.Single(_log.Lines);
        Assert.Contains("settings.json", _log.Lines[0]);
        Assert.DoesNotContain("987654", _log.Lines[0]);
    }

    [Fact]
    public void Members_left_out_or_blank_keep_their_defaults_and_a_numeric_id_reads_as_text()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"translationTableUrl\": \"  \", \"adsGameId\": 3951467}");
        var settings = GameSettings.Load(_dir, NoEnvironment);

        Assert.Equal(FileUrl("translations.csv"), settings.TranslationTableUrl);
        Assert.Equal("3951467", settings.AdsGameId);
        Assert.DoesNotContain("3951467", settings.ToString());
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("translations.csv", "{content}/translations.csv")]
    [InlineData("tables/other.csv", "{content}/tables/other.csv")]
    [InlineData("", "{content}/translations.csv")]
    [InlineData("https://example.org/t.csv?v=2", "https://example.org/t.csv?v=2")]
    [InlineData("http://127.0.0.1:8080/t.csv", "http://127.0.0.1:8080/t.csv")]
    [InlineData("file:///srv/tables/t.csv", "file:///srv/tables/t.csv")]
    [InlineData("/srv/tables/t.csv", "file:///srv/tables/t.csv")]
    [InlineData("file://otherhost/share/t.csv", "file://otherhost/share/t.csv")] // kept, so the fetch refuses the remote host
    [InlineData("http://user:password@host:99999/t.csv", "http://user:password@host:99999/t.csv")] // not a path under content
    public void Addresses_resolve_to_absolute_urls(string value, string expected)
    {
        var content = Path.Combine(_dir, "content");
        expected = expected.Replace("{content}", new Uri(content).AbsoluteUri);
        Assert.Equal(expected, GameSettings.ResolveAddress(value, content));
    }
}
