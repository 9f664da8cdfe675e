/*
 * Checks that a Vector3 can be read from a three-number array or an x, y, z object, that the
 * malformed shapes listed raise JsonException, and that written output reads back.
 */
using System.Numerics;
using System.Text.Json;

namespace Ragsprint.Game.Tests.Men;

public class Vector3JsonConverterTests
{
    /// <summary>
    /// System.Text.Json skips fields by default, and Vector3 keeps its coordinates in fields.
    /// </summary>
    static readonly JsonSerializerOptions Options = new() { Converters = { new Vector3JsonConverter() } };

    [Theory]
    [InlineData("[0.2, 0.05, 0.3]")]
    [InlineData("{\"x\": 0.2, \"y\": 0.05, \"z\": 0.3}")]
    [InlineData("{\"X\": 0.2, \"Y\": 0.05, \"Z\": 0.3}")]
    public void Reads_arrays_and_objects(string json) =>
        Assert.Equal(new Vector3(0.2f, 0.05f, 0.3f), JsonSerializer.Deserialize<Vector3>(json, Options));

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("[1, 2, 3, 4]")]
    [InlineData("[1, \"a\", 3]")]
    [InlineData("{\"w\": 1}")]
    [InlineData("\"1,2,3\"")]
    public void Refuses_other_shapes(string json) =>
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Vector3>(json, Options));

    [Fact]
    public void Writes_an_array_it_reads_back()
    {
        var v = new Vector3(1.5f, -2, 0.25f);
        Assert.Equal(v, JsonSerializer.Deserialize<Vector3>(JsonSerializer.Serialize(v, Options), Options));
    }
}
