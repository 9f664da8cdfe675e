/*
 * Pins down the JSON that JsonRecords writes and how forgiving it is when reading. Sample, with
 * its base class and the nested Inner, has a non-trivial default in every field, so a test can see
 * whether a key was applied or ignored. TrySerialize and TryDeserialize turn failures into a false
 * result and a log entry, while DeserializeSalvaging drops the unreadable members and lists them
 * for the caller. Tests that expect a log entry open LogCapture before the call.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Engine.Tests.Storage;

public class JsonRecordsTests
{
    /// <summary>
    /// Gives Sample an inherited field, which has to be written ahead of the fields Sample declares
    /// itself.
    /// </summary>
    public class BaseRecord
    {
        public int first = 1;
    }

    public class Sample : BaseRecord
    {
        public string name = "default";
        public double price = double.MaxValue;
        public float scale = 0.5f;
        public bool flag = true;
        public List<string> tags = ["a"];
        public Vector3 color = new(0.25f, 0.5f, 1f);
        public Inner inner = new();

        // A view of a field: not a key of its own.
        public string Name => name;

        /// <summary>
        /// A property that can be set is data and gets its own key, unlike the get-only Name above.
        /// </summary>
        public int Extra { get; set; } = 3;
    }

    public class Inner
    {
        public int count = 7;
    }

    public class Ordered
    {
        [JsonPropertyOrder(-1)] public int last;
        public int early;
    }

    [Fact]
    public void Fields_are_written_by_name_in_declaration_order_base_first_and_views_are_left_out()
    {
        string json = JsonRecords.Serialize(new Sample());
        // The price is the shortest text that reads back as double.MaxValue, and the vector is
        // written as an object with x, y and z.
        Assert.Equal(
            "{\"first\":1,\"name\":\"default\",\"price\":1.7976931348623157E+308,\"scale\":0.5,\"flag\":true,"
            + "\"tags\":[\"a\"],\"color\":{\"x\":0.25,\"y\":0.5,\"z\":1},\"inner\":{\"count\":7},\"Extra\":3}", json);
    }

    [Fact]
    public void Property_order_attribute_moves_a_field()
    {
        Assert.Equal("{\"last\":0,\"early\":0}", JsonRecords.Serialize(new Ordered()));
    }

    /// <summary>
    /// Each row holds the text, a function that picks one value from the result, and the value
    /// expected. Besides missing and null keys, the rows cover unknown keys, which are skipped with
    /// their nested content, and key case, which must match. A vector that is present but
    /// incomplete gets 0 for the absent parts, so {"y":2} gives (0, 2, 0) and not the default
    /// colour. Overflow is clamped to the finite limit: -1e309 gives double.MinValue. Comments and
    /// trailing commas are accepted.
    /// </summary>
    public static TheoryData<string, Func<Sample, object>, object> KeptDefaults => new()
    {
        { "{}", s => s.name, "default" },
        { "{\"name\":null}", s => s.name, "default" },
        { "{\"price\":null}", s => s.price, double.MaxValue },
        { "{\"flag\":null}", s => s.flag, true },
        { "{\"tags\":null}", s => string.Join(",", s.tags), "a" },
        { "{\"inner\":null}", s => s.inner.count, 7 },
        { "{\"inner\":{\"count\":null}}", s => s.inner.count, 7 },
        { "{\"inner\":{}}", s => s.inner.count, 7 },
        { "{\"unknown\":[1,{\"x\":2}],\"name\":\"n\"}", s => s.name, "n" },
        { "{\"Name\":\"wrong case\"}", s => s.name, "default" },
        { "{\"color\":{\"y\":2}}", s => s.color, new Vector3(0, 2, 0) },
        { "{\"price\":1e309}", s => s.price, double.MaxValue },
        { "{\"price\":-1e309}", s => s.price, double.MinValue },
        { "{\"scale\":1e39}", s => s.scale, float.MaxValue },
        { "{\"price\":1.7976931348623157E+308}", s => s.price, double.MaxValue },
        { "{/* designer note */ \"name\":\"c\",}", s => s.name, "c" },
    };

    [Theory, MemberData(nameof(KeptDefaults))]
    public void Reading_keeps_defaults_for_missing_and_null_keys(string json, Func<Sample, object> read, object expected)
    {
        var s = JsonRecords.Deserialize<Sample>(json)!;
        Assert.Equal(expected, read(s));
    }

    [Fact]
    public void Numbers_are_invariant_whatever_the_culture()
    {
        // The culture belongs to the thread and could reach later tests, so it is put back in the
        // finally block even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma, so culture-dependent code would write 1234,5
            // and break the JSON.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var s = new Sample { price = 1234.5, scale = 0.25f };
            string json = JsonRecords.Serialize(s);
            Assert.Contains("\"price\":1234.5", json);
            Assert.Equal(1234.5, JsonRecords.Deserialize<Sample>(json)!.price);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Unicode_text_round_trips_readably()
    {
        // Mixes text outside ASCII with a quote, a backslash, HTML-sensitive characters, a control
        // character and an emoji that takes a surrogate pair.
        var s = new Sample { name = "ガラスが割れる3 \"q\" \\ <&> \u0001 😀" };
        string json = JsonRecords.Serialize(s);
        // The default encoder of System.Text.Json would escape these characters and still
        // round-trip, so the raw text needs a check of its own.
        Assert.Contains("ガラスが割れる3", json);
        Assert.Equal(s.name, JsonRecords.Deserialize<Sample>(json)!.name);
    }

    /// <summary>
    /// The rows range from blank and malformed text to valid JSON of the wrong shape. A bare null
    /// parses but yields no record, so it counts as a failure too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("garbage")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"price\":\"cheap\"}")]
    [InlineData("{\"first\":1.5}")]
    public void Bad_text_is_logged_not_thrown(string json)
    {
        using var log = new LogCapture();
        Assert.False(JsonRecords.TryDeserialize<Sample>(json, out var value, "test"));
        Assert.Null(value);
        // Exactly one entry is expected, and it starts with the label passed as the last argument
        // so that the source can be identified.
        Assert.Single(log.Messages(LogLevel.Exception), m => m.StartsWith("test: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// JSON has no notation for NaN or infinity, so such a value has to fail rather than be written
    /// as something else.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Non_finite_numbers_fail_to_serialize_with_a_log(double price)
    {
        using var log = new LogCapture();
        Assert.False(JsonRecords.TrySerialize(new Sample { price = price }, out var json));
        Assert.Null(json);
        Assert.Single(log.Messages(LogLevel.Exception));
    }

    /// <summary>
    /// The bad member always stands between "name" and "scale", so reading both shows that parsing
    /// resumes after it. The dropped line holds the path and the raw text. A nested failure costs
    /// only inner.count, but a bad array element costs the whole of tags.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"kept\",\"first\":\"12\",\"scale\":2}", "$.first: \"12\"")]
    [InlineData("{\"name\":\"kept\",\"inner\":{\"count\":[1]},\"scale\":2}", "$.inner.count: [1]")]
    [InlineData("{\"name\":\"kept\",\"tags\":[\"x\",{}],\"scale\":2}", "$.tags: [\"x\",{}]")]
    [InlineData("{\"name\":\"kept\",\"first\":1e99,\"scale\":2}", "$.first: 1e99")]
    public void Salvaging_drops_only_the_member_that_cannot_be_read(string json, string droppedLine)
    {
        var dropped = new List<string>();

        var s = JsonRecords.DeserializeSalvaging<Sample>(json, dropped)!;

        Assert.Equal("kept", s.name);
        Assert.Equal(2f, s.scale);
        // Holds in every row: first is either dropped or absent, so it keeps its default of 1.
        Assert.Equal(1, s.first);
        Assert.Equal(7, s.inner.count);
        Assert.Equal([droppedLine], dropped);
    }

    [Fact]
    public void Salvaging_still_refuses_text_that_is_not_json()
    {
        // Text that breaks off has no single member that could be dropped to mend it, so salvaging
        // throws. ThrowsAny also accepts exception types derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecords.DeserializeSalvaging<Sample>("{\"name\":", []));
    }
}
