/*
 * Feeds generated text to three loaders: the save slot, the translation table and the level file.
 * The small generators build on one another, from scalars to nodes, values and whole records, and
 * Value also supplies the changes made to a level file. Each property accepts two outcomes, a
 * refusal in the loader's own way or a result within limits; any other exception fails it.
 */
using FsCheck;
using FsCheck.Fluent;
using Rockguard.Game;

namespace Rockguard.Tests.Game.Save;

/// <summary>
/// The loaders against generated input: whatever a file holds, a load never throws past its own
/// refusal, and what it accepts is within the range play can use.
/// </summary>
public sealed class LoaderPropertyTests
{
    /// <summary>
    /// Each property runs 300 cases, and a failing one throws, which is what makes the xUnit test
    /// fail.
    /// </summary>
    private static readonly Config Runs = Config.QuickThrowOnFailure.WithMaxTest(300).WithQuietOnSuccess(true);

    /// <summary>
    /// Names are drawn with repetition, so a record may hold the same member twice. The list also
    /// has effect, which belongs to a node and not to the record.
    /// </summary>
    private static readonly string[] Members =
    {
        "gems", "maxCantStars", "currentCantStars", "starLevel", "levelsComplete", "indexLevel", "upgradesUnlock",
        "cantLifeConsumable", "cantGoldConsumable", "cantLowBombConsumable", "cantHighBombConsumable", "cantLowFreezeConsumable",
        "cantHighFreezeConsumable", "effect", "other",
    };

    /// <summary>
    /// Half the draws are small integers and half are edge cases: both ends of int, 1e40, which is
    /// beyond the range of float, non-finite numbers written as strings, and values of the wrong
    /// type.
    /// </summary>
    private static Gen<string> Scalar() => Gen.OneOf(
        Gen.Choose(-1000, 1000).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Elements("-2147483648", "2147483647", "1e40", "-0.5", "3.25", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "null", "true", "\"x\"", "{}", "[]"));

    /// <summary>
    /// Values are picked without regard to the member's type, so cost may be an array and ID may be
    /// null.
    /// </summary>
    private static Gen<string> Node() =>
        Gen.ListOf(Gen.Elements("description", "cost", "effect", "passiveName", "ID", "unlocked").SelectMany(_ => Scalar(), (name, value) => $"\"{name}\": {value}"))
            .Select(parts => "{ " + string.Join(", ", parts) + " }");

    /// <summary>
    /// Out of ten draws, about six are scalars, two are lists of scalars and two are lists of
    /// nodes, whichever member they are meant for.
    /// </summary>
    private static Gen<string> Value() => Gen.Frequency(
        (6, Scalar()),
        (2, Gen.ListOf(Scalar()).Select(items => "[" + string.Join(", ", items) + "]")),
        (2, Gen.ListOf(Node()).Select(items => "[" + string.Join(", ", items) + "]")));

    /// <summary>
    /// About eight in nine texts are well-formed objects that get as far as the member checks; the
    /// rest are empty, cut short, of the wrong kind or otherwise malformed.
    /// </summary>
    private static Gen<string> Record() => Gen.Frequency(
        (8, Gen.ListOf(Gen.Elements(Members).SelectMany(_ => Value(), (name, value) => $"\"{name}\": {value}"))
            .Select(parts => "{ " + string.Join(", ", parts) + " }")),
        (1, Gen.Elements("", "{", "[1]", "null", "{ \"gems\": 1, }", "\u0000\u00ff")));

    [Fact]
    public void Whatever_a_slot_file_holds_its_record_is_left_alone_or_read_within_range()
    {
        using var run = new TestHost();
        run.Start();
        var save = SaveJSON.instance!;
        var path = run.DataFile("data1.json");

        Prop.ForAll(Arb.From(Record()), text =>
        {
            // 77 marks the record held before the read. It is set again for each case, because an
            // accepted read replaces it.
            save.data[1] = new SaveData { gems = 77 };
            File.WriteAllText(path, text);
            bool read = save.ReadSlot(1);
            var r = save.data[1];
            if (!read)
            {
                // A refused file must leave the record in memory as it was, so the mark has to be
                // there still.
                return r.gems == 77;
            }

            // For a file with gems -5, both refusing it and reading it as 0 or more satisfy the
            // property; handing back -5 does not. The IsFinite test rules out NaN and infinity in
            // a node's effect.
            return r.gems >= 0 && r.maxCantStars >= 0 && r.currentCantStars >= 0 && r.indexLevel >= 0
                && r.cantLifeConsumable >= 0 && r.cantGoldConsumable >= 0 && r.cantLowBombConsumable >= 0
                && r.cantHighBombConsumable >= 0 && r.cantLowFreezeConsumable >= 0 && r.cantHighFreezeConsumable >= 0
                && r.starLevel is not null && r.starLevel.TrueForAll(s => s is >= 0 and <= SaveLimits.MaximumStarsPerLevel)
                && r.upgradesUnlock is not null && r.upgradesUnlock.TrueForAll(n => n is not null && float.IsFinite(n.effect)
                    && n.effect >= 0f && n.effect <= SaveLimits.MaximumEffect && n.cost >= 0 && n.ID is not null && n.passiveName is not null);
        }).Check(Runs);
    }

    [Fact]
    public void Whatever_a_translation_table_holds_it_loads_or_is_refused_and_logs_plain_bounded_lines()
    {
        // The cells mix header names, language names, plain values and control characters, so
        // headers are sometimes complete and often not, and bad rows can carry an escape
        // character.
        var cells = Gen.Elements("ID", "Texto", "Idioma", "eng", "spa", " spa", "0", "1", "2", "A", "", "\"q\"", "\u001b[31m", "\u0007", "é");
        var line = Gen.ListOf(cells).Select(parts => string.Join(";", parts));
        // One line ending is drawn per sheet and used throughout it.
        var sheet = Gen.ListOf(line).SelectMany(_ => Gen.Elements("\n", "\r\n", "\r"), (lines, end) => string.Join(end, lines));

        Prop.ForAll(Arb.From(sheet), text =>
        {
            using var log = new LogCapture();
            try
            {
                LanguageU.LoadCodexFromString("www", text);
            }
            catch (InvalidDataException)
            {
                // A header without its columns is refused whole; the caller keeps its table.
            }

            var lines = log.Lines;
            // The limit does not grow with the number of bad rows: if LoggedBadRows were 5, at
            // most 11 lines could appear. No line may hold a control character, even when the cell
            // it reports does.
            return lines.Count <= (2 * LanguageU.LoggedBadRows) + 1 && lines.All(l => !l.Any(char.IsControl));
        }).Check(Runs);
    }

    [Fact]
    public void Whatever_a_level_file_sets_the_check_answers_and_an_accepted_level_is_bounded()
    {
        // Starting from a shipped level keeps the members that are not changed valid, so many
        // cases get past parsing and reach Check.
        var shipped = File.ReadAllText(Path.Combine(LevelData.ContentFolder, "level01.json"));
        var names = System.Text.Json.Nodes.JsonNode.Parse(shipped)!.AsObject().Select(p => p.Key).ToArray();
        var change = Gen.ListOf(Gen.Elements(names).SelectMany(_ => Value(), (name, value) => (name, value)));

        Prop.ForAll(Arb.From(change), changes =>
        {
            // The document is parsed anew for each case, so changes do not pile up from one case
            // to the next.
            var doc = System.Text.Json.Nodes.JsonNode.Parse(shipped)!.AsObject();
            foreach (var (name, value) in changes)
            {
                // When a name is drawn twice the later value wins. The text null parses to a null
                // node, which sets the member to JSON null.
                doc[name] = System.Text.Json.Nodes.JsonNode.Parse(value);
            }

            LevelData data;
            try
            {
                data = JsonUtility.FromJson<LevelData>(doc.ToJsonString());
            }
            catch (JsonFormatException)
            {
                // A value that the parser refuses is a valid answer; only this exception type
                // counts as one.
                return true;
            }

            // Check returns null for a level it accepts and something else for one it refuses, so
            // the limits are tested only on accepted levels.
            return data.Check() is not null
                || (data.initialEnemy <= LevelData.MaximumPooledPerKind && data.trees <= LevelData.MaximumDecorations
                    && float.IsFinite(data.groundWidth) && data.rocks.Count <= LevelData.MaximumRocks);
        }).Check(Runs);
    }
}
