/*
 * Runs the fault tool's campaigns briefly and turns their reports into assertions. FaultTests
 * works inside the test process: it feeds damaged or grown input to the readers, damages a sealed
 * password, and round-trips random UserInfo records built by RandomValue. SaveKillTests hands its
 * world's data folder to campaigns that kill child processes, and ChildProcessCollection keeps
 * those runs from overlapping other tests. Fixed seeds repeat the same random choices, though the
 * moment a kill lands still depends on timing.
 */
using System.Reflection;
using System.Text;
using Hopfall.FaultTool;

namespace Hopfall.Tests.Data;

/// <summary>
/// Short runs of the fault campaigns (the tool runs the long ones): saves killed midway, damaged
/// inputs to every reader, and random records through both stored forms.
/// </summary>
public sealed class FaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own world
    /// and Dispose ends it.
    /// </summary>
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    static string GameData => Path.Combine(AppContext.BaseDirectory, "Resources", "GameData");

    [Theory]
    [InlineData(Reader.Binary)]
    [InlineData(Reader.Json)]
    [InlineData(Reader.Password)]
    public async Task DamagedInputs_AreRefusedOrRead_NeverThrown_AndNeverTrustASizeFromTheInput(Reader reader)
    {
        var seeds = ReaderFuzz.Seeds(reader, GameData);
        Assert.True(seeds.Count >= 4);
        // WaitAsync turns a reader that never returns into a TimeoutException after three minutes.
        // It only stops waiting and does not cancel the campaign.
        var report = await Task.Run(() => ReaderFuzz.Run(reader, seeds, 3000, seed: 11, TimeSpan.FromSeconds(1)))
            .WaitAsync(TimeSpan.FromMinutes(3));
        Assert.True(report.Crashes == 0, string.Join("\n", report.Samples));
        // Inputs are a few kilobytes: a read allocating more than the payload limit took a count on trust.
        Assert.True(report.LargestAllocation < StorageSettings.MaxPayloadBytes, report.ToString());
        // At least one input must be accepted and at least one refused; at either extreme the run
        // would exercise only one side of the readers.
        Assert.InRange(report.Accepted, 1, report.Inputs - 1);
    }

    [Fact]
    public void NumberAndEnumLists_GrownToTheLimit_AllocateAtMostFourTimesTheirSize()
    {
        var seeds = ReaderFuzz.Seeds(Reader.Json, GameData);
        var report = new FuzzReport { Reader = Reader.Json };
        // RunGrown adds its results to the report passed in, so crashes and figures are both read
        // from that object afterwards.
        ReaderFuzz.RunGrown(report, seeds);
        Assert.True(report.Crashes == 0, string.Join("\n", report.Samples));
        // Enums (a reward's skills: about two million entries), 32-bit numbers. Lists of one-letter texts
        // or of 64-bit numbers hold more than that in their values alone; the tool prints their figures.
        foreach (var what in new[] { "RewardBaseInfo.LevelSkillList", "LevelBaseInfo.EliminateTypeList", "UserInfo.TimeRewardValueArray", "RewardBaseInfo.RewardConditionValueList" })
        {
            // A name listed twice makes SingleOrDefault throw, while a name that is absent is
            // reported by the next assertion. Renaming one of these fields therefore means
            // changing the list above.
            var figure = report.GrownFigures.SingleOrDefault(f => f.What == what);
            Assert.True(figure.What != null, what + " was not grown");
            Assert.True(figure.Allocated <= 4L * figure.Bytes, string.Join("\n", report.GrownFigures));
        }
    }

    [Fact]
    public void ADamagedSealedPassword_OpensToNoneOrItself_NeverToAnotherText()
    {
        const string secret = "Pässwort-口令";
        var sealedText = ProfilePassword.Protect(secret)!;
        // Latin-1 maps each byte to one character and back, so whatever byte the mutator produces
        // survives the trip into a string.
        var mutator = new Mutator(3, [Encoding.Latin1.GetBytes(sealedText)], ["A"u8.ToArray(), "="u8.ToArray()]);
        var opened = 0;
        for (var i = 0; i < 2000; i++)
        {
            var damaged = Encoding.Latin1.GetString(mutator.Next(out _));
            // Damage that removes the sealed form is skipped, because the rule here covers only
            // text still recognised as sealed.
            if (!ProfilePassword.IsSealed(damaged)) continue;
            var back = ProfilePassword.Unprotect(damaged);
            if (back == null) continue;
            Assert.Equal(secret, back);
            opened++;
        }
        // Opening the undamaged text shows that the nulls in the loop come from the damage and not
        // from an Unprotect that refuses everything.
        Assert.Equal(secret, ProfilePassword.Unprotect(sealedText));
        Assert.True(opened < 2000);
    }

    [Fact]
    public void RandomProfiles_ReadBackFieldForField_InBothForms()
    {
        var random = new Random(5);
        // Only public instance fields are filled and compared; a private field of UserInfo would
        // go unnoticed here.
        var fields = typeof(UserInfo).GetFields(BindingFlags.Instance | BindingFlags.Public);
        for (var round = 0; round < 200; round++)
        {
            var info = new UserInfo();
            foreach (var f in fields) f.SetValue(info, RandomValue(f.FieldType, random));
            var fromBinary = NormalSerializaed.Deserialize<UserInfo>(NormalSerializaed.Serialize(info));
            var fromJson = JsonSerializaed.Deserialize<UserInfo>(JsonSerializaed.Serialize(info));
            foreach (var f in fields)
            {
                // Assert.Equal compares arrays element by element and treats NaN as equal to NaN,
                // so the edge values from RandomValue need no special case.
                Assert.Equal(f.GetValue(info), f.GetValue(fromBinary));
                Assert.Equal(f.GetValue(info), f.GetValue(fromJson));
            }
        }
    }

    /// <summary>
    /// Builds a value by type, mixing ordinary values with edge cases: one int in four is drawn
    /// from the extremes, 0 and -1, and one string in five is null. Arrays hold 0 to 7 elements and
    /// recurse on the element type. A type with no branch throws, so a UserInfo field of a new type
    /// fails the test until a case is added.
    /// </summary>
    static object? RandomValue(Type type, Random r)
    {
        if (type == typeof(bool)) return r.Next(2) == 0;
        if (type == typeof(int)) return r.Next(4) == 0 ? new[] { int.MinValue, int.MaxValue, 0, -1 }[r.Next(4)] : r.Next(-100000, 100000);
        if (type == typeof(long)) return r.Next(4) == 0 ? new[] { long.MinValue, long.MaxValue }[r.Next(2)] : r.NextInt64(-1L << 40, 1L << 40);
        if (type == typeof(float)) return r.Next(6) == 0 ? new[] { float.NaN, float.PositiveInfinity, float.Epsilon, -0f, float.MaxValue }[r.Next(5)] : (float)(r.NextDouble() * 1000 - 500);
        if (type == typeof(string))
        {
            if (r.Next(5) == 0) return null;
            string[] pieces = ["a", "Z", "9", " ", "\"", "\\", "/", "\n", "\t", "{", "]", ",", ":", "中", "口令", "é", "\u0001", "\u00ff", "😀"];
            var chars = new StringBuilder();
            // Whole pieces are appended, so the emoji's surrogate pair is never split into halves
            // that UTF-8 could not carry. A starting count of 0 gives an empty string.
            for (var i = r.Next(40); i > 0; i--) chars.Append(pieces[r.Next(pieces.Length)]);
            return chars.ToString();
        }
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, r.Next(8));
            for (var i = 0; i < array.Length; i++) array.SetValue(RandomValue(element, r), i);
            return array;
        }
        throw new NotSupportedException(type.Name);
    }
}

/// <summary>Saves killed midway, in a child process.</summary>
[Collection(ChildProcessCollection.Name)]
public sealed class SaveKillTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public async Task KilledMidSave_TheProfileStillLoads_WithAtLeastTheLastFinishedSave()
    {
        var report = await Task.Run(() => SaveKills.Run(kills: 12, seed: 7, world.DataDir, maxDelayMs: 30))
            .WaitAsync(TimeSpan.FromMinutes(3));
        Assert.Empty(report.Faults);
        Assert.Equal((12, 0), (report.Kills, report.Losses));
        // Without a finished save, zero losses would prove nothing.
        Assert.True(report.SavesFinished > 0);
    }

    [Fact]
    public async Task KilledWhilePlaying_TheFilesHoldWhatWasShown_ClaimsPaidOnce()
    {
        var report = await Task.Run(() => PlayerKills.Run(kills: 16, seed: 5, world.DataDir, maxDelayMs: 30))
            .WaitAsync(TimeSpan.FromMinutes(3));
        Assert.True(report.Faults.Count == 0, report + "\n" + string.Join("\n", report.Faults));
        Assert.Equal((16, 0, 0, 0), (report.Kills, report.LostChanges, report.DoublePayments, report.Unreadable));
        // More steps than kills must have been shown, otherwise the zero counts above would rest
        // on too little play.
        Assert.True(report.StepsShown > 16);
    }
}

/// <summary>Runs alone: it starts and kills child processes, whose timing other tests' load would skew.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChildProcessCollection
{
    /// <summary>
    /// A constant because attribute arguments must be compile-time values; the Collection and
    /// CollectionDefinition attributes have to agree on it.
    /// </summary>
    public const string Name = "Child processes";
}
