using System.Text.Json;
using Rockguard.Game;

namespace Rockguard.Tests.Game.I18n;

/// <summary>The table that ships with the game: the default when no published table is configured.</summary>
public sealed class TranslationTableContentTests : IDisposable
{
    private static readonly string TablePath = Path.Combine(AppContext.BaseDirectory, "content", "translations.csv");

    private readonly LogCapture _log = new();

    public TranslationTableContentTests() => Debug.WriteToStandardError = false;

    public void Dispose()
    {
        _log.Dispose();
        Debug.WriteToStandardError = true;
    }

    private Dictionary<Language, Dictionary<string, string>> LoadBundled() =>
        LanguageU.LoadCodexFromString("www", File.ReadAllText(TablePath));

    [Fact]
    public void Every_row_loads_and_both_languages_hold_the_same_ids()
    {
        // A byte-order mark would glue itself to the first header name and lose the "ID" column.
        Assert.NotEqual(0xEF, File.ReadAllBytes(TablePath)[0]);

        var codex = LoadBundled();

        Assert.Empty(_log.Lines);
        Assert.Equal(new[] { Language.eng, Language.spa }, codex.Keys.OrderBy(l => l));
        var english = codex[Language.eng].Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        var spanish = codex[Language.spa].Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        Assert.Equal(english, spanish);
    }

    [Theory]
    [InlineData("ID_FPB")]
    [InlineData("ID_SPB")]
    [InlineData("ID_FPU")]
    [InlineData("ID_SPU")]
    [InlineData("ID_TLM")]
    [InlineData("ID_FST")]
    [InlineData("ID_NECB")]
    [InlineData("ID_NECU")]
    public void The_build_dialog_messages_exist_in_both_languages(string id)
    {
        var codex = LoadBundled();

        Assert.False(string.IsNullOrWhiteSpace(codex[Language.eng][id]));
        Assert.False(string.IsNullOrWhiteSpace(codex[Language.spa][id]));
        Assert.NotEqual(codex[Language.eng][id], codex[Language.spa][id]);
    }

    [Fact]
    public void No_text_is_empty_or_padded()
    {
        // The dialog joins its price sentence with single blanks; padding would double them.
        foreach (var (language, texts) in LoadBundled())
        {
            foreach (var (id, text) in texts)
            {
                Assert.True(text.Length > 0 && text == text.Trim(), $"{language} {id}: \"{text}\"");
            }
        }
    }

    [Theory]
    [InlineData("Fire")]
    [InlineData("Ice")]
    [InlineData("Lightning")]
    [InlineData("Void")]
    [InlineData("tower")]
    public void No_spanish_text_keeps_an_english_tower_word(string word)
    {
        // The tower names are ordinary words in each language ("Vacío", not "Void"); an English one
        // left in a Spanish sentence reads as a slip to a Spanish player.
        var pattern = new System.Text.RegularExpressions.Regex($@"\b{word}\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        var slips = LoadBundled()[Language.spa].Where(t => pattern.IsMatch(t.Value)).Select(t => $"{t.Key}: {t.Value}").ToList();

        Assert.Empty(slips);
    }

    [Fact]
    public void Every_translation_id_named_in_the_content_files_is_in_the_table()
    {
        // The passive-tree nodes name the text they show by "idTranslate"; a typo there would show
        // the not-found text on the screen.
        var codex = LoadBundled();
        var missing = new List<string>();
        var contentFolder = Path.GetDirectoryName(TablePath)!;
        foreach (var file in Directory.EnumerateFiles(contentFolder, "*.json", SearchOption.AllDirectories))
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var id in IdsIn(document.RootElement))
            {
                if (!codex[Language.eng].ContainsKey(id) || !codex[Language.spa].ContainsKey(id))
                {
                    missing.Add($"{Path.GetRelativePath(contentFolder, file)}: {id}");
                }
            }
        }

        Assert.Empty(missing);
    }

    private static IEnumerable<string> IdsIn(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in element.EnumerateObject())
            {
                if (property.Name == "idTranslate" && property.Value.ValueKind == JsonValueKind.String)
                {
                    yield return property.Value.GetString()!;
                }
                else
                {
                    foreach (var id in IdsIn(property.Value))
                    {
                        yield return id;
                    }
                }
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in element.EnumerateArray())
            {
                foreach (var id in IdsIn(item))
                {
                    yield return id;
                }
            }
        }
    }
}
