/*
 * Sends graphs through NormalSerializaed.Serialize and straight back through Deserialize, then
 * compares the two sides. The theory compares whole graphs by their Records.Dump text. The facts
 * use RoundTrip and look at what such text cannot show, such as shared references, skipped fields
 * and records whose class has changed.
 */
namespace Hopfall.Tests.Data;

/// <summary>Writer and reader together: what goes out comes back the same.</summary>
public class NrbfRoundTripTests
{
    static T RoundTrip<T>(T value) where T : class
    {
        var bytes = NormalSerializaed.Serialize(value);
        Assert.NotNull(bytes);
        var back = NormalSerializaed.Deserialize<T>(bytes);
        Assert.NotNull(back);
        return back;
    }

    public static TheoryData<object> Graphs => new()
    {
        Records.SampleProfile(),
        new Profile(),
        Records.SampleLevel(),
        new Level { levelMapList = new(), levelTargetList = null! },
        new List<int> { 1, -2, int.MaxValue },
        new List<string> { "x", null!, "" },
        new List<Grade> { Grade.Hard, Grade.Reward },
        new List<Reward> { new() { RewardId = 6001, Grades = { Grade.Easy } }, null!, new() },
        new Reward(),
    };

    [Theory, MemberData(nameof(Graphs))]
    public void EveryShapeComesBackEqual(object graph)
    {
        var bytes = NormalSerializaed.Serialize(graph);
        Assert.NotNull(bytes);
        var back = NormalSerializaed.Deserialize(bytes, graph.GetType(), ReadLimits.Default);
        Assert.NotNull(back);
        // The type is compared separately because Dump's text carries no type names.
        Assert.Equal(graph.GetType(), back.GetType());
        Assert.Equal(Records.Dump(graph), Records.Dump(back));
    }

    /// <summary>
    /// The 99 is not written, so the reader must leave the field's initializer value, 7.
    /// </summary>
    [Fact]
    public void PrivateFieldsComeBackAndUnstoredFieldsKeepTheirDefaults()
    {
        var profile = Records.SampleProfile();
        profile.notStored = 99;
        var back = RoundTrip(profile);
        Assert.Equal(12345, back.Gold);
        Assert.Equal(7, back.notStored);
    }

    /// <summary>
    /// Sixteen slots but two items: reading must stop at the stored size and not bring back
    /// fourteen zeros.
    /// </summary>
    [Fact]
    public void ListKeepsOnlyItsSizeNotItsCapacity()
    {
        var list = new List<int>(16) { 4, 5 };
        var back = RoundTrip(list);
        Assert.Equal([4, 5], back);
    }

    /// <summary>
    /// SampleLevel puts one cell in the first target and at map index 3, after two default cells
    /// and the obstacle. Dump would print a shared cell twice and cannot print a ring, so identity
    /// is asserted directly.
    /// </summary>
    [Fact]
    public void SharedAndCircularReferencesStayShared()
    {
        var level = RoundTrip(Records.SampleLevel());
        Assert.Same(level.levelTargetList[0].StarBaseInfo, level.levelMapList[3]);

        var a = new Node { Depth = 1 };
        a.Next = new Node { Depth = 2, Next = a };
        var ring = RoundTrip(a);
        Assert.Same(ring, ring.Next!.Next);
    }

    /// <summary>
    /// OldCell and Cell share the stored name StarBaseInfo, so one reads as the other. Fields are
    /// matched by name: Retired finds no place, and fields the old record lacks keep Cell's
    /// initializers.
    /// </summary>
    [Fact]
    public void OlderFileKeepsNewFieldsAtTheirDefaultsAndDropsRetiredOnes()
    {
        var bytes = NormalSerializaed.Serialize(new OldCell { StarParameter = Kind.Green, Name = "old" })!;
        var cell = NormalSerializaed.Deserialize<Cell>(bytes)!;

        Assert.Equal(Kind.Green, cell.StarParameter);
        Assert.Equal("old", cell.Name);
        Assert.Equal("0", cell.Texture);
        Assert.True(cell.IsHorizontal);
        Assert.NotNull(cell.RandomList);
    }

    /// <summary>
    /// Held can be constructed only with an id, which the reader does not have beforehand. The
    /// values must come from the stored fields: id 3, and the 180 seconds computed as 3 * 60 before
    /// writing.
    /// </summary>
    [Fact]
    public void RecordWithoutParameterlessConstructorIsReadBlank()
    {
        var back = RoundTrip(new Held(3) { Reward = new Reward { RewardId = 3001 } });
        Assert.Equal(3, back.Id);
        Assert.Equal(180, back.Seconds);
        Assert.Equal(3001, back.Reward!.RewardId);
    }
}
