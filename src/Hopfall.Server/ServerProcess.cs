/*
 * Launches this assembly as a child process under dotnet and exposes its addresses and console
 * output. Start passes the settings on the command line, collects both output streams and blocks
 * until the Ready pattern matches a line of standard output, because that line carries the
 * addresses. Only then is an instance built, so a caller holds one only after that line was seen.
 * If the wait fails, Start ends the process itself; otherwise the caller must call Dispose to stop
 * it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Hopfall.Server;

/// <summary>A server in a process of its own (this assembly run by dotnet), for running several on one machine.</summary>
public sealed partial class ServerProcess : IDisposable
{
    readonly Process process;
    /// <summary>
    /// Lines arrive on reader threads while callers read Output, so each access takes a lock on
    /// this list.
    /// </summary>
    readonly List<string> output = new();

    public string HttpAddress { get; }
    public string TcpAddress { get; }

    ServerProcess(Process process, string http, string tcp)
    {
        this.process = process;
        HttpAddress = http;
        TcpAddress = tcp;
    }

    /// <summary>What the process wrote so far.</summary>
    public string Output { get { lock (output) return string.Join("\n", output); } }

    /// <summary>
    /// Group 1 is the HTTP address and group 2 the TCP one. Without the "and tcp" part group 2 is
    /// empty, and TcpAddress becomes an empty string.
    /// </summary>
    [GeneratedRegex(@"^Hopfall server \([^)]*\) on (\S+?)(?: and tcp (\S+))?, database")]
    private static partial Regex Ready();

    /// <summary>Starts with settings given as --Name value pairs; returns once it listens.</summary>
    public static ServerProcess Start(IReadOnlyDictionary<string, string> settings, TimeSpan timeout)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(GameServer).Assembly.Location);
        foreach (var (name, value) in settings)
        {
            info.ArgumentList.Add("--" + name);
            info.ArgumentList.Add(value);
        }
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var p = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var lines = new List<string>();
        var ready = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream: a child that quits early fails the wait at
            // once instead of using up the timeout. After a match it changes nothing.
            if (e.Data == null) { ready.TrySetException(new InvalidOperationException("server process ended")); return; }
            lock (lines) lines.Add(e.Data);
            var m = Ready().Match(e.Data);
            if (m.Success) ready.TrySetResult(m);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // A timeout returns false here, while an early end throws from Wait; the catch below
            // handles both and reports what the child printed.
            if (!ready.Task.Wait(timeout)) throw new TimeoutException("server process did not start in time");
        }
        catch (Exception)
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            string said;
            lock (lines) said = string.Join("\n", lines);
            p.Dispose();
            throw new InvalidOperationException("server process failed to start:\n" + said);
        }
        var match = ready.Task.Result;
        var sp = new ServerProcess(p, match.Groups[1].Value, match.Groups[2].Value);
        lock (lines) sp.output.AddRange(lines);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (sp.output) sp.output.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (sp.output) sp.output.Add(e.Data); };
        return sp;
    }

    public bool HasExited => process.HasExited;

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(true); } catch (InvalidOperationException) { }
        process.WaitForExit(10000);
        process.Dispose();
    }
}
