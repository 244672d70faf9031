using System.Diagnostics;
using System.Globalization;
using Hopfall.AllEnum;

namespace Hopfall.Benchmarks;

/// <summary>Save and load times of a full profile and of the largest shipped level file.</summary>
public static class StorageBenchmark
{
    public static void Run(int rounds = 200)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopfall-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataPath.PersistentDataPath = () => dir;
        StorageLog.Sink = null; // the figures, not the log, are under test
        try
        {
            var profile = FullProfile();
            Measure("profile save", rounds, () => NormalSerializaed.Save(profile, dir + "/" + DataPath.UserData, "UserInfo"));
            var size = new FileInfo(dir + "/" + DataPath.UserData + "/UserInfo.bytes").Length;
            Measure("profile load", rounds, () => NormalSerializaed.Load<UserInfo>(dir + "/" + DataPath.UserData, "UserInfo", false));
            Console.WriteLine(FormattableString.Invariant($"{"",-26} profile file {size} bytes"));

            var largest = new DirectoryInfo(Path.Combine(AppContext.BaseDirectory, "Resources", DataPath.LevelData))
                .GetFiles("*.bytes").OrderByDescending(f => f.Length).FirstOrDefault();
            if (largest == null)
            {
                Console.WriteLine("no shipped level files found");
                return;
            }
            var bytes = File.ReadAllBytes(largest.FullName);
            LevelBaseInfo? level = null;
            Measure("level load", rounds, () => level = NormalSerializaed.Deserialize<LevelBaseInfo>(bytes));
            Measure("level save", rounds, () => NormalSerializaed.Serialize(level!));
            Console.WriteLine(FormattableString.Invariant(
                $"{"",-26} {largest.Name}: {bytes.Length} bytes, {level?.levelMapList.Count ?? 0} cells"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static UserInfo FullProfile()
    {
        var info = new UserInfo { Gold = 123456, CurLevel = 40, TopLevel = 39 };
        for (var i = 0; i < info.TimeRewardArray.Length; i++) info.TimeRewardArray[i] = 3600 + i;
        for (var i = 0; i < info.TimeRewardValueArray.Length; i++) info.TimeRewardValueArray[i] = 150 + i;
        return info;
    }

    static void Measure(string name, int rounds, Action action)
    {
        for (var i = 0; i < 10; i++) action(); // warm-up
        var times = new double[rounds];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < rounds; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / rounds;
        Array.Sort(times);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-26} mean {1,8:F1} µs  p50 {2,8:F1} µs  p99 {3,8:F1} µs  {4,8} B/op",
            name, times.Average(), times[rounds / 2], times[(int)(rounds * 0.99)], alloc));
    }
}
