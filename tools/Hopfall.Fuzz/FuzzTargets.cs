/*
 * Builds well-formed protocol messages once, damages copies of them with seeded random edits and
 * measures how the client and server code takes each one. A caller picks a target name, gets bytes
 * from NextInput and passes them to Run, which returns any escaped exception with the allocation
 * and time of that call. The random source, the client connection, the request handler and its
 * SQLite store live as long as the instance, so an outcome may depend on the inputs run before it.
 * Dispose closes the store and removes its temporary folder.
 */
using System.Buffers.Binary;
using System.Text;
using Hopfall.Protocol;
using Hopfall.Server;
using Hopfall.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Hopfall.Fuzz;

/// <summary>What one input did to one target.</summary>
public readonly record struct FuzzOutcome(Exception? Crash, long AllocatedBytes, TimeSpan Elapsed);

/// <summary>
/// Mutations of valid messages, fed to the client's reader and frame handling and to the server's
/// request parser and frame reader. Expected refusals are not crashes; anything else thrown is.
/// </summary>
public sealed class FuzzTargets : IDisposable
{
    /// <summary>
    /// A new name needs a case in both NextInput and Run: NextInput throws for a name it doesn't
    /// know, while Run would do nothing and report no crash.
    /// </summary>
    public static readonly string[] Names = ["reader", "client-frame", "server-request", "server-frame"];

    readonly Random random;
    readonly ActionHandler handler;
    readonly IGameStore store;
    readonly string folder;
    readonly byte[][] answers;
    readonly byte[][] requests;
    readonly SocketConnect connection = new(2, "127.0.0.1", 1, new DefaultHeadFormater());

    /// <summary>
    /// The same seed and the same order of calls give the same mutations. The folder name is a
    /// fresh GUID, so instances running side by side don't share a database, and the tables are
    /// migrated before the handler gets the store.
    /// </summary>
    public FuzzTargets(int seed)
    {
        random = new Random(seed);
        folder = Path.Combine(Path.GetTempPath(), "hopfall-fuzz", Guid.NewGuid().ToString("N"));
        store = new SqliteGameStore(Path.Combine(folder, "fuzz.db"));
        store.Migrate();
        handler = new ActionHandler(store, new ServerOptions(), NullLogger.Instance);
        answers = ValidAnswers();
        requests = ValidRequests();
    }

    static byte[][] ValidAnswers()
    {
        byte[] Packet(int action, byte[] body) => AnswerPacket.Build(new AnswerHead(0, 3, "ok", action, "2026-01-01 00:00:00"), body);
        return
        [
            Packet(17002, new BodyWriter().WriteString("127.0.0.1:9001").ToArray()),
            Packet(21002, new BodyWriter().WriteString("P1").WriteString("pw").WriteString("http://127.0.0.1:1").ToArray()),
            Packet(21004, new BodyWriter().WriteString("sid").WriteString("12").WriteInt(0).WriteString("t").WriteInt(1)
                .WriteString("P1").WriteString("").WriteString("").WriteString("").ToArray()),
            Packet(19804, []),
            Packet(1, new BodyWriter().WriteInt(12).WriteInt(5).WriteInt(7).WriteInt(16).WriteString("abcd").WriteInt(0).ToArray()),
        ];
    }

    /// <summary>
    /// Each of the five parameter strings is encoded twice, with the last flag of BodyText off and
    /// on, which gives ten requests.
    /// </summary>
    static byte[][] ValidRequests()
    {
        string P(int msg, int action, string rest) => RequestForm.Header(msg, "", 0, "") + "&actionId=" + action + rest;
        string[] parameters =
        [
            P(1, 21002, "&DeviceID=" + WireText.UrlEncode("device 1")),
            P(2, 17002, "&Pid=P1"),
            P(3, 21004, "&MobileType=1&Pid=P1&Pwd=pw&DeviceID=d&GameType=1&ScreenX=540&ScreenY=960&RetailID=1&ServerID=1&ClientAppVersion=1.0.0&UserOrigin=ORLOPT1"),
            P(4, 19804, "&EventId=Level_1_Play&EventSubJson=" + WireText.UrlEncode("{\"Username_Device\":\"Username__Device_d\",\"Refill\":\"Refill_20\",\"Coins\":null}")),
            P(5, 1, ""),
        ];
        return parameters.SelectMany(p => new[] { Encoding.ASCII.GetBytes(RequestForm.BodyText(p, "", false)), Encoding.ASCII.GetBytes(RequestForm.BodyText(p, "", true)) }).ToArray();
    }

    /// <summary>
    /// Boundary values for overwriting four bytes, which may hit a length or a count. int.MaxValue
    /// - 3 is the smallest int that overflows when 4 is added.
    /// </summary>
    static readonly int[] Interesting = [-1, 0, 1, 3, 4, 5, 255, 65536, int.MaxValue, int.MinValue, int.MaxValue - 3];

    /// <summary>
    /// Applies one to four edits to a copy, so the shared seed messages stay intact. An edit whose
    /// guard fails falls through to the default, which cuts the data at the chosen position; on
    /// empty data that does nothing, and only an insert can make it grow again.
    /// </summary>
    public byte[] Mutate(byte[] seed)
    {
        var data = seed.ToList();
        var steps = 1 + random.Next(4);
        for (var i = 0; i < steps; i++)
        {
            var at = data.Count == 0 ? 0 : random.Next(data.Count);
            switch (random.Next(7))
            {
                case 0 when data.Count > 0: data[at] ^= (byte)(1 << random.Next(8)); break;
                case 1 when data.Count > 0: data[at] = (byte)random.Next(256); break;
                case 2: data.Insert(at, (byte)random.Next(256)); break;
                case 3 when data.Count > 0: data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(8))); break;
                // Needs four bytes from the position on. With 10 bytes and position 8 the guard
                // fails (10 < 12), and the default cuts the data to 8 bytes instead.
                case 4 when data.Count >= at + 4:
                    var v = Interesting[random.Next(Interesting.Length)];
                    var b = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(b, v);
                    for (var k = 0; k < 4; k++) data[at + k] = b[k];
                    break;
                case 5 when data.Count > 0:
                    var from = random.Next(data.Count);
                    var slice = data.GetRange(from, Math.Min(data.Count - from, 1 + random.Next(16)));
                    // The upper bound is Count + 1 so that the copied slice can also land after
                    // the last byte.
                    data.InsertRange(random.Next(data.Count + 1), slice);
                    break;
                default: if (data.Count > 0) data.RemoveRange(at, data.Count - at); break;
            }
        }
        return data.ToArray();
    }

    public byte[] NextInput(string target) => target switch
    {
        "reader" or "client-frame" => Mutate(answers[random.Next(answers.Length)]),
        "server-request" => Mutate(requests[random.Next(requests.Length)]),
        "server-frame" => Mutate(Frames.Frame(requests[random.Next(requests.Length)])),
        _ => throw new ArgumentException(target),
    };

    public FuzzOutcome Run(string target, byte[] input)
    {
        // Counts this thread only; what a target allocates on other threads is not in the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Exception? crash = null;
        try
        {
            switch (target)
            {
                case "reader": Reader(input); break;
                case "client-frame": ClientFrame(input); break;
                // Blocking through GetAwaiter().GetResult() rethrows the handler's own exception,
                // not an AggregateException around it.
                case "server-request": handler.HandleAsync(input, "fuzz").GetAwaiter().GetResult(); break;
                case "server-frame": ServerFrame(input); break;
            }
        }
        catch (Exception e) { crash = e; }
        return new FuzzOutcome(crash, GC.GetAllocatedBytesForCurrentThread() - before, clock.Elapsed);
    }

    static void Reader(byte[] input)
    {
        var r = new NetReader(new DefaultHeadFormater());
        if (!r.pushNetStream(input, NetworkType.Http)) return;
        // Every decoder gets every accepted packet, whichever action it was built for, so each one
        // also meets bodies laid out for another.
        foreach (var id in new[] { 17002, 21002, 21004, 19804 })
        {
            var action = ActionFactory.Create(id)!;
            r.SetBuffer(r.Buffer);
            action.TryDecodePackage(r);
        }
        // A generic walk over nested records, as a list decoder would do it.
        r.SetBuffer(r.Buffer);
        // The fixed eight rounds bound the walk whatever counts the input claims.
        for (var i = 0; i < 8; i++)
        {
            if (r.recordBegin())
            {
                r.getInt();
                r.readString();
                r.getDateTime();
            }
            r.recordEnd();
            r.readBytes();
            r.getRecordNumber();
        }
    }

    void ClientFrame(byte[] input)
    {
        if (input.Length < 4) return;
        var length = BinaryPrimitives.ReadInt32LittleEndian(input);
        if (!SocketConnect.FrameLengthOk(length)) return;
        // Delivered twice: first the input's own leading four bytes as the length with the rest as
        // payload, then the whole input as gzip data, compressed here unless it already looks so.
        connection.Deliver(length, input[4..]);
        connection.Deliver(input.Length, Frames.IsGzip(input) ? input : Frames.Gzip(input));
        // The connection is shared between inputs, so its queue is emptied here to keep pushes
        // from piling up.
        while (connection.DequeuePush() != null) { }
    }

    /// <summary>
    /// Reads frames until none is left and handles each in turn. The two exceptions caught count as
    /// refusals of a bad or cut-off frame; others reach Run as crashes.
    /// </summary>
    void ServerFrame(byte[] input)
    {
        using var stream = new MemoryStream(input);
        try
        {
            while (Frames.ReadAsync(stream, Frames.MaxLength, CancellationToken.None).GetAwaiter().GetResult() is { } frame)
                handler.HandleAsync(frame, "fuzz").GetAwaiter().GetResult();
        }
        catch (InvalidDataException) { }
        catch (EndOfStreamException) { }
    }

    public void Dispose()
    {
        // The store goes first, since an open database file can block the delete. If the delete
        // still fails with an IOException, the folder is left behind.
        store.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
