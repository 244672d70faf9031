using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Hopfall.FaultTool;

public enum Reader { Binary, Json, Password }

/// <summary>A good input and the record type the game reads it as.</summary>
public sealed record Seed(byte[] Bytes, Type Type);

/// <summary>What one run against a reader found.</summary>
public sealed class FuzzReport
{
    public Reader Reader { get; init; }
    public long Inputs { get; set; }
    /// <summary>Inputs that came back as a value (the rest were refused as unreadable).</summary>
    public long Accepted { get; set; }
    /// <summary>Exceptions that escaped the reader: the game would have had to catch them.</summary>
    public long Crashes { get; set; }
    /// <summary>Inputs that took longer than the hang limit.</summary>
    public long Hangs { get; set; }
    public long LargestAllocation { get; set; }
    public int LargestAllocationInputBytes { get; set; }
    public double SlowestMilliseconds { get; set; }
    public double Seconds { get; set; }
    public List<string> Samples { get; } = new();
    /// <summary>Inputs grown to the size limit (one list of a good input filled with copies of its first item).</summary>
    public int GrownInputs { get; set; }
    /// <summary>The most a grown input allocated per byte of it, and that input's size and what grew.</summary>
    public double LargestGrownRatio { get; set; }
    public long LargestGrownAllocation { get; set; }
    public int LargestGrownInputBytes { get; set; }
    public string LargestGrownWhat { get; set; } = "";
    /// <summary>Each grown input: what grew, its size and what its read allocated per byte.</summary>
    public List<(string What, int Bytes, long Allocated)> GrownFigures { get; } = new();

    public override string ToString() =>
        $"{Reader,-8} inputs {Inputs:N0}  accepted {Accepted:N0}  crashes {Crashes}  hangs {Hangs}  " +
        $"largest allocation {LargestAllocation:N0} B (input of {LargestAllocationInputBytes:N0} B)  slowest {SlowestMilliseconds:F1} ms  in {Seconds:F1} s" +
        (GrownInputs == 0 ? "" : $"\n{"",-8} grown to the limit: {GrownInputs} inputs, largest allocation {LargestGrownAllocation:N0} B for {LargestGrownInputBytes:N0} B ({LargestGrownRatio:F2} x, {LargestGrownWhat})");
}

/// <summary>
/// Feeds damaged inputs to the game's readers through the calls the game itself uses:
/// the binary record reader, the JSON record reader and the profile password opener.
/// </summary>
public static class ReaderFuzz
{
    public const string Password = "Pässwort-口令-12345";

    static readonly byte[][] JsonTokens = ["["u8.ToArray(), "{"u8.ToArray(), "]"u8.ToArray(), "}"u8.ToArray(), "\""u8.ToArray(),
        ","u8.ToArray(), ":"u8.ToArray(), "null"u8.ToArray(), "true"u8.ToArray(), "1e999"u8.ToArray(), "-0"u8.ToArray(),
        "99999999999999999999"u8.ToArray(), "\"NaN\""u8.ToArray(), "\\u0000"u8.ToArray(), "/*"u8.ToArray(), "{\"a\":"u8.ToArray(), "[1,"u8.ToArray()];
    static readonly byte[][] PasswordTokens = ["enc1:"u8.ToArray(), "="u8.ToArray(), "A"u8.ToArray(), "/+"u8.ToArray(), "\0"u8.ToArray()];

    /// <summary>Which record type the game reads from each data folder.</summary>
    static readonly (string Folder, Type Type)[] Tables =
    [
        ("Level", typeof(LevelBaseInfo)), ("Star", typeof(StarBaseInfo)), ("Reward", typeof(RewardBaseInfo)),
        ("Shop", typeof(ShopBaseInfo)), ("Config", typeof(ConfigBaseInfo)),
        ("GuideLevelData", typeof(List<GuideLevelBaseInfo>)), ("LanguageText", typeof(List<LanguageTextBaseInfo>)),
    ];

    /// <summary>
    /// Good inputs for a reader: the shipped tables under <paramref name="gameData"/> and a saved
    /// profile; for the password opener, sealed passwords (this needs the data folder set: it makes the key).
    /// </summary>
    public static List<Seed> Seeds(Reader reader, string gameData)
    {
        var seeds = new List<Seed>();
        if (reader == Reader.Password)
        {
            foreach (var p in new[] { Password, "a", new string('x', 200), "😀" })
                seeds.Add(new Seed(Encoding.Latin1.GetBytes(ProfilePassword.Protect(p)!), typeof(string)));
            return seeds;
        }
        var extension = reader == Reader.Binary ? NormalSerializaed.extension : JsonSerializaed.extension;
        foreach (var (folder, type) in Tables)
        {
            var dir = Path.Combine(gameData, folder);
            if (!Directory.Exists(dir)) continue;
            // A few of each table: the level files are many and alike.
            foreach (var file in Directory.GetFiles(dir, "*" + extension).Order(StringComparer.Ordinal).Take(4))
                seeds.Add(new Seed(File.ReadAllBytes(file), type));
        }
        var profile = new UserInfo { Password = "enc1:AAAA", PassportId = "p-1", gold = 77 };
        var rewards = new UserAllRewardInfo();
        // A reward with a list of skills (enums), which the shipped ones above may lack.
        var skills = new RewardBaseInfo { RewardId = 1, LevelSkillList = [Hopfall.AllEnum.SkillType.Skill3, Hopfall.AllEnum.SkillType.Skill5] };
        seeds.Add(new Seed(reader == Reader.Binary ? NormalSerializaed.Serialize(skills)! : Encoding.UTF8.GetBytes(JsonSerializaed.Serialize(skills)!), typeof(RewardBaseInfo)));
        seeds.Add(new Seed(reader == Reader.Binary ? NormalSerializaed.Serialize(profile)! : Encoding.UTF8.GetBytes(JsonSerializaed.Serialize(profile)!), typeof(UserInfo)));
        seeds.Add(new Seed(reader == Reader.Binary ? NormalSerializaed.Serialize(rewards)! : Encoding.UTF8.GetBytes(JsonSerializaed.Serialize(rewards)!), typeof(UserAllRewardInfo)));
        return seeds;
    }

    /// <summary>Runs <paramref name="count"/> damaged inputs, one after another on this thread.</summary>
    /// <remarks>With <paramref name="exitOnHang"/> an input still running after ten times <paramref name="hangAfter"/> is printed and ends the process.</remarks>
    public static FuzzReport Run(Reader reader, IReadOnlyList<Seed> seeds, long count, int seed, TimeSpan hangAfter, TextWriter? progress = null, bool exitOnHang = false)
    {
        var report = new FuzzReport { Reader = reader };
        var readers = seeds.Select(s => s.Type).Distinct().ToDictionary(t => t, t => Target(reader, t));
        var mutator = new Mutator(seed, seeds.Select(s => s.Bytes).ToList(), reader switch
        {
            Reader.Json => JsonTokens,
            Reader.Password => PasswordTokens,
            _ => null,
        });
        var previousSink = StorageLog.Sink;
        StorageLog.Sink = null; // a million refusals would fill the log
        using var watchdog = exitOnHang ? new Watchdog(hangAfter, progress) : null;
        var total = Stopwatch.StartNew();
        try
        {
            for (long i = 0; i < count; i++)
            {
                var input = mutator.Next(out var from);
                var read = readers[seeds[from].Type];
                var started = Stopwatch.GetTimestamp();
                watchdog?.Begin(input);
                var before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    if (read(input) != null) report.Accepted++;
                }
                catch (Exception e)
                {
                    report.Crashes++;
                    if (report.Samples.Count < 5) report.Samples.Add($"crash {e.GetType().Name}: {e.Message} on {Describe(input)}");
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                watchdog?.End();
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                report.Inputs++;
                if (allocated > report.LargestAllocation) (report.LargestAllocation, report.LargestAllocationInputBytes) = (allocated, input.Length);
                if (ms > report.SlowestMilliseconds) report.SlowestMilliseconds = ms;
                if (ms > hangAfter.TotalMilliseconds)
                {
                    report.Hangs++;
                    if (report.Samples.Count < 5) report.Samples.Add($"hang {ms:F0} ms on {Describe(input)}");
                }
                if (progress != null && (i + 1) % 100_000 == 0) progress.WriteLine($"  {reader}: {i + 1:N0} inputs");
            }
        }
        finally
        {
            StorageLog.Sink = previousSink;
        }
        report.Seconds = total.Elapsed.TotalSeconds;
        return report;
    }

    /// <summary>
    /// Good JSON inputs grown to just under <paramref name="limit"/>: for every list of every seed (one per
    /// record type and field), the list filled with copies of its first item. Mutations never come near
    /// the limit, and what a reader allocates per item only shows at that size.
    /// </summary>
    public static List<(Seed Seed, string What)> Grown(IReadOnlyList<Seed> seeds, int limit = StorageSettings.MaxJsonBytes)
    {
        var grown = new List<(Seed, string)>();
        var seen = new HashSet<string>();
        foreach (var seed in seeds)
        {
            var text = Encoding.UTF8.GetString(seed.Bytes);
            for (var at = text.IndexOf(":[", StringComparison.Ordinal); at >= 0; at = text.IndexOf(":[", at + 2, StringComparison.Ordinal))
            {
                var open = at + 1;
                var nameStart = text.LastIndexOf('"', at - 2);
                var what = seed.Type.Name + "." + (nameStart >= 0 ? text[(nameStart + 1)..(at - 1)] : "?");
                var itemEnd = EndOfItem(text, open + 1);
                var close = EndOfItem(text, open, array: true);
                if (itemEnd <= open + 1 || close < 0 || !seen.Add(what)) continue;
                var item = text[(open + 1)..itemEnd];
                var prefix = text[..(open + 1)];
                var suffix = text[close..];
                var room = limit - 16 - Encoding.UTF8.GetByteCount(prefix) - Encoding.UTF8.GetByteCount(suffix);
                var itemBytes = Encoding.UTF8.GetByteCount(item) + 1;
                if (room < itemBytes) continue;
                var body = new StringBuilder(room);
                body.Append(item);
                for (var n = room / itemBytes - 1; n > 0; n--) body.Append(',').Append(item);
                grown.Add((new Seed(Encoding.UTF8.GetBytes(prefix + body + suffix), seed.Type), what));
            }
        }
        return grown;
    }

    // Where the item starting at `from` ends (its ',' or the list's ']'), or with `array` the index of the
    // ']' closing the list opened at `from`; strings and nesting are skipped. -1 when the text ends first.
    static int EndOfItem(string text, int from, bool array = false)
    {
        var depth = 0;
        var inString = false;
        for (var i = from; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"': inString = true; break;
                case '[' or '{': depth++; break;
                case ']' or '}':
                    if (array && depth == 1) return i;
                    if (!array && depth == 0) return i;
                    depth--;
                    break;
                case ',' when !array && depth == 0: return i;
            }
        }
        return -1;
    }

    /// <summary>Reads every grown input once and notes the most any allocated per byte of input.</summary>
    public static void RunGrown(FuzzReport report, IReadOnlyList<Seed> seeds)
    {
        var previousSink = StorageLog.Sink;
        StorageLog.Sink = null;
        try
        {
            var readers = new Dictionary<Type, Func<byte[], object?>>();
            foreach (var (seed, what) in Grown(seeds))
            {
                if (!readers.TryGetValue(seed.Type, out var read)) readers[seed.Type] = read = Target(Reader.Json, seed.Type);
                var before = GC.GetAllocatedBytesForCurrentThread();
                try { read(seed.Bytes); }
                catch (Exception e)
                {
                    report.Crashes++;
                    if (report.Samples.Count < 5) report.Samples.Add($"crash {e.GetType().Name}: {e.Message} on {what} grown to {seed.Bytes.Length} bytes");
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                report.GrownInputs++;
                var ratio = (double)allocated / seed.Bytes.Length;
                report.GrownFigures.Add((what, seed.Bytes.Length, allocated));
                if (ratio > report.LargestGrownRatio)
                    (report.LargestGrownRatio, report.LargestGrownAllocation, report.LargestGrownInputBytes, report.LargestGrownWhat) = (ratio, allocated, seed.Bytes.Length, what);
            }
        }
        finally
        {
            StorageLog.Sink = previousSink;
        }
    }

    /// <summary>The game's own entry point for a reader and a record type.</summary>
    static Func<byte[], object?> Target(Reader reader, Type type)
    {
        switch (reader)
        {
            case Reader.Password:
                return bytes => ProfilePassword.Unprotect(Encoding.Latin1.GetString(bytes));
            case Reader.Binary:
            {
                var m = typeof(NormalSerializaed).GetMethod(nameof(NormalSerializaed.Deserialize), [typeof(byte[])])!.MakeGenericMethod(type);
                var call = m.CreateDelegate<Func<byte[], object?>>();
                return call;
            }
            default:
            {
                var m = typeof(JsonSerializaed).GetMethod(nameof(JsonSerializaed.Deserialize), [typeof(Stream)])!.MakeGenericMethod(type);
                var call = m.CreateDelegate<Func<Stream, object?>>();
                return bytes => call(new MemoryStream(bytes, writable: false));
            }
        }
    }

    static string Describe(byte[] input) =>
        $"{input.Length} bytes, starting {Convert.ToBase64String(input, 0, Math.Min(input.Length, 48))}";

    /// <summary>Reports an input that never returns, since such a run would otherwise just stop.</summary>
    sealed class Watchdog : IDisposable
    {
        readonly Thread thread;
        readonly TimeSpan limit;
        readonly TextWriter? output;
        volatile byte[]? current;
        long startedAt;
        volatile bool stop;

        public Watchdog(TimeSpan limit, TextWriter? output)
        {
            this.limit = limit * 10;
            this.output = output;
            thread = new Thread(Watch) { IsBackground = true, Name = "fuzz watchdog" };
            thread.Start();
        }

        public void Begin(byte[] input)
        {
            Interlocked.Exchange(ref startedAt, Stopwatch.GetTimestamp());
            current = input;
        }

        public void End() => current = null;

        void Watch()
        {
            while (!stop)
            {
                Thread.Sleep(250);
                var input = current;
                if (input == null || Stopwatch.GetElapsedTime(Interlocked.Read(ref startedAt)) < limit) continue;
                output?.WriteLine($"HANG: an input has run for over {limit.TotalSeconds:F0} s: {Describe(input)}");
                output?.Flush();
                Environment.Exit(3);
            }
        }

        public void Dispose() => stop = true;
    }
}
