/*
 * Holds the direct NRBF reader to the behaviour of the full reader. Outcome reduces a read to a
 * string, either the record stored again as base64 or the refusal with its message, so two reads
 * can be compared whatever the record type. The tests run it with direct on and off over intact,
 * shared-object and damaged payloads, and call NrbfDirectReader.TryRead itself where it matters
 * which path was taken.
 */
namespace Hopfall.Tests.Data;

/// <summary>
/// The straight read of our own layout against the full reader alone: the same verdict, the same
/// message and the same record, on good bytes and on damaged ones.
/// </summary>
public class NrbfDirectReadTests
{
    /// <summary>The record read back as the bytes it stores again, or the reader's refusal.</summary>
    static string Outcome(byte[] payload, Type type, bool direct)
    {
        try
        {
            var value = NrbfReader.Read(payload, RecordShape.For(type), ReadLimits.Default, direct);
            if (value == null) return "none";
            // Storing the record again gives something comparable without equality members on the
            // record classes.
            var again = NormalSerializaed.Serialize(value);
            return again == null ? "not storable" : Convert.ToBase64String(again);
        }
        catch (Exception e) when (e is InvalidDataException or System.Runtime.Serialization.SerializationException or NotSupportedException
                                      or FormatException or ArgumentException or EndOfStreamException or OverflowException)
        {
            return "refused: " + e.GetType().Name + ": " + e.Message;
        }
    }

    // Graphs without shared objects, which our writer's layout reads straight.
    static object[] PlainGraphs() =>
    [
        Records.SampleProfile(),
        new Profile(),
        new Level(),
        new Level { levelMapList = new(), levelTargetList = null! },
        new List<int> { 1, -2, int.MaxValue },
        new List<string> { "x", null!, "", null!, null! },
        new List<Grade> { Grade.Hard, Grade.Reward },
        new List<Reward> { new() { RewardId = 6001, Grades = { Grade.Easy } }, null!, new() },
        new Held(3) { Reward = new Reward { RewardId = 2 } },
    ];

    public static TheoryData<object> Plain => new(PlainGraphs());

    [Theory, MemberData(nameof(Plain))]
    public void OurOwnLayoutReadsStraightToTheSameRecord(object graph)
    {
        var bytes = NormalSerializaed.Serialize(graph)!;
        // Asserted separately because a read with direct on can still succeed through the full
        // reader, which would hide a direct reader that gave up.
        Assert.True(NrbfDirectReader.TryRead(bytes, RecordShape.For(graph.GetType()), ReadLimits.Default, out var value));
        Assert.NotNull(value);
        Assert.Equal(Outcome(bytes, graph.GetType(), direct: false), Outcome(bytes, graph.GetType(), direct: true));
        Assert.Equal(Convert.ToBase64String(bytes), Outcome(bytes, graph.GetType(), direct: true));
    }

    [Fact]
    public void SharedObjectsAreLeftToTheFullReader()
    {
        // SampleLevel puts one Cell in both a target and the map, so the graph holds a shared
        // reference.
        var bytes = NormalSerializaed.Serialize(Records.SampleLevel())!;
        Assert.False(NrbfDirectReader.TryRead(bytes, RecordShape.For(typeof(Level)), ReadLimits.Default, out _));
        Assert.Equal(Outcome(bytes, typeof(Level), direct: false), Outcome(bytes, typeof(Level), direct: true));
    }

    [Theory]
    [InlineData(typeof(Profile))]
    [InlineData(typeof(Level))]
    [InlineData(typeof(List<Reward>))]
    [InlineData(typeof(List<string>))]
    public void DamagedBytesGetTheSameVerdictEitherWay(Type type)
    {
        // First picks the earliest graph of the type: the filled sample for Profile, but a default
        // instance for Level.
        var graph = PlainGraphs().First(g => g.GetType() == type);
        var good = NormalSerializaed.Serialize(graph)!;
        var random = new Random(7);
        for (int round = 0; round < 600; round++)
        {
            var bad = (byte[])good.Clone();
            // Rounds rotate through three kinds of damage, 200 each: overwrite a byte (possibly
            // with its own value), flip one bit, or cut the tail, down to an empty payload.
            switch (round % 3)
            {
                case 0: bad[random.Next(bad.Length)] = (byte)random.Next(256); break;
                case 1: bad[random.Next(bad.Length)] ^= (byte)(1 << random.Next(8)); break;
                default: bad = bad[..random.Next(bad.Length)]; break;
            }
            var full = Outcome(bad, type, direct: false);
            Assert.True(full == Outcome(bad, type, direct: true), $"round {round}: the full reader says {full}");
        }
    }
}
