using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

namespace Hopfall.DataTool.Play;

/// <summary>
/// Plays many attempts side by side. The game keeps its state in statics (one run per process),
/// so each worker thread loads its own copy of the game's assemblies into a load context of its
/// own and plays its attempts there, one after another.
/// </summary>
public static class IsolatedPlay
{
    /// <summary>The entry a worker's copy is called through: primitive arguments only, across contexts.</summary>
    public static class Entry
    {
        [ThreadStatic] static LevelRun? run;

        public static void Open(string resourcesRoot, string dataDir)
        {
            // The game logs to its own file; the engine's console lines would drown the progress bar.
            Hopfall.Engine.EngineLog.Sink = (_, _) => { };
            run = new LevelRun(resourcesRoot, dataDir);
        }

        public static string Play(int level, int seed) => run!.Play(level, seed).Line();

        public static float Window(int level) => run!.Window(level);

        public static void Close() => run?.Close();
    }

    sealed class GameContext : AssemblyLoadContext
    {
        readonly string dir;
        Type? entry;

        public GameContext(string dir) : base("level play", isCollectible: true) => this.dir = dir;

        /// <summary>This copy's <see cref="IsolatedPlay.Entry"/>.</summary>
        public Type Entry => entry ??= LoadFromAssemblyPath(typeof(IsolatedPlay).Assembly.Location).GetType(typeof(Entry).FullName!)!;

        public string Dir => dir;

        protected override Assembly? Load(AssemblyName name)
        {
            // The framework is shared; the game and its libraries are this context's own.
            var path = Path.Combine(dir, name.Name + ".dll");
            return File.Exists(path) && !IsFramework(name) ? LoadFromAssemblyPath(path) : null;
        }

        static bool IsFramework(AssemblyName name) =>
            name.Name is { } n && (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal) || n == "netstandard" || n == "mscorlib");
    }

    // Copies of the game kept between runs: a copy costs its loading and its compiled code, and a
    // process that plays again and again (the level studio re-estimates on every edit) would
    // otherwise pay that each time and pile up copies faster than they unload.
    static readonly ConcurrentBag<GameContext> idle = new();
    static int idleCount;

    static GameContext Take(string dir)
    {
        while (idle.TryTake(out var c))
        {
            Interlocked.Decrement(ref idleCount);
            if (c.Dir == dir) return c;
            c.Unload();
        }
        return new GameContext(dir);
    }

    static void Give(GameContext context, bool healthy)
    {
        // A copy whose play failed may hold a game half torn down: it goes.
        if (!healthy || Interlocked.Increment(ref idleCount) > Environment.ProcessorCount)
        {
            if (healthy) Interlocked.Decrement(ref idleCount);
            context.Unload();
            return;
        }
        idle.Add(context);
    }

    /// <summary>
    /// Plays every job (a level and its seeds, in turn by one worker) on <paramref name="workers"/> threads; <paramref name="data"/>
    /// is placed in each worker's data folder first. <paramref name="done"/> hears each attempt as it ends.
    /// </summary>
    public static List<Attempt> Run(IReadOnlyList<(int level, int[] seeds)> jobs, string resourcesRoot,
        IEnumerable<KeyValuePair<string, byte[]>> data, int workers, Action<Attempt>? done = null,
        IDictionary<int, float>? windows = null, CancellationToken cancel = default)
    {
        var queue = new ConcurrentQueue<(int level, int[] seeds)>(jobs);
        var results = new ConcurrentBag<Attempt>();
        var errors = new ConcurrentQueue<Exception>();
        var files = data.ToList();
        var here = typeof(IsolatedPlay).Assembly.Location;
        var dir = Path.GetDirectoryName(here)!;
        var root = Path.Combine(Path.GetTempPath(), "hopfall-level-play", Guid.NewGuid().ToString("N"));
        var threads = new List<Thread>();
        for (var w = 0; w < Math.Max(1, Math.Min(workers, jobs.Count)); w++)
        {
            var dataDir = Path.Combine(root, w.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var thread = new Thread(() =>
            {
                var context = Take(dir);
                var healthy = false;
                try
                {
                    LevelRun.PlaceData(dataDir, files);
                    var entry = context.Entry;
                    entry.GetMethod(nameof(Entry.Open))!.Invoke(null, new object[] { resourcesRoot, dataDir });
                    var play = entry.GetMethod(nameof(Entry.Play))!;
                    var window = entry.GetMethod(nameof(Entry.Window))!;
                    while (queue.TryDequeue(out var job))
                    {
                        foreach (var seed in job.seeds)
                        {
                            if (cancel.IsCancellationRequested) break;
                            var attempt = Attempt.Parse((string)play.Invoke(null, new object[] { job.level, seed })!);
                            results.Add(attempt);
                            done?.Invoke(attempt);
                        }
                        if (windows != null && !cancel.IsCancellationRequested)
                            lock (windows) windows[job.level] = (float)window.Invoke(null, new object[] { job.level })!;
                    }
                    entry.GetMethod(nameof(Entry.Close))!.Invoke(null, null);
                    healthy = true;
                }
                catch (Exception e)
                {
                    errors.Enqueue(e is TargetInvocationException { InnerException: { } inner } ? inner : e);
                    queue.Clear();
                }
                finally
                {
                    Give(context, healthy);
                }
            }, 64 * 1024 * 1024) { IsBackground = true, Name = "level play " + w };
            threads.Add(thread);
            thread.Start();
        }
        foreach (var t in threads) t.Join();
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (!errors.IsEmpty) throw new AggregateException("level play failed", errors);
        cancel.ThrowIfCancellationRequested();
        return results.OrderBy(a => a.Level).ThenBy(a => a.Seed).ToList();
    }
}
