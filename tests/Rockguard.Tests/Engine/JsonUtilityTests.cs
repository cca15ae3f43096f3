/*
 * Exercises JsonUtility by writing small sample records to JSON, reading text back into new
 * records and overwriting existing ones. The nested types are the samples, and Record gathers the
 * field kinds whose handling matters: numbers, an enum, lists, an array, nested records, a vector
 * and members that must be left out. Several expectations are exact strings, so field order,
 * default values and number formatting are all part of what is checked. The tests share no
 * objects; each builds its own record before it calls JsonUtility.
 */
namespace Rockguard.Tests.Engine;

public sealed class JsonUtilityTests
{
    /// <summary>
    /// Written as its number (Classic gives 1) but read from either the number or the name; a name
    /// that is not declared here is rejected.
    /// </summary>
    public enum Mode
    {
        Endless = 0,
        Classic = 1,
    }

    public class Node
    {
        public string description = "";
        public int cost;
        public float effect;
        public bool unlocked;
        public string ID = "";
    }

    public class Inner
    {
        public int a;
        public string b = "";
    }

    public class Base
    {
        public int baseField = 1;
    }

    /// <summary>
    /// Field order here is the order expected in the written text, after the fields of Base.
    /// Adding, moving or renaming a serialised field, or changing a default such as stars = 3,
    /// means updating the exact strings below.
    /// </summary>
    public class Record : Base
    {
        public int gems;
        public int stars = 3;
        public List<int> starLevel = new();
        public List<Node> nodes = new();
        public Mode mode;
        public long big;
        public double ratio;
        public int[] arr = Array.Empty<int>();
        public Inner? inner = new();
        public string? note = "";
        public Vector3 position;

        // None of these belong in the file.
        public float Property { get; set; } = 7f;
        public static int StaticField = 9;
        public readonly int ReadonlyField = 4;
        public const int Constant = 5;
        [NonSerialized] public int hidden = 6;
#pragma warning disable IDE0044 // a plain private field, to show it is not written out
        private int _private = 8;
#pragma warning restore IDE0044
        public GameObject? sceneReference;
        public Dictionary<string, int> map = new();

        /// <summary>
        /// Reads the private field. Neither this property nor that field appears in the expected
        /// text.
        /// </summary>
        public int Private => _private;
    }

    public class Cycle
    {
        public Cycle? next;
    }

    /// <summary>
    /// The expected text is complete, so any extra member, such as a property or the dictionary,
    /// would fail the comparison. The two nulls differ: a null string is written as "", a null
    /// nested record as null. The shift 1L &lt;&lt; 40 gives 1099511627776, which does not fit in
    /// an int.
    /// </summary>
    [Fact]
    public void Writes_public_fields_in_declaration_order_with_base_fields_first()
    {
        var r = new Record { gems = 5, mode = Mode.Classic, big = 1L << 40, ratio = 0.25, note = null, inner = null };
        r.starLevel.AddRange(new[] { 1, 2 });
        r.nodes.Add(new Node { description = "x", cost = 2, effect = 0.1f, unlocked = true, ID = "P1" });

        Assert.Equal(
            "{\"baseField\":1,\"gems\":5,\"stars\":3,\"starLevel\":[1,2],"
            + "\"nodes\":[{\"description\":\"x\",\"cost\":2,\"effect\":0.1,\"unlocked\":true,\"ID\":\"P1\"}],"
            + "\"mode\":1,\"big\":1099511627776,\"ratio\":0.25,\"arr\":[],\"inner\":null,\"note\":\"\","
            + "\"position\":{\"X\":0,\"Y\":0,\"Z\":0}}",
            JsonUtility.ToJson(r));
    }

    [Fact]
    public void Pretty_print_puts_one_member_per_line_with_four_spaces()
    {
        var n = new Inner { a = 1, b = "two" };
        Assert.Equal("{\n    \"a\": 1,\n    \"b\": \"two\"\n}", JsonUtility.ToJson(n, prettyPrint: true));

        // An empty list stays on one line as [], while a filled one puts each element on its own
        // line. The 0 sits two levels deep, hence eight spaces.
        var r = new Record();
        r.starLevel.Add(0);
        var lines = JsonUtility.ToJson(r, true).Split('\n');
        Assert.Contains("    \"starLevel\": [", lines);
        Assert.Contains("        0", lines);
        Assert.Contains("    \"nodes\": [],", lines);
    }

    /// <summary>
    /// Covers the extremes as well as ordinary fractions: the smallest and largest floats, a third
    /// that has no exact decimal form, and NaN and the infinities, for which standard JSON has no
    /// number.
    /// </summary>
    public static IEnumerable<object[]> Floats() => new[]
    {
        new object[] { 0.1f }, new object[] { -2.5f }, new object[] { 1e20f }, new object[] { float.Epsilon },
        new object[] { float.MaxValue }, new object[] { 1f / 3f }, new object[] { float.NaN },
        new object[] { float.PositiveInfinity }, new object[] { float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_read_back_to_the_same_value(float value)
    {
        var back = JsonUtility.FromJson<Node>(JsonUtility.ToJson(new Node { effect = value }));
        Assert.Equal(value, back.effect);
    }

    [Fact]
    public void Floats_use_the_shortest_invariant_form()
    {
        Assert.Contains("\"effect\":0.1,", JsonUtility.ToJson(new Node { effect = 0.1f }));
        Assert.Contains("\"effect\":1.5,", JsonUtility.ToJson(new Node { effect = 1.5f }));
    }

    [Fact]
    public void Strings_are_escaped_and_read_back_exactly()
    {
        // Mixes characters that JSON must escape (quote, backslash, control characters) with
        // accented letters, which are expected to stay as they are in the text.
        const string text = "quote \" backslash \\ newline \n tab \t bell \u0007 accents ñ á";
        var json = JsonUtility.ToJson(new Inner { b = text });
        Assert.DoesNotContain("\n", json);
        Assert.Contains("ñ", json);
        Assert.Equal(text, JsonUtility.FromJson<Inner>(json).b);
    }

    [Fact]
    public void A_record_survives_a_round_trip()
    {
        // The value of big lies below the int range, so passing it through an int on either side
        // would be noticed.
        var r = new Record { gems = 42, stars = 7, mode = Mode.Classic, big = -9_000_000_000, ratio = Math.PI, arr = new[] { 3, 1 } };
        r.starLevel.AddRange(new[] { 3, 0, 2 });
        r.nodes.Add(new Node { description = "Más daño", cost = 1, effect = 0.15f, unlocked = true, ID = "FD1" });
        r.inner!.a = 9;
        r.position = new Vector3(1.5f, -2f, 3.25f);

        var json = JsonUtility.ToJson(r, prettyPrint: true);
        var back = JsonUtility.FromJson<Record>(json);

        // Record defines no equality, so the two texts are compared instead. That alone would miss
        // a loss made in the first write, since both texts would then agree; ratio and position
        // are therefore also compared with the source values.
        Assert.Equal(json, JsonUtility.ToJson(back, prettyPrint: true));
        Assert.Equal(Math.PI, back.ratio);
        Assert.Equal(r.position, back.position);
    }

    [Fact]
    public void Overwrite_replaces_only_present_members_in_any_order()
    {
        var r = new Record { gems = 11, stars = 5 };
        // Four elements are replaced by one in the text, which tells replacing a list apart from
        // appending to it or overwriting only its first elements.
        r.starLevel.AddRange(new[] { 9, 9, 9, 9 });
        r.nodes.Add(new Node { ID = "old" });
        var inner = r.inner!;
        inner.a = 1;
        inner.b = "keep";

        JsonUtility.FromJsonOverwrite(
            "{\"unknown\": {\"deep\": [1, 2]}, \"inner\": {\"a\": 2}, \"starLevel\": [1], \"mode\": 1,"
            + " \"nodes\": [{\"ID\": \"A\"}, {\"ID\": \"B\", \"cost\": 3}], \"stars\": 4}",
            r);

        Assert.Equal(11, r.gems);
        Assert.Equal(4, r.stars);
        Assert.Equal(new[] { 1 }, r.starLevel);
        Assert.Equal(new[] { "A", "B" }, r.nodes.Select(n => n.ID));
        Assert.Equal(3, r.nodes[1].cost);
        Assert.Equal(Mode.Classic, r.mode);

        // A nested record is overwritten in place: same object, untouched members kept.
        Assert.Same(inner, r.inner);
        Assert.Equal(2, inner.a);
        Assert.Equal("keep", inner.b);

        // Written back in declaration order, not in the order read.
        Assert.StartsWith("{\"baseField\":1,\"gems\":11,\"stars\":4,\"starLevel\":[1],", JsonUtility.ToJson(r));
    }

    /// <summary>
    /// Numbers are converted when the value fits the field: 3.0 becomes the int 3, 2 the double 2.0
    /// and 1e3 the long 1000. A null gives an empty string or an empty array here, not a null
    /// reference.
    /// </summary>
    [Fact]
    public void Overwrite_creates_a_null_nested_record_and_converts_numbers_to_the_field_type()
    {
        var r = new Record { inner = null };
        JsonUtility.FromJsonOverwrite(
            "{\"inner\": {\"b\": \"made\"}, \"gems\": 3.0, \"ratio\": 2, \"big\": 1e3, \"mode\": \"Classic\", \"note\": null, \"arr\": null}",
            r);

        Assert.Equal("made", r.inner!.b);
        Assert.Equal(3, r.gems);
        Assert.Equal(2.0, r.ratio);
        Assert.Equal(1000L, r.big);
        Assert.Equal(Mode.Classic, r.mode);
        Assert.Equal("", r.note);
        Assert.Empty(r.arr);
    }

    /// <summary>
    /// The cases run from malformed text, through valid JSON that is not an object, to members of
    /// the wrong type. For the int field gems, 2.5 has a fraction and 99999999999 exceeds
    /// 2147483647, so both are refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("{\"gems\": 5")]
    [InlineData("{\"gems\": 5,}")]
    [InlineData("[1, 2]")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("true")]
    // Valid members first, a bad one later: nothing of the earlier ones may be applied.
    [InlineData("{\"gems\": 5, \"starLevel\": [1, \"x\"]}")]
    [InlineData("{\"gems\": 5, \"nodes\": [{\"ID\": \"A\"}, {\"cost\": \"two\"}]}")]
    [InlineData("{\"gems\": 5, \"inner\": {\"a\": 1, \"b\": 2}}")]
    [InlineData("{\"gems\": 2.5}")]
    [InlineData("{\"gems\": 99999999999}")]
    [InlineData("{\"gems\": null}")]
    [InlineData("{\"stars\": 1, \"starLevel\": {}}")]
    [InlineData("{\"stars\": 1, \"inner\": [1]}")]
    [InlineData("{\"stars\": 1, \"mode\": \"Sideways\"}")]
    [InlineData("{\"stars\": 1, \"position\": {\"X\": \"left\"}}")]
    [InlineData("{\"stars\": 1, \"ratio\": \"fast\"}")]
    [InlineData("{\"stars\": 1, \"nodes\": [{\"unlocked\": 1}]}")]
    public void A_bad_text_throws_and_changes_nothing(string json)
    {
        var r = new Record { gems = 1, stars = 2 };
        r.starLevel.Add(7);
        r.nodes.Add(new Node { ID = "kept" });
        r.inner!.a = 3;
        // The text shows whether any value changed; the list reference, kept beside it, shows
        // whether nodes was swapped for an equal list.
        var before = JsonUtility.ToJson(r);
        var nodes = r.nodes;

        // Assert.Throws accepts only the exact type, so the inheritance from ArgumentException
        // needs its own check.
        var e = Assert.Throws<JsonFormatException>(() => JsonUtility.FromJsonOverwrite(json, r));
        Assert.IsAssignableFrom<ArgumentException>(e);
        Assert.False(string.IsNullOrEmpty(e.Message));

        Assert.Equal(before, JsonUtility.ToJson(r));
        Assert.Same(nodes, r.nodes);
    }

    /// <summary>
    /// A null source gives an empty string, but a null target throws. Numbers, strings and lists
    /// are refused at the top level even though they are accepted as fields.
    /// </summary>
    [Fact]
    public void Only_records_are_written_or_read()
    {
        Assert.Equal("", JsonUtility.ToJson(null));
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(5));
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson("text"));
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(new List<int>()));
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJsonOverwrite("{}", new List<int>()));
        Assert.Throws<ArgumentNullException>(() => JsonUtility.FromJsonOverwrite("{}", null!));
    }

    [Fact]
    public void A_reference_cycle_is_reported_instead_of_overflowing_the_stack()
    {
        // Two objects point at each other, so following next never reaches a null. A real stack
        // overflow cannot be caught in .NET and would end the test process.
        var a = new Cycle();
        a.next = new Cycle { next = a };
        Assert.Throws<InvalidOperationException>(() => JsonUtility.ToJson(a));
    }
}
