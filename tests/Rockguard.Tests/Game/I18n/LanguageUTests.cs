/*
 * Checks how semicolon-separated text becomes a codex of language, id and text, and which log
 * lines the loader writes on the way. Each test passes a sheet to LanguageU.LoadCodexFromString,
 * flattens the result with Describe and compares it and the captured log with exact expectations.
 * Bad rows are skipped and logged while the load goes on, whereas an unusable header throws once a
 * row needs the lacking column. The source name "www" appears in the messages only because the
 * tests pass it in.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.I18n;

public sealed class LanguageUTests : IDisposable
{
    private readonly LogCapture _log = new();

    /// <summary>
    /// The switch is static, so Dispose turns it on again for whatever runs next.
    /// </summary>
    public LanguageUTests() => Debug.WriteToStandardError = false;

    public void Dispose()
    {
        _log.Dispose();
        Debug.WriteToStandardError = true;
    }

    // One line per language in enum order, "lang: id=text, id=text" with ids sorted, so a whole
    // codex compares as one string and a failure shows all of it.
    private static string Describe(Dictionary<Language, Dictionary<string, string>> codex)
    {
        var parts = new List<string>();
        foreach (var language in codex.Keys.OrderBy(l => l))
        {
            // Ordinal order keeps the string independent of the machine's culture and of
            // dictionary order. An empty id with an empty text comes out as "=", and an empty
            // codex as an empty string.
            var texts = codex[language].OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}");
            parts.Add($"{language}: {string.Join(", ", texts)}");
        }

        return string.Join(" | ", parts);
    }

    [Fact]
    public void Worked_example_keeps_the_later_text_and_logs_the_short_row()
    {
        var sheet = "ID;Texto;Idioma\nA;Uno;spa\nA;One;eng\nB;Two\nB;Dos;spa\nA;Otro;spa";

        var codex = LanguageU.LoadCodexFromString("www", sheet);

        Assert.Equal("eng: A=One | spa: A=Otro, B=Dos", Describe(codex));
        Assert.Equal(new[] { "Parsing CSV file www at line 4, column 2, should be 3" }, _log.Lines);
    }

    /// <summary>
    /// Each case holds a description, the sheet, the codex as Describe prints it, and the full log
    /// in order. A wrong field count logs one line and an invalid language two, so expected logs
    /// must list both lines of such a pair.
    /// </summary>
    public static TheoryData<string, string, string, string[]> LoaderCases => new()
    {
        { "empty sheet", "", "", new string[0] },
        { "only line breaks", "\r\n\n\r\r\n", "", new string[0] },
        { "header only", "ID;Texto;Idioma\r\n", "", new string[0] },
        {
            // A line of blanks is not empty: it is a one-field row.
            "blank-only line", "ID;Texto;Idioma\n   \nA;One;eng", "eng: A=One",
            new[] { "Parsing CSV file www at line 2, column 1, should be 3" }
        },
        { "LF line ends", "ID;Texto;Idioma\nA;One;eng\nA;Uno;spa\n", "eng: A=One | spa: A=Uno", new string[0] },
        { "CR line ends", "ID;Texto;Idioma\rA;One;eng\rA;Uno;spa\r", "eng: A=One | spa: A=Uno", new string[0] },
        { "CR LF line ends", "ID;Texto;Idioma\r\nA;One;eng\r\nA;Uno;spa\r\n", "eng: A=One | spa: A=Uno", new string[0] },
        {
            // Blank lines in between are not counted, so the bad row is line 3, not line 6.
            "blank lines do not shift line numbers", "ID;Texto;Idioma\r\n\r\nA;One;eng\n\n\rB;Two\r\n",
            "eng: A=One", new[] { "Parsing CSV file www at line 3, column 2, should be 3" }
        },
        {
            "semicolon inside a text", "ID;Texto;Idioma\nA;One; two;eng\nB;Two;eng", "eng: B=Two",
            new[] { "Parsing CSV file www at line 2, column 4, should be 3" }
        },
        { "quotes are ordinary characters", "ID;Texto;Idioma\nA;\"One\";eng", "eng: A=\"One\"", new string[0] },
        { "empty fields count", "ID;Texto;Idioma\n;;eng", "eng: =", new string[0] },
        {
            "wrong case of a language", "ID;Texto;Idioma\nA;Uno;Spa\nB;Two;ENG\nC;Tres;spa", "spa: C=Tres",
            new[]
            {
                "Parsing CSV file www, at line 2, invalid language Spa",
                "Requested value 'Spa' is not a language: expected eng, spa, 0 or 1.",
                "Parsing CSV file www, at line 3, invalid language ENG",
                "Requested value 'ENG' is not a language: expected eng, spa, 0 or 1.",
            }
        },
        { "blanks around a language", "ID;Texto;Idioma\nA;Uno; spa \nB;Two;\teng", "eng: B=Two | spa: A=Uno", new string[0] },
        { "digits for languages", "ID;Texto;Idioma\nA;One;0\nA;Uno;1", "eng: A=One | spa: A=Uno", new string[0] },
        {
            // The message shows the cell as it stands, blanks included.
            "other numbers and combined names", "ID;Texto;Idioma\nA;x;2\nB;y; eng,spa", "",
            new[]
            {
                "Parsing CSV file www, at line 2, invalid language 2",
                "Requested value '2' is not a language: expected eng, spa, 0 or 1.",
                "Parsing CSV file www, at line 3, invalid language  eng,spa",
                "Requested value ' eng,spa' is not a language: expected eng, spa, 0 or 1.",
            }
        },
        { "duplicate IDs: the later text wins", "ID;Texto;Idioma\nA;First;eng\nA;Second;eng", "eng: A=Second", new string[0] },
        { "reordered columns", "Idioma;ID;Texto\neng;A;One\nspa;A;Uno", "eng: A=One | spa: A=Uno", new string[0] },
        {
            "extra column", "ID;Notes;Texto;Idioma\nA;menu;One;eng\nB;Two;eng", "eng: A=One",
            new[] { "Parsing CSV file www at line 3, column 3, should be 4" }
        },
        {
            // Without a single row that passes the count, a broken header never matters.
            "missing column but no countable row", "ID;Texto\nA;One;eng\nB", "",
            new[]
            {
                "Parsing CSV file www at line 2, column 3, should be 2",
                "Parsing CSV file www at line 3, column 1, should be 2",
            }
        },
        { "missing column, header only", "Texto;Idioma", "", new string[0] },
    };

    [Theory]
    [MemberData(nameof(LoaderCases))]
    public void Loads_the_table(string because, string sheet, string expected, string[] logLines)
    {
        var codex = LanguageU.LoadCodexFromString("www", sheet);

        // Compared through Assert.True so that the failure message can name the case and show the
        // codex that was built.
        Assert.True(expected == Describe(codex), $"{because}: got \"{Describe(codex)}\"");
        Assert.Equal(logLines, _log.Lines);
    }

    /// <summary>
    /// These sheets throw instead of returning a codex. The header is only put to use at a row that
    /// has the right field count and a valid language, which is why header-only sheets with a
    /// missing column load as empty in the cases above. In the repeated-name case the row has three
    /// fields under four header names, yet no count message is expected, only the exception.
    /// </summary>
    public static TheoryData<string, string, string[]> FailingCases => new()
    {
        { "no Idioma column", "ID;Texto;Language\nA;One;eng", new string[0] },
        { "no ID column", "Key;Texto;Idioma\nA;One;eng", new string[0] },
        { "no Texto column", "ID;Text;Idioma\nA;One;eng", new string[0] },
        {
            // Rows before the failing one are still read and reported.
            "no ID column, failing at the first row with a valid language", "Texto;Idioma;Key\nOne;english;A\nShort\nOne;eng;A",
            new[]
            {
                "Parsing CSV file www, at line 2, invalid language english",
                "Requested value 'english' is not a language: expected eng, spa, 0 or 1.",
                "Parsing CSV file www at line 3, column 1, should be 3",
            }
        },
        { "repeated name pointing past the rows", "ID;Texto;Idioma;Idioma\nA;One;eng", new string[0] },
    };

    [Theory]
    [MemberData(nameof(FailingCases))]
    public void A_header_without_a_required_column_fails_the_whole_load(string because, string sheet, string[] logLines)
    {
        Assert.Throws<InvalidDataException>(() => LanguageU.LoadCodexFromString("www", sheet));
        // The log is checked after the exception, so messages for rows before the failing one must
        // already have been written.
        Assert.True(logLines.SequenceEqual(_log.Lines), $"{because}: logged {string.Join(" / ", _log.Lines)}");
    }

    [Fact]
    public void A_sheet_of_many_bad_rows_logs_the_first_ones_and_counts_the_rest_in_one_line()
    {
        // A million bad rows once wrote two million lines and stalled a frame for seconds.
        var sheet = new System.Text.StringBuilder("ID;Texto;Idioma\nA;One;eng\n");
        for (int i = 0; i < 50_000; i++)
        {
            // Alternates the two kinds of bad row: a short one, which logs one line, and one with
            // an unknown language, which logs two.
            sheet.Append(i % 2 == 0 ? "B;short\n" : "C;Tres;klingon\n");
        }

        // A good row after all the bad ones shows that reaching the message limit stops the
        // logging but not the reading.
        sheet.Append("D;Four;eng\n");
        var codex = LanguageU.LoadCodexFromString("www", sheet.ToString());

        Assert.Equal("eng: A=One, D=Four", Describe(codex));
        // A logged bad row takes one or two lines, and the closing count adds one more, which
        // gives the lower and upper bound.
        Assert.InRange(_log.Lines.Count, LanguageU.LoggedBadRows, (2 * LanguageU.LoggedBadRows) + 1);
        // 50,000 bad rows less the 49,980 counted here leaves 20 with messages of their own. The
        // limit is per row, not per line, and a changed LoggedBadRows means a changed number in
        // this text.
        Assert.Equal("Parsing CSV file www: 49980 more bad lines were skipped without a message", _log.Lines[^1]);
    }

    [Fact]
    public void Cells_reach_the_log_without_their_control_characters()
    {
        // The language cell holds three control characters: U+001B, U+0007 and U+009B, the last
        // from the range above ASCII. Each becomes one question mark, while printable neighbours
        // such as "[31m" stay. The cell is no valid language, so the sheet's only row is dropped
        // and the codex is empty.
        var codex = LanguageU.LoadCodexFromString("www", "ID;Texto;Idioma\nA;One;\u001b[31mred\u0007\u009b2J");

        Assert.Empty(codex);
        Assert.Equal("Parsing CSV file www, at line 2, invalid language ?[31mred??2J", _log.Lines[0]);
        Assert.All(_log.Lines, l => Assert.DoesNotContain(l, char.IsControl));
    }
}
