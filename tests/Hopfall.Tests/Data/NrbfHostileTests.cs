/*
 * Feeds NormalSerializaed.Deserialize binary payloads that are cut short, mistyped, inconsistent,
 * too large, too deep or random, and expects null at a bounded memory cost. Some payloads are real
 * output of the writer, damaged or read as another record; others are assembled byte by byte with
 * Payload and ListHeader. Most cases end in AssertUnreadable, which measures the read and then
 * checks the result. The hand-made list that does read is the control: if it fails, the refusals
 * built on the same helpers prove nothing.
 */
namespace Hopfall.Tests.Data;

/// <summary>Damaged and hostile payloads: always "unreadable", never an exception or a runaway allocation.</summary>
public class NrbfHostileTests
{
    /// <summary>
    /// Bounds the bytes allocated by one read, about 16.8 million. That leaves room for ordinary
    /// decoding but is far below the 400 MB of the huge array case.
    /// </summary>
    const long AllocationCeiling = 16 * 1024 * 1024;
    const string IntList = "System.Collections.Generic.List`1[[System.Int32, " + StorageSettings.CoreAssemblyName + "]]";
    const string CellList = "System.Collections.Generic.List`1[[StarBaseInfo, " + StorageSettings.AssemblyName + "]]";

    /// <summary>Reads as T, asserting it fails quietly and cheaply.</summary>
    static void AssertUnreadable<T>(byte[] payload) where T : class
    {
        // Both readings are taken before any assertion, so the assertions' own allocations stay
        // out. An exception from the reader fails the test by itself.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var value = NormalSerializaed.Deserialize<T>(payload);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(value);
        Assert.True(allocated < AllocationCeiling, $"allocated {allocated} bytes");
    }

    /// <summary>A hand-made stream: header, then the body, then the end record.</summary>
    static byte[] Payload(Action<BinaryWriter> body)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The first int after the record byte is the root's object id. It is 1, so the body must
        // define object 1, as ListHeader does. BinaryWriter's little-endian ints and
        // length-prefixed strings already match the NRBF layout.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        body(w);
        w.Write((byte)11);
        return ms.ToArray();
    }

    /// <summary>A system List record whose _items is object 2 and whose _size is <paramref name="size"/>.</summary>
    static void ListHeader(BinaryWriter w, string name, byte itemsType, Action<BinaryWriter> itemsInfo, int size)
    {
        // The order is fixed by the format: object id, class name, member count and names, then
        // the three member type bytes, then the extra type details in the same member order, then
        // the values. The itemsInfo callback must therefore write exactly what itemsType calls
        // for: an element type for 7, nothing for 6, a class name and library id for 4.
        w.Write((byte)4); w.Write(1); w.Write(name); w.Write(3);
        w.Write("_items"); w.Write("_size"); w.Write("_version");
        w.Write(itemsType); w.Write((byte)0); w.Write((byte)0);
        itemsInfo(w); w.Write((byte)8); w.Write((byte)8);
        w.Write((byte)9); w.Write(2); // _items -> object 2
        w.Write(size); w.Write(0);
    }

    [Fact]
    public void HandMadeListReadsWhenConsistent()
    {
        // Guards the helpers below: the same bytes with a sane _size are a good list.
        var payload = Payload(w =>
        {
            // _size 2 agrees with the array record that follows, which carries object id 2, length
            // 2 and the ints 10 and 20.
            ListHeader(w, IntList, 7, i => i.Write((byte)8), size: 2);
            w.Write((byte)15); w.Write(2); w.Write(2); w.Write((byte)8); w.Write(10); w.Write(20);
        });
        Assert.Equal([10, 20], NormalSerializaed.Deserialize<List<int>>(payload));
    }

    /// <summary>
    /// The Min keeps at least one byte missing: for 1000 bytes, 0.25 keeps 250 and 1.0 keeps 999,
    /// which loses just the closing end record. A keep of 0.0 gives an empty payload.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    [InlineData(0.25)]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(0.95)]
    [InlineData(1.0)]
    public void TruncatedFileIsUnreadable(double keep)
    {
        var bytes = NormalSerializaed.Serialize(Records.SampleLevel())!;
        int cut = Math.Min((int)(bytes.Length * keep), bytes.Length - 1);
        AssertUnreadable<Level>(bytes[..cut]);
    }

    [Fact]
    public void OtherClassAtTheRootIsUnreadable() =>
        AssertUnreadable<Reward>(NormalSerializaed.Serialize(Records.SampleProfile())!);

    /// <summary>
    /// LevelOfRewards has the same stored name as Level, so the root matches and the mismatch lies
    /// deeper, where levelMapList holds cells instead of rewards.
    /// </summary>
    [Fact]
    public void OtherClassInsideAListIsUnreadable() =>
        AssertUnreadable<LevelOfRewards>(NormalSerializaed.Serialize(Records.SampleLevel())!);

    /// <summary>
    /// The class name matches here too, but CurLevel is stored as an int and declared as a string.
    /// No conversion is attempted.
    /// </summary>
    [Fact]
    public void FieldOfAnotherKindIsUnreadable() =>
        AssertUnreadable<ProfileWithTextLevel>(NormalSerializaed.Serialize(Records.SampleProfile())!);

    /// <summary>
    /// The class name promises ints while _items is a string array holding "7". Text that looks
    /// like a number is still refused.
    /// </summary>
    [Fact]
    public void ListWhoseItemsAreOfAnotherTypeIsUnreadable() =>
        AssertUnreadable<List<int>>(Payload(w =>
        {
            ListHeader(w, IntList, 6, _ => { }, size: 1);
            w.Write((byte)17); w.Write(2); w.Write(1);
            w.Write((byte)6); w.Write(3); w.Write("7");
        }));

    /// <summary>
    /// Differs from the good list in one number: _size claims 3 items where the array has 2.
    /// </summary>
    [Fact]
    public void ListSizeBeyondItsItemsIsUnreadable() =>
        AssertUnreadable<List<int>>(Payload(w =>
        {
            ListHeader(w, IntList, 7, i => i.Write((byte)8), size: 3);
            w.Write((byte)15); w.Write(2); w.Write(2); w.Write((byte)8); w.Write(10); w.Write(20);
        }));

    [Fact]
    public void HugeDeclaredArrayIsUnreadableWithoutAllocatingIt() =>
        // 50 million slots cost a few bytes on disk (one "that many nulls" record) and 400 MB in memory.
        AssertUnreadable<List<Cell>>(Payload(w =>
        {
            // The library record comes first because the member type and the array's element type
            // both refer to its id, 3. _size is 0, so the list claims no items and it is the
            // array's declared length that must be refused.
            w.Write((byte)12); w.Write(3); w.Write(StorageSettings.AssemblyName);
            ListHeader(w, CellList, 4, i => { i.Write("StarBaseInfo[]"); i.Write(3); }, size: 0);
            w.Write((byte)7); w.Write(2); w.Write((byte)0); w.Write(1); w.Write(50_000_000);
            w.Write((byte)4); w.Write("StarBaseInfo"); w.Write(3);
            w.Write((byte)14); w.Write(50_000_000);
        }));

    [Fact]
    public void NestingBeyondTheLimitIsUnreadable()
    {
        static Node Chain(int length)
        {
            // Built in a loop, so a long chain needs no recursion here. Chain(3) gives depths 0, 1
            // and 2, then stops because 2 is not below 2.
            var head = new Node { Depth = 0 };
            for (var n = head; n.Depth < length - 1;) n = n.Next = new Node { Depth = n.Depth + 1 };
            return head;
        }
        Assert.NotNull(NormalSerializaed.Deserialize<Node>(NormalSerializaed.Serialize(Chain(StorageSettings.MaxDepth / 2))!));
        AssertUnreadable<Node>(NormalSerializaed.Serialize(Chain(50_000))!);
    }

    [Fact]
    public void RandomBytesAreUnreadable()
    {
        // The fixed seed repeats the same junk on each run, so a failure can be reproduced.
        var random = new Random(1234);
        for (int i = 0; i < 200; i++)
        {
            var junk = new byte[random.Next(1, 400)];
            random.NextBytes(junk);
            AssertUnreadable<Level>(junk);
            // Also behind a valid header, where the decoder goes further.
            AssertUnreadable<Level>(Payload(w => w.Write(junk)));
        }
    }

    [Fact]
    public void CorruptedBytesNeverEscapeAsExceptions()
    {
        var good = NormalSerializaed.Serialize(Records.SampleLevel())!;
        var random = new Random(99);
        for (int i = 0; i < 500; i++)
        {
            // Damage goes to a fresh copy, one to three bytes per round, so it does not pile up
            // across rounds.
            var bad = (byte[])good.Clone();
            for (int k = random.Next(1, 4); k > 0; k--) bad[random.Next(bad.Length)] = (byte)random.Next(256);
            long before = GC.GetAllocatedBytesForCurrentThread();
            _ = NormalSerializaed.Deserialize<Level>(bad); // may still read if only a value changed
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < AllocationCeiling);
        }
    }

    /// <summary>
    /// One byte over the limit. Null alone would not tell a refusal from a failed decode; the
    /// untouched Position shows that the length was checked first.
    /// </summary>
    [Fact]
    public void OversizedStreamIsRefusedBeforeReading()
    {
        var big = new MemoryStream(new byte[StorageSettings.MaxPayloadBytes + 1]);
        Assert.Null(NormalSerializaed.Deserialize<Level>(big));
        Assert.Equal(0, big.Position);
    }
}
