/*
 * Times the loading of each .ogg track under the output folder's BGM directory, over several
 * rounds, and prints one line of medians per track.
 */
using System.Diagnostics;
using Hopfall.Engine;

namespace Hopfall.Benchmarks;

/// <summary>What loading a music track costs the frame (reading its header) and the worker (decoding it).</summary>
public static class MusicBenchmark
{
    public static void Run(int rounds = 5)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Audio", "BGM");
        foreach (var file in Directory.GetFiles(folder, "*.ogg").Order())
        {
            var bytes = File.ReadAllBytes(file);
            var header = new List<double>();
            var decode = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                // One stopwatch covers both stages, so the decode figure is time since the read
                // began and includes the header: 2 ms of header and 300 ms of waiting are recorded
                // as 2 and 302.
                var sw = Stopwatch.StartNew();
                var clip = OggReader.Read(bytes, file)!;
                header.Add(sw.Elapsed.TotalMilliseconds);
                clip.WaitForLoad(TimeSpan.FromMinutes(1));
                decode.Add(sw.Elapsed.TotalMilliseconds);
            }
            header.Sort();
            decode.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"{"music " + Path.GetFileName(file),-26} {bytes.Length / 1024} KiB; on the frame (header) median {header[rounds / 2]:0.00} ms; decoded on a worker in median {decode[rounds / 2]:0} ms"));
        }
    }
}
