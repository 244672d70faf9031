/*
 * Carries length-prefixed frames between the game and one server, over plain TCP or TLS. Send
 * notes the package in _sendList and queues its bytes; the DrainOutbox task passes them to
 * PostSend, which connects on demand and also serves the heartbeat timer. Open starts a receive
 * thread whose frames reach Deliver, which puts the matching package on _receiveQueue or a new one
 * on _pushQueue, for Dequeue and DequeuePush to hand out. ProcessTimeOut has to be called
 * repeatedly to expire unanswered requests. A non-null _socket means connected: Close clears it,
 * which ends the receive loop, and the next PostSend connects anew.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
using Hopfall.Engine;
using Hopfall.Protocol;

namespace Hopfall;

/// <summary>
/// One framed TCP connection to a server: a receive thread, a heartbeat timer, answers matched to
/// requests by message number, pushes and time-outs queued for the main thread.
/// </summary>
public class SocketConnect
{
    /// <summary>
    /// In seconds, unlike the other limits here, which are in milliseconds.
    /// </summary>
    public const int TimeOut = 30;
    public const int HearInterval = 10000;
    const int SendLimitMs = 5000;
    /// <summary>
    /// Applies to the TCP connect and to the TLS handshake separately, so with TLS an Open can take
    /// about 10 s.
    /// </summary>
    const int ConnectLimitMs = 5000;
    /// <summary>The heartbeat period in use (tests shorten it).</summary>
    internal static int HeartbeatIntervalMs { get => heartbeat.Value; set => heartbeat.Value = value; }

    static readonly EngineLocal<int> heartbeat = EngineLocal<int>.Setting(HearInterval);
    // A server that stops inside a message is given this long before the connection is dropped.
    const int ReceiveStallMs = 10000;

    readonly int _serverID;
    Socket? _socket;
    // With TLS toward the server, what goes through the socket goes through this.
    System.Net.Security.SslStream? _secure;
    readonly bool _tls = GameConfig.TcpTls;
    readonly string _host;
    readonly int _port;
    readonly IHeadFormater _formater;
    /// <summary>
    /// Requests still without an answer, guarded by a lock on the list itself. Close leaves them
    /// here, so those cut off by a lost connection end through ProcessTimeOut.
    /// </summary>
    readonly List<SocketPackage> _sendList = new();
    /// <summary>
    /// Holds answered and timed-out requests alike; ErrorCode tells them apart.
    /// </summary>
    readonly Queue<SocketPackage> _receiveQueue = new();
    readonly Queue<SocketPackage> _pushQueue = new();
    Thread? _thread;
    Timer? _heartbeatThread;
    byte[]? _hearbeatPackage;

    // Sends leave the main thread in order; one at a time reaches the socket.
    readonly Channel<byte[]> outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Keeps the outbox task and the heartbeat timer from writing at once, which would mix the
    /// bytes of two frames. Close does not take it, so a connection can be closed while a send is
    /// still waiting.
    /// </summary>
    readonly object sendGate = new();

    /// <summary>The clock of send times and time-outs: the engine's real time, so a manual clock drives it in tests.</summary>
    public static DateTime Now => DateTime.UnixEpoch.AddSeconds(Hopfall.Engine.Engine.HasCurrent ? Time.realtimeSinceStartup : 0);

    public SocketConnect(int serverID, string host, int port, IHeadFormater formater)
    {
        _serverID = serverID;
        _host = host;
        _port = port;
        _formater = formater;
        _ = Task.Run(DrainOutbox);
    }

    public bool IsOpen => _socket != null;

    long faults;
    /// <summary>How often this connection dropped or could not send; a request sent before a change will get no answer.</summary>
    public long Faults => Interlocked.Read(ref faults);

    public void Open()
    {
        // A failed Open throws nothing here: callers learn of it by _socket still being null.
        if (_socket != null || !NetReach.Reachable(_host + ":" + _port)) return;
        // Connects outside the connection's lock, so a quit never waits on a slow connect.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = ReceiveStallMs };
        System.Net.Security.SslStream? secure = null;
        try
        {
            // Wait returns false when the limit passes and throws an AggregateException when the
            // connect fails; both end in the catch, which unwraps the cause for the log.
            if (!socket.ConnectAsync(_host, _port).Wait(ConnectLimitMs)) throw new TimeoutException("no answer in " + ConnectLimitMs + " ms");
            if (_tls)
            {
                // The TLS stream does not own the socket, so every path that drops the connection
                // has to dispose of both.
                secure = new System.Net.Security.SslStream(new NetworkStream(socket, ownsSocket: false), false, (_, cert, _, errors) => TlsTrust.Validate(cert, errors));
                var options = new System.Net.Security.SslClientAuthenticationOptions { TargetHost = _host };
                if (!secure.AuthenticateAsClientAsync(options).Wait(ConnectLimitMs)) throw new TimeoutException("no TLS handshake in " + ConnectLimitMs + " ms");
            }
        }
        catch (Exception e)
        {
            secure?.Dispose();
            socket.Dispose();
            Debug.LogWarning("Socket connect " + _host + ":" + _port + " failed: " + e.GetBaseException().Message);
            return;
        }
        lock (this)
        {
            // Checked again under the lock because another caller may have connected meanwhile;
            // the later one discards its own socket and keeps the first.
            if (_socket != null)
            {
                secure?.Dispose();
                socket.Dispose();
                return;
            }
            // Must be set before the thread starts, since the receive loops run only while _socket
            // is their own socket.
            _socket = socket;
            _secure = secure;
            if (_heartbeatThread == null)
            {
                // The period is read once per timer, so a changed HeartbeatIntervalMs takes effect
                // at the first Open after a Close. The first beat comes after one full period.
                _heartbeatThread = new Timer(SendHeartbeatPackage, null, HeartbeatIntervalMs, HeartbeatIntervalMs);
                ReBuildHearbeat();
            }
            _thread = secure == null
                ? new Thread(CheckReceive) { IsBackground = true, Name = "SocketConnect " + _serverID }
                : new Thread(CheckReceiveSecure) { IsBackground = true, Name = "SocketConnect TLS " + _serverID };
            // The state's shape must match the cast in the chosen loop: a bare socket for
            // CheckReceive, a pair for CheckReceiveSecure.
            _thread.Start(secure == null ? socket : (socket, secure));
        }
    }

    public void Send(byte[] data, SocketPackage package)
    {
        if (data == null) return;
        // Listed before its bytes are queued, so even the fastest answer finds its request.
        lock (_sendList) _sendList.Add(package);
        outbox.Writer.TryWrite(data);
    }

    async Task DrainOutbox()
    {
        // Turns false once Shutdown has completed the writer and the queue is empty, which ends
        // the task.
        while (await outbox.Reader.WaitToReadAsync().ConfigureAwait(false))
            while (outbox.Reader.TryRead(out var data))
                PostSend(data);
    }

    public bool PostSend(byte[] data)
    {
        lock (sendGate)
        {
            if (_socket == null) Open();
            var socket = _socket;
            if (socket == null)
            {
                // Counted here because Close returns early without a socket; a send that fails
                // further down is counted by Close.
                Interlocked.Increment(ref faults);
                return false;
            }
            try
            {
                var secure = _secure;
                var sending = secure != null ? secure.WriteAsync(data).AsTask() : socket.SendAsync(data, SocketFlags.None);
                // A write that is late or throws falls through to Close. Part of the frame may
                // already be out, so nothing more can follow on the same stream.
                if (sending.Wait(SendLimitMs)) return true;
            }
            catch (Exception) { }
            Debug.Log("asyncSend error close socket");
            Close();
            return false;
        }
    }

    public void ReBuildHearbeat() => _hearbeatPackage = _formater.BuildHearbeatPackage(_serverID);

    public void SendHeartbeatPackage(object? state)
    {
        var beat = _hearbeatPackage;
        if (beat == null) return;
        if (!PostSend(beat)) Debug.Log("send heartbeat paketage fail");
    }

    void CheckReceive(object? state)
    {
        var socket = (Socket)state!;
        var lengthBytes = new byte[4];
        // After a reconnect _socket is another object, so an old thread stops instead of reading
        // from the new connection.
        while (ReferenceEquals(_socket, socket))
        {
            try
            {
                // The wait is 5 microseconds. A socket is also readable when the peer has closed,
                // which shows as readable with nothing available.
                if (socket.Poll(5, SelectMode.SelectRead))
                {
                    if (socket.Available == 0)
                    {
                        Debug.Log("Close Socket");
                        Close();
                        return;
                    }
                    // Fewer than 4 bytes means the peer closed inside the prefix; the next round
                    // then finds nothing available and closes.
                    if (ReadExactly(socket, lengthBytes) == 4 && !TakeFrame(lengthBytes, buffer => ReadExactly(socket, buffer))) return;
                }
                else if (socket.Poll(5, SelectMode.SelectError))
                {
                    Close();
                    EngineLog.Info("SelectError Close Socket");
                    return;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
            {
                // When Close ran on another thread, the error is just its echo and is not logged.
                if (ReferenceEquals(_socket, socket)) Debug.LogWarning("Socket receive failed: " + e.Message);
                Close();
                return;
            }
            Thread.Sleep(5);
        }
    }

    /// <summary>Reads the body of a frame whose length has come and delivers it; false when the connection had to close.</summary>
    bool TakeFrame(byte[] lengthBytes, Func<byte[], int> readExactly)
    {
        // The prefix counts the body only: bytes 05 00 00 00 announce 5 more bytes. It is signed,
        // so FF FF FF FF reads as -1 and is refused.
        var length = BinaryPrimitives.ReadInt32LittleEndian(lengthBytes);
        if (!FrameLengthOk(length))
        {
            // A frame that long cannot be skipped safely: the stream is out of step.
            Debug.LogWarning("Socket frame length " + length + " out of bounds, closing");
            Close();
            return false;
        }
        // A length of 0 passes: nothing is read and an empty body is delivered.
        var bytes = new byte[length];
        if (readExactly(bytes) < length)
        {
            Debug.LogWarning("Socket closed inside a message");
            Close();
            return false;
        }
        Deliver(length, bytes);
        return true;
    }

    /// <summary>The receive thread over TLS: blocking reads, since bytes can wait inside the TLS layer where polling the socket does not see them.</summary>
    void CheckReceiveSecure(object? state)
    {
        var (socket, secure) = ((Socket, System.Net.Security.SslStream))state!;
        var lengthBytes = new byte[4];
        while (ReferenceEquals(_socket, socket))
        {
            try
            {
                // No limit between frames, as a quiet server is normal; a Close elsewhere disposes
                // the stream and so ends this read.
                if (ReadExactly(secure, lengthBytes, 0) < 4)
                {
                    Debug.Log("Close Socket");
                    Close();
                    return;
                }
                if (!TakeFrame(lengthBytes, buffer => ReadExactly(secure, buffer, ReceiveStallMs))) return;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or OperationCanceledException or System.Security.Authentication.AuthenticationException)
            {
                if (ReferenceEquals(_socket, socket)) Debug.LogWarning("Socket receive failed: " + e.Message);
                Close();
                return;
            }
        }
    }

    // limitMs 0: wait for as long as the connection stays open.
    static int ReadExactly(Stream stream, byte[] buffer, int limitMs)
    {
        // The socket's ReceiveTimeout does not cover asynchronous reads, so the limit is set here.
        // It spans the whole buffer, not each read, and running out raises
        // OperationCanceledException.
        using var limit = limitMs > 0 ? new CancellationTokenSource(limitMs) : null;
        var total = 0;
        while (total < buffer.Length)
        {
            var n = stream.ReadAsync(buffer.AsMemory(total), limit?.Token ?? CancellationToken.None).AsTask().GetAwaiter().GetResult();
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    static int ReadExactly(Socket socket, byte[] buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            // Receive may return less than asked: a 10-byte body can come as 4 and then 6.
            var n = socket.Receive(buffer, total, buffer.Length - total, SocketFlags.None);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    /// <summary>
    /// The lower bound matters as much as the upper, since a negative length would make the array
    /// allocation throw.
    /// </summary>
    internal static bool FrameLengthOk(int length) => length >= 0 && length <= Frames.MaxLength;

    /// <summary>One received frame: inflated when it is gzip, parsed, matched to its request or queued as a push.</summary>
    internal void Deliver(int length, byte[] bytes)
    {
        if (Frames.IsGzip(bytes))
        {
            try { bytes = NetReader.Decompression(bytes); }
            catch (Exception e)
            {
                Debug.LogWarning("Socket answer does not inflate: " + e.Message);
                bytes = [];
            }
        }
        var reader = new NetReader(_formater);
        reader.pushNetStream(bytes, NetworkType.Socket);
        Debug.Log("Socket receive ok, revLen:" + length + ", actionId:" + reader.ActionId + ", msgId:" + reader.RmId + ", error:" + reader.StatusCode + reader.Description + ", packLen:" + reader.Buffer.Length);

        SocketPackage? match = null;
        lock (_sendList)
        {
            // An answer that comes after its request timed out finds no entry and is queued as a
            // push.
            var index = _sendList.FindIndex(p => p.MsgId == reader.RmId);
            if (index >= 0)
            {
                match = _sendList[index];
                match.Reader = reader;
                match.ErrorCode = reader.StatusCode;
                match.ErrorMsg = reader.Description;
            }
        }
        if (match != null)
        {
            // Queued after its fields are filled, so whoever dequeues it sees the complete answer.
            // The two locks are taken in turn, never nested.
            lock (_receiveQueue) _receiveQueue.Enqueue(match);
            lock (_sendList) _sendList.Remove(match);
            return;
        }
        var push = new SocketPackage { MsgId = reader.RmId, ActionId = reader.ActionId, ErrorCode = reader.StatusCode, ErrorMsg = reader.Description, Reader = reader };
        lock (_pushQueue) _pushQueue.Enqueue(push);
    }

    public SocketPackage? Dequeue()
    {
        lock (_receiveQueue) return _receiveQueue.Count > 0 ? _receiveQueue.Dequeue() : null;
    }

    public SocketPackage? DequeuePush()
    {
        lock (_pushQueue) return _pushQueue.Count > 0 ? _pushQueue.Dequeue() : null;
    }

    public void ProcessTimeOut()
    {
        SocketPackage? expired = null;
        var now = Now;
        lock (_sendList)
        {
            // Takes one package per call, and only past the limit: sent at 100 s, it still waits
            // at 130 s and expires at 130.1 s.
            expired = _sendList.Find(p => (now - p.SendTime).TotalSeconds > TimeOut);
            if (expired != null)
            {
                expired.ErrorCode = (int)ErrorCode.TimeOutError;
                expired.ErrorMsg = "TimeOut";
            }
        }
        if (expired == null) return;
        lock (_receiveQueue) _receiveQueue.Enqueue(expired);
        lock (_sendList) _sendList.Remove(expired);
    }

    /// <summary>Closes for good: the send queue ends too (application quit).</summary>
    public void Shutdown()
    {
        outbox.Writer.TryComplete();
        Close();
    }

    public void Close()
    {
        if (_socket == null) return;
        lock (this)
        {
            var socket = _socket;
            // Of several threads closing together, one gets past this point, so each connection
            // adds one fault.
            if (socket == null) return;
            // Cleared before the disposal below, so a receive thread woken by it already sees the
            // connection as gone.
            _socket = null;
            Interlocked.Increment(ref faults);
            var secure = _secure;
            _secure = null;
            try { secure?.Dispose(); } catch (Exception) { }
            // Throws when the peer has already disconnected; swallowed so that the socket and
            // timer are still released.
            try { socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
            socket.Close();
            _heartbeatThread?.Dispose();
            // Null makes the next Open create a new timer and rebuild the heartbeat package.
            _heartbeatThread = null;
            // The receive thread ends by itself once it sees the socket gone.
            _thread = null;
        }
    }
}
