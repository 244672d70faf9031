/*
 * Times how a player profile and a level file are encoded, decoded, saved and loaded, and prints
 * one line per operation. Run prepares the data in a temporary folder and hands each operation to
 * Measure as a lambda. The order of the steps matters, since the load reads what the durable save
 * wrote and the level encode uses what the level decode produced. FlushOnly and Measure share a
 * static stopwatch, which lets the flush be timed apart from the write around it. The old
 * formatter gets its knowledge of the records from a reflection walk over their field types.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Serialization;
#pragma warning disable SYSLIB0011, SYSLIB0050 // the old formatter, for comparison only (never on game data)
using System.Runtime.Serialization.Formatters.Binary;

namespace Hopfall.Benchmarks;

/// <summary>
/// Storage figures of a full profile and of the largest shipped level file: the record encoded and
/// decoded in memory, beside the old binary formatter on the same record; the durable save (written to
/// a side file, flushed to the disk, put in place with the previous copy kept) with its flush apart;
/// and the loads. Each is timed over its first calls and again once the JIT has settled.
/// </summary>
public static class StorageBenchmark
{
    /// <summary>
    /// These calls are timed one by one before any warm-up, so their mean includes JIT and other
    /// first-use costs.
    /// </summary>
    const int FirstCalls = 10;

    /// <summary>
    /// Needs rounds of at least 1, because Measure divides by it and indexes an array of that
    /// length.
    /// </summary>
    public static void Run(int rounds = 200)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopfall-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Code that asks DataPath for its root now gets the temporary folder, which the finally
        // block deletes.
        DataPath.PersistentDataPath = () => dir;
        StorageLog.Sink = null; // the figures, not the log, are under test
        try
        {
            var profile = FullProfile();
            var bytes = NormalSerializaed.Serialize(profile)!;
            Measure("profile encode (memory)", rounds, () => NormalSerializaed.Serialize(profile));
            Measure("profile decode (memory)", rounds, () => NormalSerializaed.Deserialize<UserInfo>(bytes));
            var formatter = OldFormatter(typeof(UserInfo));
            var old = Old(formatter, profile);
            Measure("  old formatter encode", rounds, () => Old(formatter, profile));
            // Each call gets a new stream because decoding moves the position to the end, and a
            // second read would find nothing.
            Measure("  old formatter decode", rounds, () => formatter.Deserialize(new MemoryStream(old)));
            Console.WriteLine(FormattableString.Invariant($"{"",-28} profile record {bytes.Length} bytes; the old formatter's {old.Length} bytes"));

            var saveDir = dir + "/" + DataPath.UserData;
            Measure("profile durable save", rounds, () => NormalSerializaed.Save(profile, saveDir, "UserInfo"));
            var side = Path.Combine(dir, "flush.tmp");
            Measure("  of it: write, no flush", rounds, () => Write(side, bytes, flush: false));
            // Measure looks for "flush to disk" in this name to decide which clock to read; rename
            // it and the figure becomes the time of the whole call.
            Measure("  of it: the flush to disk", rounds, () => FlushOnly(side, bytes));
            // Reads the file left by the durable save above, so it cannot be moved before it.
            Measure("profile load (file)", rounds, () => NormalSerializaed.Load<UserInfo>(saveDir, "UserInfo", false));
            // A change between save points writes the profile alone; a save point writes both behind a commit record.
            var profileFile = (UserData.FilePath + "/" + UserData.FileName + NormalSerializaed.extension, bytes);
            var rewardFile = (UserRewardData.FilePath + "/" + UserRewardData.FileName + NormalSerializaed.extension, NormalSerializaed.Serialize(new UserAllRewardInfo())!);
            Measure("a change made durable", rounds, () => SaveCommit.Write([profileFile]));
            Measure("profile + rewards, one step", rounds, () => SaveCommit.Write([profileFile, rewardFile]));

            var largest = new DirectoryInfo(Path.Combine(AppContext.BaseDirectory, "Resources", DataPath.LevelData))
                .GetFiles("*.bytes").OrderByDescending(f => f.Length).FirstOrDefault();
            if (largest == null)
            {
                Console.WriteLine("no shipped level files found");
                return;
            }
            var levelBytes = File.ReadAllBytes(largest.FullName);
            // The decode lambda fills this variable and the encode lambda reads it, so the decode
            // has to be measured first.
            LevelBaseInfo? level = null;
            Measure("level decode (memory)", rounds, () => level = NormalSerializaed.Deserialize<LevelBaseInfo>(levelBytes));
            Measure("level encode (memory)", rounds, () => NormalSerializaed.Serialize(level!));
            Console.WriteLine(FormattableString.Invariant(
                $"{"",-28} {largest.Name}: {levelBytes.Length} bytes, {level?.levelMapList.Count ?? 0} cells"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Both reward arrays are filled in every slot with differing values, so the record is measured
    /// with its arrays in use.
    /// </summary>
    static UserInfo FullProfile()
    {
        var info = new UserInfo { Gold = 123456, CurLevel = 40, TopLevel = 39, UserId = "u-1234567", DeviceId = "device-abcdef", SaveTime = "2024-05-06 09:00:00" };
        for (var i = 0; i < info.TimeRewardArray.Length; i++) info.TimeRewardArray[i] = 3600 + i;
        for (var i = 0; i < info.TimeRewardValueArray.Length; i++) info.TimeRewardValueArray[i] = 150 + i;
        return info;
    }

    static void Write(string path, byte[] data, bool flush)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(data);
        if (flush) fs.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Holds the length of the latest flush only; Measure must read it straight after the FlushOnly
    /// call.
    /// </summary>
    static readonly Stopwatch flushClock = new();

    /// <summary>Writes the file, then runs (and alone times, into <see cref="flushClock"/>) the flush to disk.</summary>
    static void FlushOnly(string path, byte[] data)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(data);
        // Empties the stream's own buffer into the system first, so the timed call below is left
        // with the wait for the disk.
        fs.Flush(flushToDisk: false);
        flushClock.Restart();
        fs.Flush(flushToDisk: true);
        flushClock.Stop();
    }

    static byte[] Old(IFormatter formatter, object graph)
    {
        using var ms = new MemoryStream();
        formatter.Serialize(ms, graph);
        return ms.ToArray();
    }

    /// <summary>The old formatter, taught the record's fields (our records carry no serializable mark).</summary>
    static BinaryFormatter OldFormatter(Type root)
    {
        var selector = new SurrogateSelector();
        var fields = new FieldSurrogate();
        // One surrogate serves all types because it keeps no state. The context has to match the
        // formatter's, which is All by default, or the surrogate is not found.
        foreach (var t in Reachable(root)) selector.AddSurrogate(t, new StreamingContext(StreamingContextStates.All), fields);
        return new BinaryFormatter { SurrogateSelector = selector };
    }

    /// <summary>
    /// Walks the declared field types from the root with a stack and yields each type that needs a
    /// surrogate once.
    /// </summary>
    static IEnumerable<Type> Reachable(Type root)
    {
        var seen = new HashSet<Type>();
        var todo = new Stack<Type>();
        todo.Push(root);
        while (todo.Count > 0)
        {
            var t = todo.Pop();
            // Add returns false for a type already seen, which also ends the walk when types refer
            // to each other in a circle.
            if (t.IsPrimitive || t == typeof(string) || t.IsEnum || !seen.Add(t)) continue;
            if (t.IsArray) { todo.Push(t.GetElementType()!); continue; }
            // Type arguments are pushed before the System test below: a List<T> is itself skipped,
            // but its T is still visited.
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) todo.Push(a);
            if (t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) continue;
            yield return t;
            foreach (var f in FieldsOf(t)) todo.Push(f.FieldType);
        }
    }

    /// <summary>
    /// Takes fields of any visibility, the backing fields of auto-properties included. Writing and
    /// reading both go through here, so their names and types agree.
    /// </summary>
    static FieldInfo[] FieldsOf(Type t) => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    sealed class FieldSurrogate : ISerializationSurrogate
    {
        public void GetObjectData(object obj, SerializationInfo info, StreamingContext context)
        {
            foreach (var f in FieldsOf(obj.GetType())) info.AddValue(f.Name, f.GetValue(obj), f.FieldType);
        }

        /// <summary>
        /// The formatter passes in an object made without running a constructor, so its state comes
        /// from these stored fields.
        /// </summary>
        public object SetObjectData(object obj, SerializationInfo info, StreamingContext context, ISurrogateSelector? selector)
        {
            foreach (var f in FieldsOf(obj.GetType())) f.SetValue(obj, info.GetValue(f.Name, f.FieldType));
            return obj;
        }
    }

    static void Measure(string name, int rounds, Action action)
    {
        var timesFlush = name.Contains("flush to disk", StringComparison.Ordinal);
        double Once()
        {
            var start = Stopwatch.GetTimestamp();
            action();
            return timesFlush ? flushClock.Elapsed.TotalMicroseconds : Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        var first = new double[FirstCalls];
        for (var i = 0; i < FirstCalls; i++) first[i] = Once();
        var warm = JitSettle.Run(action, minSteps: 120, maxSteps: 6000);
        var times = new double[rounds];
        // The array for the times is allocated before this reading, so it does not count. Only
        // allocations of this thread are seen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < rounds; i++) times[i] = Once();
        var alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / rounds;
        // Sorting makes the percentiles plain lookups: with 200 rounds p50 is times[100] and p99
        // is times[198].
        Array.Sort(times);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-28} first {1,3} calls mean {2,9:F1} µs | settled ({3} warm-up calls) mean {4,8:F1} µs  p50 {5,8:F1} µs  p99 {6,8:F1} µs  {7,7} B/op",
            name, FirstCalls, first.Average(), warm.Steps, times.Average(), times[rounds / 2], times[(int)(rounds * 0.99)], alloc));
    }
}
