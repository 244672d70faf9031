using System.Collections.Concurrent;

namespace Hopfall.Engine;

/// <summary>
/// The decoded files (texts, pictures, sounds) of one engine, keyed by kind and full path; the host
/// that makes the engine owns it. A file is decoded once and the same object is returned while
/// anything holds it. <see cref="UnloadUnused"/> lets go of every file: one still held by a live
/// object keeps its identity on the next load, one held by nothing is collected and read again.
/// </summary>
public sealed class ResourceStore
{
    sealed class Entry
    {
        // Until the first read finishes; dropped then, so only Strong (or after an unload Weak) holds the file.
        public Lazy<object?>? Decode;
        public object? Strong;
        public WeakReference<object>? Weak;

        public Entry(Lazy<object?> decode) => Decode = decode;
    }

    readonly ConcurrentDictionary<string, Entry> entries = new();

    /// <summary>
    /// Whether pictures and sounds read the decoded pixels and samples of other stores that share them,
    /// rather than decoding again. For headless runs, many engines one after another (tests, the level bot):
    /// every store still gets textures and clips of its own (a texture copies its pixels before a write).
    /// A window leaves it off (one engine).
    /// </summary>
    public bool SharesDecodedFiles { get; init; }

    /// <summary>The store of code that runs with no engine and of the desktop's one window (which decodes ahead of its engine).</summary>
    public static ResourceStore Process { get; } = new();

    /// <summary>How many decoded files the store holds right now.</summary>
    public int HeldCount
    {
        get
        {
            var n = 0;
            foreach (var e in entries.Values)
                if (e.Strong != null || (e.Weak != null && e.Weak.TryGetTarget(out _))) n++;
            return n;
        }
    }

    internal object? GetOrRead(string key, Func<object?> read)
    {
        while (true)
        {
            var entry = entries.GetOrAdd(key, static (_, r) => new Entry(new Lazy<object?>(r, LazyThreadSafetyMode.ExecutionAndPublication)), read);
            Lazy<object?>? decode;
            lock (entry)
            {
                if (entry.Strong != null) return entry.Strong;
                if (entry.Weak != null && entry.Weak.TryGetTarget(out var held))
                {
                    entry.Strong = held;
                    return held;
                }
                decode = entry.Decode;
            }
            if (decode == null)
            {
                // Collected since the unload: read it again under a fresh entry.
                entries.TryRemove(new KeyValuePair<string, Entry>(key, entry));
                continue;
            }
            var value = decode.Value;
            if (value == null)
            {
                // A failed read is tried again next time (the file may be fixed or appear).
                entries.TryRemove(new KeyValuePair<string, Entry>(key, entry));
                return null;
            }
            lock (entry)
            {
                if (entry.Decode == decode)
                {
                    entry.Strong = value;
                    entry.Decode = null;
                }
            }
            return value;
        }
    }

    /// <summary>Lets go of every decoded file; those still used elsewhere are found again, the rest collected.</summary>
    public void UnloadUnused()
    {
        foreach (var (key, entry) in entries)
        {
            lock (entry)
            {
                if (entry.Decode != null) continue; // still being read
                if (entry.Strong != null)
                {
                    entry.Weak = new WeakReference<object>(entry.Strong);
                    entry.Strong = null;
                }
                else if (entry.Weak == null || !entry.Weak.TryGetTarget(out _))
                    entries.TryRemove(new KeyValuePair<string, Entry>(key, entry));
            }
        }
    }
}
