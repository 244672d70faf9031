/*
 * Checks the level and cell records without a running board: the defaults of a new level, how rows
 * are counted from the flat cell list, what the cell copy constructor carries over, and what
 * survives serialization. Each test builds its own records, so no state passes between them. The
 * last test reads one byte array twice, first through the general NRBF decoder for the stored
 * names and then through NormalSerializaed for the values.
 */
using System.Formats.Nrbf;
using Hopfall.AllEnum;

namespace Hopfall.Tests.Board;

public class ModelTests
{
    [Fact]
    public void DefaultLevel_IsOneEmptyRowOneLapEasy()
    {
        var level = new LevelBaseInfo();
        Assert.Equal(1, level.RowCount);
        Assert.All(level.levelMapList, c => Assert.Equal(StarParameter.Editor, c.StarParameter));
        Assert.Equal(1, level.Laps);
        Assert.Equal(Difficulty.Easy, level.Difficulty);
        Assert.Equal(50, (int)level.Difficulty);
        Assert.Equal(3f, level.Force);
    }

    [Fact]
    public void PartialTrailingRow_DoesNotCount()
    {
        var level = new LevelBaseInfo();
        // The new level already holds five cells, so this makes 12; at five to a row that is two
        // full rows, with two cells left over.
        level.levelMapList.AddRange(Enumerable.Range(0, 7).Select(_ => new StarBaseInfo()));
        Assert.Equal(2, level.RowCount);
    }

    [Fact]
    public void CopiedElement_OwnsItsEliminateList_AndHasNoRandomList()
    {
        var map = new StarBaseInfo { StarParameter = StarParameter.RandomStar, RandomList = { 1, 2 }, IsIce = true, Texture = "7" };
        map.EliminateTypeList.Add(EliminateType.CanCross);
        var copy = new StarBaseInfo(map);
        copy.EliminateTypeList.Add(EliminateType.CanSkill);
        Assert.Single(map.EliminateTypeList);
        Assert.Null(copy.RandomList);
        Assert.True(copy.IsIce);
        Assert.Equal("7", copy.Texture);
    }

    [Fact]
    public void Level_StoresUnderItsOwnNames_AndRoundTrips()
    {
        var level = new LevelBaseInfo { Level = 3, Difficulty = Difficulty.Hard, OctopusRowList = { 2 }, OctopusHpList = { 5 } };
        level.levelTargetList.Add(new LevelBaseInfo.LevelTarget { StarBaseInfo = new StarBaseInfo { StarParameter = StarParameter.Red, Texture = "2" }, Count = 9 });
        var bytes = NormalSerializaed.Serialize(level)!;

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("LevelBaseInfo", root.TypeName.FullName);
        Assert.Equal("Level", root.MemberNames.First());

        var back = NormalSerializaed.Deserialize<LevelBaseInfo>(bytes)!;
        Assert.Equal(Difficulty.Hard, back.Difficulty);
        Assert.Equal(9, back.levelTargetList[0].Count);
        Assert.Equal(StarParameter.Red, back.levelTargetList[0].StarBaseInfo!.StarParameter);
        // No map cell was added above, so these five are the default row; ten would mean stored
        // cells were appended to the constructor's own.
        Assert.Equal(5, back.levelMapList.Count);
        Assert.Equal(new[] { 5 }, back.OctopusHpList);
    }
}
