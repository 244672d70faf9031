using System.Text.Json;

namespace Hopfall.Tests.Data;

public class JsonFormTests
{
    public static TheoryData<object> Graphs => new()
    {
        Records.SampleProfile(),
        Records.SampleLevel(),
        new List<Reward> { new() { RewardId = 2001, Grades = { Grade.Hard } }, null },
        new List<string> { "中文", null, "\"quoted\"" },
    };

    [Theory, MemberData(nameof(Graphs))]
    public void EveryShapeComesBackEqual(object graph)
    {
        var text = JsonSerializaed.Serialize(graph);
        Assert.NotNull(text);
        var back = JsonSerializaed.Deserialize(System.Text.Encoding.UTF8.GetBytes(text), graph.GetType(), ReadLimits.Default);
        Assert.Equal(Records.Dump(graph), Records.Dump(back));
    }

    [Fact]
    public void FieldsGoByNameInDeclarationOrderWithEnumsAsNumbers()
    {
        using var doc = JsonDocument.Parse(JsonSerializaed.Serialize(Records.SampleProfile())!);
        Assert.Equal(["isFirstLogin", "PassportId", "UserId", "CurLevel", "TimeRewardArray", "TimeRewardValueArray", "gold", "MusicVolume", "Tags"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(12345, doc.RootElement.GetProperty("gold").GetInt32());
        Assert.Equal(0.25f, doc.RootElement.GetProperty("MusicVolume").GetSingle());

        var level = JsonSerializaed.Serialize(Records.SampleLevel())!;
        Assert.Contains("\"Difficulty\":100", level);
        Assert.Contains("\"EliminateTypeList\":[1,2]", level);
        Assert.Contains("编辑器", level); // texts stay legible
    }

    [Fact]
    public void MissingFieldsKeepDefaultsAndUnknownOnesAreIgnored()
    {
        var cell = JsonSerializaed.Deserialize<Cell>("""{ "StarParameter": 3, "Unknown": [1, {"x": 2}], "Name": null }""")!;
        Assert.Equal(Kind.Green, cell.StarParameter);
        Assert.Null(cell.Name);
        Assert.Equal("0", cell.Texture);
        Assert.Equal(1f, cell.RiverFishSpeed);
        Assert.NotNull(cell.EliminateTypeList);
    }

    [Fact]
    public void NonFiniteNumbersSurvive()
    {
        var p = new Profile { MusicVolume = float.NaN };
        var back = JsonSerializaed.Deserialize<Profile>(JsonSerializaed.Serialize(p))!;
        Assert.True(float.IsNaN(back.MusicVolume));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("""{ "CurLevel": "7" }""")]
    [InlineData("""{ "CurLevel": 1e40 }""")]
    [InlineData("""{ "CurLevel": null }""")]
    [InlineData("""{ "isFirstLogin": 1 }""")]
    [InlineData("""{ "Tags": {} }""")]
    [InlineData("""{ "TimeRewardArray": [1, "x"] }""")]
    [InlineData("\u0000\u00ff garbage")]
    public void MalformedTextIsUnreadable(string text) => Assert.Null(JsonSerializaed.Deserialize<Profile>(text));

    [Fact]
    public void DeepTextIsUnreadable()
    {
        var deep = string.Concat(Enumerable.Repeat("""{"Next":""", 5000)) + "null" + new string('}', 5000);
        Assert.Null(JsonSerializaed.Deserialize<Node>(deep));
    }

    [Fact]
    public void CircularGraphCannotBeWrittenButDoesNotThrow()
    {
        var a = new Node();
        a.Next = a;
        Assert.Null(JsonSerializaed.Serialize(a));
    }
}
