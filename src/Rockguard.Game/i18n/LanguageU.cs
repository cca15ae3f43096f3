using System.Globalization;

namespace Rockguard.Game;

/// <summary>
/// Reads the translation table: semicolon-separated text whose header names the columns "ID",
/// "Texto" and "Idioma" in any order. Bad rows are logged and skipped so that one broken line of a
/// published sheet never costs the player every other text.
/// </summary>
public static class LanguageU
{
    /// <summary>Bad rows of one table that get their own log lines; later ones are only counted.</summary>
    public const int LoggedBadRows = 20;

    /// <summary>
    /// Turns the whole table text into a new codex: per language, text ID to text.
    /// </summary>
    /// <param name="source">Names the table in log lines only.</param>
    /// <param name="sheet">The whole table text.</param>
    /// <exception cref="InvalidDataException">
    /// The header lacks a required column (or names one at a position the rows do not reach); the
    /// table cannot be read at all and the caller should keep what it had.
    /// </exception>
    public static Dictionary<Language, Dictionary<string, string>> LoadCodexFromString(string source, string sheet)
    {
        var codex = new Dictionary<Language, Dictionary<string, string>>();

        // A broken sheet of a million rows must not write two million lines: the first bad rows are
        // logged as usual, the rest are counted in one line at the end.
        int badRows = 0;

        // Blank lines vanish before numbering, so the numbers in messages count only lines with text.
        var lines = sheet.Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0)
        {
            return codex;
        }

        var header = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < lines.Length; i++)
        {
            var n = i + 1;
            var fields = lines[i].Split(';');
            if (n == 1)
            {
                for (var column = 0; column < fields.Length; column++)
                {
                    header[fields[column]] = column;
                }

                continue;
            }

            if (fields.Length != header.Count)
            {
                if (++badRows > LoggedBadRows)
                {
                    continue;
                }

                Debug.Log(string.Format(
                    CultureInfo.InvariantCulture,
                    "Parsing CSV file {2} at line {0}, column {1}, should be {3}",
                    n,
                    fields.Length,
                    source,
                    header.Count));
                continue;
            }

            var languageCell = Cell(header, fields, "Idioma", source, n);
            if (!TryParseLanguage(languageCell, out var language))
            {
                if (++badRows > LoggedBadRows)
                {
                    continue;
                }

                Debug.Log(string.Format(
                    CultureInfo.InvariantCulture,
                    "Parsing CSV file {2}, at line {0}, invalid language {1}",
                    n,
                    languageCell,
                    source));
                Debug.Log($"Requested value '{languageCell}' is not a language: expected eng, spa, 0 or 1.");
                continue;
            }

            var id = Cell(header, fields, "ID", source, n);
            var text = Cell(header, fields, "Texto", source, n);

            if (!codex.TryGetValue(language, out var texts))
            {
                texts = new Dictionary<string, string>(StringComparer.Ordinal);
                codex.Add(language, texts);
            }

            texts[id] = text;
        }

        if (badRows > LoggedBadRows)
        {
            Debug.Log(string.Format(
                CultureInfo.InvariantCulture,
                "Parsing CSV file {0}: {1} more bad lines were skipped without a message",
                source,
                badRows - LoggedBadRows));
        }

        return codex;
    }

    private static string Cell(Dictionary<string, int> header, string[] fields, string column, string source, int line)
    {
        if (!header.TryGetValue(column, out var index))
        {
            throw new InvalidDataException(
                $"Translation table {source} has no \"{column}\" column (line {line}).");
        }

        // A header that repeats a name counts it once, so a row can pass the count check and still
        // end before the column: the header itself is broken, not the row.
        if (index >= fields.Length)
        {
            throw new InvalidDataException(
                $"Translation table {source} puts \"{column}\" at column {index + 1}, but line {line} has {fields.Length}.");
        }

        return fields[index];
    }

    // Only the names and the digits 0 and 1: other numbers or flag combinations would make
    // dictionaries that no lookup can reach.
    private static bool TryParseLanguage(string cell, out Language language)
    {
        switch (cell.Trim())
        {
            case "eng":
            case "0":
                language = Language.eng;
                return true;
            case "spa":
            case "1":
                language = Language.spa;
                return true;
            default:
                language = default;
                return false;
        }
    }
}
