/*
 * Checks JsonText, which turns objects with public fields into indented JSON and reads them back.
 * The nested types are sample records: Box gathers nested objects, a list, an array, a struct and
 * an enum, while Labels, Holder, Base and Derived serve the empty-object and inheritance cases.
 * Writing is compared with exact text, reading with field values, and the two are joined in a
 * round trip. Unreadable text must throw from FromJson and give false with a message from
 * TryFromJson.
 */
using System.Text.Json;
using Torvik.Platform;

namespace Torvik.Platform.Tests;

public class StorageJsonTests
{
    /// <summary>
    /// The gap between 0 and 3 shows that an enum is written as its numeric value: Dark comes out
    /// as 3, not as its position 1.
    /// </summary>
    public enum Shade { Pale = 0, Dark = 3 }

    public struct Spot
    {
        public int x;
        public int y;
    }

    public class Piece
    {
        public string? label;
        public Shade shade;
        public float weight;
    }

    /// <summary>
    /// Declaration order matters here, because the expected text lists the fields in this order.
    /// </summary>
    public class Box
    {
        public int id;
        public string? note;
        public List<Piece>? pieces;
        public Spot at;
        public bool open;
        public double ratio;
        public List<int>? none;
        /// <summary>
        /// Starts non-null, so it is written as [] when untouched and survives reading a document
        /// that lacks it.
        /// </summary>
        public int[] empty = [];
        public Piece? lid;
    }

    public class Labels { public string? a; public List<int>? b; }
    public class Holder { public Labels? inner; }

    public class Base { public int first = 1; }
    public class Derived : Base { public int second = 2; }

    [Fact]
    public void Writes_nested_record_byte_for_byte()
    {
        var box = new Box
        {
            id = 7,
            note = null,
            pieces =
            [
                new Piece { label = "a\"b\\c\n", shade = Shade.Dark, weight = 0f },
                new Piece { label = null, shade = Shade.Pale, weight = 1.5f },
            ],
            at = new Spot { x = 1, y = -2 },
            open = true,
            ratio = 2,
        };
        // The null fields note, none and lid leave no trace, nor does the second piece's label.
        // The whole-number ratio 2 gains a fraction and becomes 2.0, so it still looks like a
        // floating-point value.
        const string expected =
            "{\n" +
            "  \"id\": 7,\n" +
            "  \"pieces\": [\n" +
            "    {\n" +
            "      \"label\": \"a\\\"b\\\\c\\n\",\n" +
            "      \"shade\": 3,\n" +
            "      \"weight\": 0.0\n" +
            "    },\n" +
            "    {\n" +
            "      \"shade\": 0,\n" +
            "      \"weight\": 1.5\n" +
            "    }\n" +
            "  ],\n" +
            "  \"at\": {\n" +
            "    \"x\": 1,\n" +
            "    \"y\": -2\n" +
            "  },\n" +
            "  \"open\": true,\n" +
            "  \"ratio\": 2.0,\n" +
            "  \"empty\": []\n" +
            "}";
        Assert.Equal(expected, JsonText.ToJson(box));
    }

    [Fact]
    public void Base_class_fields_come_first_and_an_all_null_record_is_an_empty_object()
    {
        Assert.Equal("{\n  \"first\": 1,\n  \"second\": 2\n}", JsonText.ToJson(new Derived()));
        Assert.Equal("{}", JsonText.ToJson(new Labels()));
        // Only null is left out: inner is an object whose own fields are all null, so it stays as
        // {}.
        Assert.Equal("{\n  \"inner\": {}\n}", JsonText.ToJson(new Holder { inner = new Labels() }));
    }

    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(3f, "3.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1.5f, "1.5")]
    [InlineData(-12.25f, "-12.25")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(16777216f, "16777216.0")]
    public void Floats_in_shortest_round_trip_form(float value, string text)
    {
        // A fraction is added only to plain digits: 3 becomes 3.0, but 1E+20 already has an
        // exponent and stays as it is.
        Assert.Equal(text, JsonText.FormatFloat(value));
        // and they read back to the very same value
        Assert.Equal(value, JsonText.FromJson<Piece>($"{{\"weight\": {text}}}")!.weight);
    }

    [Fact]
    public void Doubles_keep_their_full_precision()
    {
        Assert.Equal("0.1", JsonText.FormatDouble(0.1));
        // The sum is not exactly 0.3 in binary, so all 17 digits are needed to read back the same
        // double.
        Assert.Equal("0.30000000000000004", JsonText.FormatDouble(0.1 + 0.2));
        Assert.Equal("100.0", JsonText.FormatDouble(100));
    }

    [Fact]
    public void Reads_members_by_name_in_any_order_and_keeps_defaults_for_missing_ones()
    {
        // The unknown member holds a nested array and object, so the reader must skip a whole
        // value, not just one token, to reach pieces and id.
        var box = JsonText.FromJson<Box>(
            "{ \"at\": {\"y\": 4, \"x\": 3}, \"unknown\": [1, {\"deep\": null}], \"pieces\": [ {\"weight\": 2, \"shade\": 3, \"label\": \"k\"} ], \"id\": 9 }")!;
        Assert.Equal(9, box.id);
        Assert.Equal(3, box.at.x);
        Assert.Equal(4, box.at.y);
        var p = Assert.Single(box.pieces!);
        Assert.Equal(("k", Shade.Dark, 2f), (p.label, p.shade, p.weight));
        Assert.Empty(box.empty);      // field initialiser kept
        Assert.Null(box.note);
        Assert.Null(box.lid);

        var d = JsonText.FromJson<Derived>("{\"second\": 5}")!;
        // The missing inherited field keeps its initialiser value 1 while second is overwritten
        // with 5.
        Assert.Equal((1, 5), (d.first, d.second));
    }

    [Fact]
    public void Round_trip_gives_the_same_text()
    {
        var box = new Box { id = 1, note = "é ✓ 😀", pieces = [new Piece { label = "x", weight = 0.3f }], lid = new Piece(), ratio = -1e-300 };
        var text = JsonText.ToJson(box);
        // Comparing text with text covers the nested fields without needing equality on Box.
        Assert.Equal(text, JsonText.ToJson(JsonText.FromJson<Box>(text)));
        Assert.Contains("\"é ✓ 😀\"", text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"id\": 1,}")]
    [InlineData("{\"id\": \"seven\"}")]
    [InlineData("{\"id\": 1.5}")]
    [InlineData("{\"id\": 99999999999}")]
    [InlineData("{\"open\": 1}")]
    [InlineData("{\"pieces\": {}}")]
    [InlineData("{\"at\": null}")]
    [InlineData("[1, 2]")]
    public void Bad_text_throws_and_TryFromJson_reports_it(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, so the parser's own subclasses
        // pass. The cases cover broken syntax as well as valid JSON of the wrong shape, such as
        // 99999999999, which exceeds the int range.
        Assert.ThrowsAny<JsonException>(() => JsonText.FromJson<Box>(json));
        Assert.False(JsonText.TryFromJson<Box>(json, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void TryFromJson_treats_a_null_document_as_unreadable()
    {
        // The text null is valid JSON but yields no object, so success here guarantees a non-null
        // result.
        Assert.False(JsonText.TryFromJson<Box>("null", out _, out _));
        Assert.True(JsonText.TryFromJson<Box>("{}", out var box, out _));
        Assert.Equal(0, box.id);
    }
}
