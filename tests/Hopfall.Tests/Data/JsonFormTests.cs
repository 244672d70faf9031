/*
 * Checks the JSON stored form from both sides: what Serialize writes, and what Deserialize accepts
 * or refuses. Round trips are compared through Records.Dump, which uses a separate serializer, so
 * an error shared by the writer and reader still shows. Unreadable text and unwritable graphs are
 * expected to give null instead of an exception, and the last tests cover large tables and the
 * size limit.
 */
using System.Text.Json;

namespace Hopfall.Tests.Data;

public class JsonFormTests
{
    public static TheoryData<object> Graphs => new()
    {
        Records.SampleProfile(),
        Records.SampleLevel(),
        new List<Reward> { new() { RewardId = 2001, Grades = { Grade.Hard } }, null! },
        new List<string> { "中文", null!, "\"quoted\"" },
    };

    [Theory, MemberData(nameof(Graphs))]
    public void EveryShapeComesBackEqual(object graph)
    {
        var text = JsonSerializaed.Serialize(graph);
        Assert.NotNull(text);
        // The graph's runtime type is passed because the theory parameter is only typed as object.
        var back = JsonSerializaed.Deserialize(System.Text.Encoding.UTF8.GetBytes(text), graph.GetType(), ReadLimits.Default);
        Assert.Equal(Records.Dump(graph), Records.Dump(back));
    }

    [Fact]
    public void FieldsGoByNameInDeclarationOrderWithEnumsAsNumbers()
    {
        using var doc = JsonDocument.Parse(JsonSerializaed.Serialize(Records.SampleProfile())!);
        // The private field gold is listed, while the Gold property, the NonSerialized field and
        // the delegate are not: fields decide the form, and their declaration order is part of it.
        Assert.Equal(["isFirstLogin", "PassportId", "UserId", "CurLevel", "TimeRewardArray", "TimeRewardValueArray", "gold", "MusicVolume", "Tags"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(12345, doc.RootElement.GetProperty("gold").GetInt32());
        Assert.Equal(0.25f, doc.RootElement.GetProperty("MusicVolume").GetSingle());

        var level = JsonSerializaed.Serialize(Records.SampleLevel())!;
        // Grade.Hard is 100, and CanCross and CanSkill are 1 and 2, so renaming an enum member
        // leaves stored text valid but renumbering it does not.
        Assert.Contains("\"Difficulty\":100", level);
        Assert.Contains("\"EliminateTypeList\":[1,2]", level);
        Assert.Contains("编辑器", level); // texts stay legible
    }

    [Fact]
    public void MissingFieldsKeepDefaultsAndUnknownOnesAreIgnored()
    {
        // An explicit null replaces Name's initial text, while the absent Texture, RiverFishSpeed
        // and list keep what the field initializers gave them.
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

    /// <summary>
    /// One bad value makes the whole record null; no field falls back to its default. For instance,
    /// 1e40 is valid JSON but does not fit the int CurLevel.
    /// </summary>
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
        // The 5000 opening and closing braces balance, so the text is valid JSON and depth is the
        // only ground for refusing it.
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

    [Fact]
    public void ATableOfNumbers_IsReadWhole()
    {
        // Each number and its comma take 8 bytes, giving about 3.2 MB for the one list.
        var bytes = System.Text.Encoding.UTF8.GetBytes("""{"RandomList":[""" + string.Join(",", Enumerable.Repeat(1234567, 400_000)) + "]}");
        var cell = (Cell?)JsonSerializaed.Deserialize(bytes, typeof(Cell), ReadLimits.Default);
        Assert.Equal(400_000, cell!.RandomList.Count);
        Assert.All(cell.RandomList, n => Assert.Equal(1234567, n));
    }

    [Fact]
    public void TextOverTheJsonLimit_IsRefusedUnread_ByEveryWayIn()
    {
        // The two brackets put this text 2 bytes over the limit. The closing check uses 2 spaces
        // fewer than the limit, so its text lands exactly on it.
        var text = "[" + new string(' ', StorageSettings.MaxJsonBytes) + "]";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        using var log = new LogCapture();
        // Measured after the text and bytes exist, so the 1 MiB allowance covers only the three
        // refused reads, and on this thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(JsonSerializaed.Deserialize<List<int>>(text));
        Assert.Null(JsonSerializaed.Deserialize<List<int>>(new MemoryStream(bytes)));
        Assert.Null(JsonSerializaed.Deserialize(bytes, typeof(List<int>), ReadLimits.Default));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Equal(3, log.Lines.Count(l => l.Text.Contains("over the size limit")));
        // Just under the limit still reads.
        Assert.NotNull(JsonSerializaed.Deserialize<List<int>>("[" + new string(' ', StorageSettings.MaxJsonBytes - 2) + "]"));
    }
}
