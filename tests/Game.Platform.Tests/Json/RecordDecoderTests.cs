/*
 * Specifies how JSON text is decoded into plain records with public fields, lists of records, or a
 * single string. Nearly all tests decode into Crate and then check either the filled fields or the
 * exception. Bad JSON raises JsonDecodeException, whose MemberPath names the failing member when a
 * field is at fault, whereas a record type the decoder cannot handle raises
 * InvalidOperationException. Letter case, null and missing members each have their own rules,
 * pinned in separate tests.
 */
using Game.Platform.Json;

namespace Game.Platform.Tests.Json;

public class RecordDecoderTests
{
    /// <summary>
    /// Holds one field for each kind of value these tests decode, including itself, directly and in
    /// a list. Field names serve as JSON member names and also appear in the expected error paths,
    /// so renaming one means changing the rows that mention it.
    /// </summary>
    public sealed class Crate
    {
        public int count;
        public float weight;
        public double precise;
        public bool sealedShut;
        public string? label;
        public List<int>? slots;
        public Crate? inner;
        public List<Crate>? stacked;
        public int shelf_id;
    }

    [Fact]
    public void Fills_every_kind_of_field_from_its_member()
    {
        // In a raw string the backslashes reach the decoder untouched, so \" and \\ are JSON
        // escapes here. The label becomes a "b" \ c: with single characters in their place.
        var crate = RecordDecoder.Decode<Crate>("""
            {"count": 3, "weight": 1.5, "precise": 0.125, "sealedShut": true, "label": "a \"b\" \\ c:", "slots": [4, 0, 9],
             "inner": {"count": 7}, "stacked": [{"label": "x"}, {"count": 2}], "shelf_id": 12}
            """);

        Assert.NotNull(crate);
        Assert.Equal(3, crate.count);
        Assert.Equal(1.5f, crate.weight);
        Assert.Equal(0.125, crate.precise);
        Assert.True(crate.sealedShut);
        Assert.Equal("a \"b\" \\ c:", crate.label);
        Assert.Equal([4, 0, 9], crate.slots);
        Assert.Equal(7, crate.inner!.count);
        Assert.Equal(2, crate.stacked!.Count);
        Assert.Equal("x", crate.stacked[0].label);
        Assert.Equal(2, crate.stacked[1].count);
        Assert.Equal(12, crate.shelf_id);
    }

    [Fact]
    public void Unknown_members_are_ignored_and_missing_ones_keep_their_defaults()
    {
        // "extra" holds an object with an array inside, so the decoder has to skip a whole nested
        // value, not just a simple one, to ignore it.
        var crate = RecordDecoder.Decode<Crate>("""{"colour": "red", "count": 1, "extra": {"deep": [1, 2]}}""")!;

        Assert.Equal(1, crate.count);
        Assert.Equal(0f, crate.weight);
        Assert.False(crate.sealedShut);
        Assert.Null(crate.label);
        Assert.Null(crate.slots);
        Assert.Null(crate.inner);
    }

    /// <summary>
    /// Rows three and four hold both spellings in either order, and the exact "count" gives 5 each
    /// time, so order in the text does not decide. In the last row SHELF_ID must not disturb count.
    /// </summary>
    [Theory]
    [InlineData("""{"COUNT": 5}""", 5)]
    [InlineData("""{"Count": 5}""", 5)]
    [InlineData("""{"Count": 9, "count": 5}""", 5)]
    [InlineData("""{"count": 5, "Count": 9}""", 5)]
    [InlineData("""{"SHELF_ID": 5, "count": 0}""", 0)]
    public void A_member_in_other_letter_case_fills_the_field_only_when_no_exact_name_is_there(string json, int expectedCount)
    {
        var crate = RecordDecoder.Decode<Crate>(json)!;

        Assert.True(expectedCount == crate.count, $"count should be {expectedCount}: the exact name wins over a case variant");
    }

    [Fact]
    public void A_member_in_other_letter_case_fills_a_field_with_an_underscore_in_its_name()
    {
        Assert.Equal(5, RecordDecoder.Decode<Crate>("""{"Shelf_Id": 5}""")!.shelf_id);
    }

    /// <summary>
    /// Each row sets one field to an explicit null and omits the other three, so all four are null
    /// whichever row runs.
    /// </summary>
    [Theory]
    [InlineData("""{"slots": null}""")]
    [InlineData("""{"inner": null}""")]
    [InlineData("""{"stacked": null}""")]
    [InlineData("""{"label": null}""")]
    public void Null_leaves_a_list_record_or_text_field_null(string json)
    {
        var crate = RecordDecoder.Decode<Crate>(json)!;

        Assert.Null(crate.slots);
        Assert.Null(crate.inner);
        Assert.Null(crate.stacked);
        Assert.Null(crate.label);
    }

    /// <summary>
    /// These fields have no null value, so null is an error instead of a silent 0 or false. The
    /// path starts with the record type's name, joins members with dots and counts list items from
    /// 0: in [{}, {"count": null}] the empty first item is valid and the second fails as
    /// Crate.stacked[1].count.
    /// </summary>
    [Theory]
    [InlineData("""{"count": null}""", "Crate.count")]
    [InlineData("""{"weight": null}""", "Crate.weight")]
    [InlineData("""{"sealedShut": null}""", "Crate.sealedShut")]
    [InlineData("""{"inner": {"shelf_id": null}}""", "Crate.inner.shelf_id")]
    [InlineData("""{"stacked": [{}, {"count": null}]}""", "Crate.stacked[1].count")]
    [InlineData("""{"slots": [1, null]}""", "Crate.slots[1]")]
    public void Null_in_a_number_or_bool_field_fails_naming_the_member(string json, string member)
    {
        var error = Assert.Throws<JsonDecodeException>(() => RecordDecoder.Decode<Crate>(json));

        Assert.Equal(member, error.MemberPath);
        Assert.Contains(member, error.Message);
    }

    /// <summary>
    /// Nothing is converted or rounded to fit: "3" is not a number, 1.5 is not cut to 1, and 1 is
    /// not true. 3000000000 exceeds the int maximum of 2147483647, and 1e300 exceeds the float
    /// range of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("""{"count": "3"}""", "Crate.count")]
    [InlineData("""{"count": 1.5}""", "Crate.count")]
    [InlineData("""{"count": 3000000000}""", "Crate.count")]
    [InlineData("""{"count": true}""", "Crate.count")]
    [InlineData("""{"sealedShut": 1}""", "Crate.sealedShut")]
    [InlineData("""{"weight": "heavy"}""", "Crate.weight")]
    [InlineData("""{"weight": 1e300}""", "Crate.weight")]
    [InlineData("""{"label": 4}""", "Crate.label")]
    [InlineData("""{"slots": "1 2 "}""", "Crate.slots")]
    [InlineData("""{"slots": [{"count": 1}]}""", "Crate.slots[0]")]
    [InlineData("""{"inner": [1]}""", "Crate.inner")]
    [InlineData("""{"stacked": [3]}""", "Crate.stacked[0]")]
    public void A_member_of_the_wrong_kind_fails_naming_the_member(string json, string member)
    {
        var error = Assert.Throws<JsonDecodeException>(() => RecordDecoder.Decode<Crate>(json));

        Assert.Equal(member, error.MemberPath);
    }

    [Fact]
    public void A_top_level_null_is_no_record_and_no_list()
    {
        // Null at the top gives null from both calls, which callers must tell apart from the empty
        // list that "[]" gives.
        Assert.Null(RecordDecoder.Decode<Crate>("null"));
        Assert.Null(RecordDecoder.DecodeList<Crate>("null"));
    }

    [Fact]
    public void A_top_level_array_decodes_to_a_list_of_records()
    {
        // A null item stays in the list as a null record, so the count is 3. In a list of int the
        // same null is an error.
        var crates = RecordDecoder.DecodeList<Crate>("""[{"count": 1}, {"count": 2}, null]""")!;

        Assert.Equal(3, crates.Count);
        Assert.Equal(1, crates[0].count);
        Assert.Equal(2, crates[1].count);
        Assert.Null(crates[2]);
        Assert.Empty(RecordDecoder.DecodeList<Crate>("[]")!);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("7")]
    [InlineData("\"crate\"")]
    public void A_record_decoded_from_something_other_than_an_object_fails(string json)
    {
        Assert.Throws<JsonDecodeException>(() => RecordDecoder.Decode<Crate>(json));
    }

    [Fact]
    public void A_list_decoded_from_an_object_fails()
    {
        Assert.Throws<JsonDecodeException>(() => RecordDecoder.DecodeList<Crate>("""{"count": 1}"""));
    }

    /// <summary>
    /// The rows cover empty text, cut-off objects, plain words and extra text after a complete
    /// object. All must surface as the decoder's own exception type, so callers need to catch just
    /// that one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("""{"count": 1""")]
    [InlineData("not json")]
    [InlineData("{\"count\": 1} trailing")]
    public void Text_that_is_not_whole_json_fails_with_a_decoding_error(string json)
    {
        Assert.Throws<JsonDecodeException>(() => RecordDecoder.Decode<Crate>(json));
    }

    [Fact]
    public void A_bare_json_string_decodes_to_its_text()
    {
        // After C# unescaping the input is a quoted JSON string containing \", which decodes to a
        // plain quote inside the result.
        Assert.Equal("eyJ.a\"b.c", RecordDecoder.DecodeString("\"eyJ.a\\\"b.c\""));
    }

    /// <summary>
    /// Null is refused here, unlike in Decode and DecodeList, so a caller of DecodeString gets text
    /// or an exception.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{\"token\": \"x\"}")]
    [InlineData("12")]
    [InlineData("")]
    public void Anything_but_a_json_string_is_no_text(string json)
    {
        Assert.Throws<JsonDecodeException>(() => RecordDecoder.DecodeString(json));
    }

    /// <summary>
    /// DateTime stands for any field type the decoder has no rule for.
    /// </summary>
    public sealed class Unsupported
    {
        public DateTime when;
    }

    [Fact]
    public void A_record_with_a_field_of_an_unsupported_type_is_refused_when_that_field_is_decoded()
    {
        // The JSON has to contain "when", since the refusal comes as that field is decoded. The
        // exception differs from JsonDecodeException because the record type is at fault, not the
        // text.
        var error = Assert.Throws<InvalidOperationException>(() => RecordDecoder.Decode<Unsupported>("""{"when": 1}"""));

        Assert.Contains("DateTime", error.Message);
    }

    [Fact]
    public void Decoding_the_same_record_type_again_gives_independent_records()
    {
        var first = RecordDecoder.Decode<Crate>("""{"slots": [1]}""")!;
        var second = RecordDecoder.Decode<Crate>("""{"slots": [2]}""")!;

        // Growing the first list must leave the second at [2], which would fail if decoded lists
        // were shared between records of one type.
        first.slots!.Add(5);
        Assert.Equal([2], second.slots);
    }
}
