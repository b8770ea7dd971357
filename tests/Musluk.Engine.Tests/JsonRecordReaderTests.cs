/*
 * Checks how JSON text becomes plain records through JsonRecordReader and the generated type info
 * of DemoJsonContext. The records use public fields, so the context has to include fields, and it
 * also lets numbers arrive as strings. TryRead and Read share one rule: text that does not fit the
 * shape gives false or null, not an exception.
 */
using System.Text.Json.Serialization;
using Musluk.Engine.Json;

namespace Musluk.Engine.Tests;

/// <summary>
/// The initial values -1 and "initial" differ from the type defaults, so a field the JSON left out
/// can be told from one that was set to zero or null.
/// </summary>
public sealed class DemoRecord
{
    public int id;
    public int bakimda = -1;
    public string haber = "initial";
    public string? tarih;
}

public sealed class DemoWrapper
{
    public DemoRecord[] Items = [];
}

[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(DemoWrapper))]
[JsonSerializable(typeof(DemoRecord[]))]
internal sealed partial class DemoJsonContext : JsonSerializerContext;

public sealed class JsonRecordReaderTests
{
    [Fact]
    public void Fills_fields_by_exact_name_ignores_unknown_members_and_keeps_initial_values_of_absent_ones()
    {
        var ok = JsonRecordReader.TryRead(
            """{"Items":[{"id":7,"haber":"Yeni sürüm","extra":{"a":[1,2]},"ID":99,"tarih":null},{"bakimda":"3"},{}]}""",
            DemoJsonContext.Default.DemoWrapper, out var w);
        Assert.True(ok);
        var items = w!.Items;
        Assert.Equal(3, items.Length);
        // "ID":99 comes after "id":7 in the text, so a match that ignored case would have left 99
        // here.
        Assert.Equal((7, -1, "Yeni sürüm", (string?)null), (items[0].id, items[0].bakimda, items[0].haber, items[0].tarih));
        Assert.Equal((0, 3, "initial"), (items[1].id, items[1].bakimda, items[1].haber));
        Assert.Equal("initial", items[2].haber);
        Assert.Empty(JsonRecordReader.Read("[]", DemoJsonContext.Default.DemoRecordArray)!);
    }

    /// <summary>
    /// 99999999999 is a valid number but exceeds the int range, and a bare null is valid JSON but
    /// still counts as not parsed.
    /// </summary>
    [Theory]
    [InlineData("""{"Items":[{"id":1.5}]}""")]
    [InlineData("""{"Items":[{"id":"seven"}]}""")]
    [InlineData("""{"Items":[{"id":null}]}""")]
    [InlineData("""{"Items":[{"id":99999999999}]}""")]
    [InlineData("""{"Items":[{"haber":5}]}""")]
    [InlineData("""{"Items":{"id":1}}""")]
    [InlineData("""{"Items":[{"id":1}]""")]
    [InlineData("""{"Items":[{"id":1}]}}""")]
    [InlineData("Yanlis")]
    [InlineData("")]
    [InlineData("null")]
    public void Anything_else_does_not_parse_and_never_throws(string json)
    {
        Assert.False(JsonRecordReader.TryRead(json, DemoJsonContext.Default.DemoWrapper, out _));
        Assert.Null(JsonRecordReader.Read(json, DemoJsonContext.Default.DemoWrapper));
    }
}
