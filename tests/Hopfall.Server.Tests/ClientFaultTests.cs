/*
 * Plays a faulty server to the game's own client and checks what the client does with each answer.
 * One test answers over HTTP from a small web application, the other over TCP from a script on a
 * background task. Both send the same request through Ask17002 and then step the game world until
 * something arrives. Good answers end up in one list and reports from the error hook in another,
 * so each test can tell which way an answer went.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hopfall.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hopfall.Tests;

/// <summary>Answers that are wrong in every way the wire allows: the client reports them and carries on.</summary>
public sealed class ClientFaultTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the game exists by the time the hook
    /// is set on its Net instance.
    /// </summary>
    readonly GameWorld world = new();
    readonly List<string> errors = new();
    readonly List<string> answers = new();

    public ClientFaultTests()
    {
        Hopfall.Net.Instance.NetErrorCallback = (type, id, msg) => errors.Add($"{type}:{id}:{msg}");
    }

    public void Dispose() => world.Dispose();

    void Ask17002(string mainServer)
    {
        GameConfig.MasterSeverIP = mainServer;
        // Only an answer handed to this request's callback is added to the list. Pushes and
        // failures must not reach it, so the list also shows what was kept out.
        Hopfall.Net.Instance.Send(17002, (_, r) => answers.Add((string)r!["ServerIP"]!), new ActionParam { ["Pid"] = "P1" }, NetServerType.MainServer, false);
    }

    /// <summary>
    /// A status other than 0 also gets the description "refused", which is the text the error hook
    /// is expected to report.
    /// </summary>
    static byte[] Answer(int msgId, int action, string serverIp, int status = 0) =>
        AnswerPacket.Build(new AnswerHead(status, msgId, status == 0 ? "" : "refused", action, ""), new BodyWriter().WriteString(serverIp).ToArray());

    /// <summary>
    /// The second value is the start of the expected error as "type:id:message". An empty one means
    /// that the answer must be accepted and no error is looked for.
    /// </summary>
    public static TheoryData<string, string> HttpCases => new()
    {
        { "truncated", "0:17002:unreadable answer" },
        { "bad-gzip", "0:17002:answer does not inflate" },
        { "status-500", "0:17002:HTTP/1.1 500 Internal Server Error" },
        { "refused", "0:17002:refused" },
        { "good-gzip", "" },
    };

    [Theory]
    [MemberData(nameof(HttpCases))]
    public async Task Http_BadAnswers_GoToTheErrorHook(string kind, string error)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so parallel tests don't collide. The real
        // address is known only after StartAsync, which is why the request is sent after it.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        app.MapPost("/", async (HttpContext c) =>
        {
            var good = Answer(1, 17002, "10.0.0.1:1");
            byte[] bytes = kind switch
            {
                "truncated" => good[..^3],
                "bad-gzip" => Encoding.ASCII.GetBytes("not gzip at all"),
                "good-gzip" => Frames.Gzip(good),
                "refused" => Answer(1, 17002, "", status: 10003),
                _ => [],
            };
            // Covers "bad-gzip" and "good-gzip". Header and status have to be set before the first
            // byte of the body is written, as they can't be changed once the response has started.
            if (kind.EndsWith("gzip")) c.Response.Headers.ContentEncoding = "gzip";
            if (kind == "status-500") c.Response.StatusCode = 500;
            await c.Response.Body.WriteAsync(bytes);
        });
        await app.StartAsync();
        Ask17002(app.Urls.First());
        Assert.True(world.StepUntilReal(() => errors.Count + answers.Count > 0, 10));
        if (error == "") Assert.Equal(new[] { "10.0.0.1:1" }, answers);
        else
        {
            // Single also fails on a second report of the same fault. Only the start of the text
            // is compared.
            Assert.StartsWith(error, errors.Single());
            Assert.Empty(answers);
        }
    }

    [Fact]
    public async Task Tcp_PushesBadFramesAndLateAnswers_AreSortedOut()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Runs beside the test because the client works only while this test steps its world;
        // waiting for the script first would block both.
        var script = Task.Run(async () =>
        {
            using var c = await listener.AcceptTcpClientAsync();
            var s = c.GetStream();
            // The request is read for its message id, without which the one proper answer below
            // could not be matched to it.
            var request = await Frames.ReadAsync(s, Frames.MaxLength, CancellationToken.None);
            Assert.True(RequestForm.TryParse(Encoding.ASCII.GetString(request!), "", out var r, out _));
            await s.WriteAsync(Frames.Frame(Answer(999, 1, "")));                 // heartbeat answer: dropped
            await s.WriteAsync(Frames.Frame(Answer(998, 17002, "pushed")));       // a push: decoded and logged
            var wrongLength = Answer(997, 17002, "x");
            // The change is made before framing, so the frame's own length is right and only the
            // answer inside is broken. The client can skip it and stay in step with the stream.
            wrongLength[0] ^= 1;
            await s.WriteAsync(Frames.Frame(wrongLength));                        // error hook
            await s.WriteAsync(Frames.Frame([0x1F, 0x8B, 0x08, 0x00, 1, 2, 3]));  // broken gzip: error hook
            await s.WriteAsync(Frames.Frame(Frames.Gzip(Answer(r.MsgId, 17002, "10.0.0.2:2"))));
            // Gives the client time to take in the good answer before the bad length ends the
            // connection.
            await Task.Delay(300);
            await s.WriteAsync(Wire.Int(Frames.MaxLength + 1));                   // too long: the client hangs up
            // Keeps this end open, so that it is the client that closes first.
            await Task.Delay(2000);
        });
        Ask17002("127.0.0.1:" + port);
        Assert.True(world.StepUntilReal(() => answers.Count == 1 && errors.Count == 2 && world.LogText.Contains("out of bounds"), 10), world.LogText);
        Assert.Equal(new[] { "10.0.0.2:2" }, answers);
        // The broken answer and the broken gzip give one report each. Neither yields a readable
        // head, so the id is 0 and not 17002.
        Assert.Equal(new[] { "0:0:unreadable answer", "0:0:unreadable answer" }, errors);
        // The push is decoded and logged, yet its text is not in the answers, since message id 998
        // belongs to no request.
        Assert.Contains("接受服务器消息  消息号:17002", world.LogText);
        // Brings any failed assertion or exception of the script into the test; otherwise it would
        // be lost on the background task.
        await script;
    }
}
