/*
 * Pins down how JsonRecord turns JSON into plain objects and back. Sample and Inner carry initial
 * values, so a test can tell a default that was kept from a value that was read. The reading tests
 * cover absent, unknown, valid and malformed input, and the last test fixes the exact text written
 * and reads it back.
 */
namespace Strokeguard.Engine.Tests;

public sealed class JsonRecordTests
{
    public sealed class Inner
    {
        public string name = "inner";
        public int n = 1;
    }

    public class Sample
    {
        public int count = 3;
        public float ratio = 1.5f;
        public string? label = "x";
        public bool on = true;
        public int[]? order;

        /// <summary>
        /// A property among fields: the expected text has it between order and inner, so both kinds
        /// share one declaration order.
        /// </summary>
        public List<string> tags { get; set; } = ["a"];

        public Inner inner = new();

        public List<Inner>? items;

        public long big = 5;

        public double exact = 0.25;

        public string Computed => "not written";
    }

    /// <summary>
    /// Its own member is written after the inherited ones, so "extra" comes last.
    /// </summary>
    public sealed class Derived : Sample
    {
        public int extra = 9;
    }

    [Fact]
    public void FromJson_KeepsDefaultsForAbsentKeys_AndIgnoresUnknownOnes()
    {
        // A partial nested object changes only the keys it names: inner gets n = 4 and keeps its
        // name. A count of 0 is a real value, not an absent one.
        Sample s = JsonRecord.FromJson<Sample>("""{ "count": 0, "unknown": {"deep": [1,2]}, "inner": {"n": 4} }""");

        Assert.Equal(0, s.count);
        Assert.Equal(1.5f, s.ratio);
        Assert.Equal("x", s.label);
        Assert.True(s.on);
        Assert.Null(s.order);
        Assert.Equal(["a"], s.tags);
        Assert.Equal("inner", s.inner.name);
        Assert.Equal(4, s.inner.n);
    }

    [Fact]
    public void FromJson_ReadsEveryKind()
    {
        // An explicit null clears label, while an absent key would keep "x". 4000000000 is above
        // int.MaxValue (2147483647), so big must be read as a long.
        Sample s = JsonRecord.FromJson<Sample>("""
            { "count": -7, "ratio": 15, "label": null, "on": false, "order": [5, 9], "tags": [],
              "items": [{"name": "a"}, {"n": 2}], "big": 4000000000, "exact": 0.1 }
            """);

        Assert.Equal(-7, s.count);
        Assert.Equal(15f, s.ratio);
        Assert.Null(s.label);
        Assert.False(s.on);
        Assert.Equal([5, 9], s.order!);
        Assert.Empty(s.tags);
        Assert.Equal(["a", "inner"], s.items!.Select(i => i.name));
        Assert.Equal([1, 2], s.items!.Select(i => i.n));
        Assert.Equal(4000000000L, s.big);
        Assert.Equal(0.1, s.exact);
    }

    /// <summary>
    /// Bad syntax and bad types must surface as the same exception, including 3000000000, which
    /// overflows int, and a repeated key.
    /// </summary>
    [Theory]
    [InlineData("""{"count": "3"}""")]
    [InlineData("""{"count": 2.5}""")]
    [InlineData("""{"count": 3000000000}""")]
    [InlineData("""{"count": null}""")]
    [InlineData("""{"label": 3}""")]
    [InlineData("""{"order": [1, "x"]}""")]
    [InlineData("""{"order": 5}""")]
    [InlineData("""{"inner": []}""")]
    [InlineData("""{"on": 1}""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""not json""")]
    [InlineData("")]
    [InlineData("""{"count": 1""")]
    [InlineData("""{"count": 1, "count": 2}""")]
    public void FromJson_RejectsDocumentsOfTheWrongShape(string json) =>
        Assert.Throws<FormatException>(() => JsonRecord.FromJson<Sample>(json));

    [Fact]
    public void ToJson_WritesDeclarationOrder_AndReadsBack()
    {
        var d = new Derived { count = 2, order = [3, 1], items = [new Inner { n = 8 }] };

        string json = JsonRecord.ToJson(d);

        Assert.Equal(
            """{"count":2,"ratio":1.5,"label":"x","on":true,"order":[3,1],"tags":["a"],"inner":{"name":"inner","n":1},"items":[{"name":"inner","n":8}],"big":5,"exact":0.25,"extra":9}""",
            json);
        // Comparing the text again stands in for value equality, which these classes don't define.
        Derived back = JsonRecord.FromJson<Derived>(json);
        Assert.Equal(json, JsonRecord.ToJson(back));
    }
}
