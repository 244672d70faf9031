/*
 * Runs generated inputs through the chosen fuzz targets and prints one summary line per target,
 * followed by its distinct crashes. One seeded FuzzTargets instance serves the whole run, handing
 * out each input and then running it. Timings, allocations and crash groups restart with each
 * target, while the crash total carries over to decide the exit code: 0 for none, 1 for some, 2
 * for an unknown target name.
 */
using System.Globalization;
using Hopfall;
using Hopfall.Fuzz;

// dotnet run -c Release --project tools/Hopfall.Fuzz -- [inputs=1000000] [target|all] [seed=1]
var total = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
var targets = args.Length > 1 && args[1] != "all" ? [args[1]] : FuzzTargets.Names;
var seed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
if (targets.Any(t => !FuzzTargets.Names.Contains(t)))
{
    Console.Error.WriteLine("Targets: all, " + string.Join(", ", FuzzTargets.Names));
    return 2;
}
// The reader logs every soft failure; a million of them would only fill a file.
Debug.filePath = OperatingSystem.IsWindows() ? "NUL" : "/dev/null";
var hangLimit = TimeSpan.FromSeconds(1);
var crashes = 0;
using var fuzz = new FuzzTargets(seed);
foreach (var target in targets)
{
    // Integer division splits the budget evenly and drops the remainder: 1,000,000 inputs over 3
    // targets gives 333,333 each.
    var count = total / targets.Length;
    long largest = 0;
    var slowest = TimeSpan.Zero;
    var hangs = 0;
    var crashTypes = new Dictionary<string, (int Count, string Sample)>();
    var clock = System.Diagnostics.Stopwatch.StartNew();
    for (var i = 0; i < count; i++)
    {
        var input = fuzz.NextInput(target);
        var outcome = fuzz.Run(target, input);
        largest = Math.Max(largest, outcome.AllocatedBytes);
        if (outcome.Elapsed > slowest) slowest = outcome.Elapsed;
        if (outcome.Elapsed > hangLimit) hangs++;
        if (outcome.Crash != null)
        {
            var key = outcome.Crash.GetType().Name + ": " + outcome.Crash.Message;
            // Crashes sharing type and message form one group, which keeps only its first input,
            // cut to 64 bytes (128 hex digits).
            crashTypes[key] = crashTypes.TryGetValue(key, out var c) ? (c.Count + 1, c.Sample) : (1, Convert.ToHexString(input.AsSpan(0, Math.Min(64, input.Length))));
        }
    }
    var found = crashTypes.Values.Sum(c => c.Count);
    crashes += found;
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "{0,-15} inputs {1,8}  crashes {2}  hangs (>1 s) {3}  slowest {4:F2} ms  largest allocation {5:N0} bytes  {6:F0} inputs/s",
        target, count, found, hangs, slowest.TotalMilliseconds, largest, count / clock.Elapsed.TotalSeconds));
    foreach (var (what, (n, sample)) in crashTypes) Console.WriteLine($"    {n} x {what}  first input {sample}");
}
return crashes == 0 ? 0 : 1;
