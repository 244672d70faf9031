/*
 * Sends numbered actions and routes their answers. Send sets the server's URL, makes the action
 * and takes the HTTP or the framed TCP path by the form of that URL. An HTTP request runs as a
 * coroutine that ends in OnHttpRespond, while Update collects TCP answers and pushes from the
 * connections. Accepted answers of both paths meet in OnRespond, which decodes them and calls
 * back; failures go to the error hook and NetFailures. Both paths share one NetWriter per server,
 * which must be reset after each body is built.
 */
using System.Globalization;
using System.Collections;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// The request layer: sends one numbered action to the main or the branch server over HTTP or framed
/// TCP and hands the decoded answer to the caller's callback on the main thread.
/// </summary>
public class Net : Behaviour
{
    public const int OVER_TIME = 30;

    public enum Status { eStartRequest = 0, eEndRequest = 1 }

    public delegate void RequestNotifyDelegate(Status eStatus);
    public delegate void NetError(int nType, int actionId, string strMsg);
    public delegate void NetErrorCode(int errorCode);
    /// <summary>
    /// Gets the reader before the action decodes it; returning false drops the answer, and the
    /// action's callback is not called.
    /// </summary>
    public delegate bool CommonDataCallback(NetReader reader);

    public string? strUrl;
    public int currentServerType;
    /// <summary>
    /// Keyed by server id. SocketRequest adds an entry at the first framed TCP request to a server,
    /// and CloseAll empties the list.
    /// </summary>
    readonly Dictionary<int, SocketConnect> mSocket_List = new();
    /// <summary>
    /// The copy of the connections that Update walks, so a callback that opens a new connection
    /// during the loop does not break the enumeration.
    /// </summary>
    SocketConnect[] socketConnectArr = [];

    public RequestNotifyDelegate? RequestNotify;
    public NetError? NetErrorCallback;
    public NetErrorCode? NetErrorCodeCallback;
    public CommonDataCallback? CommonCallback;
    // Set as the instance is made.
    public IHeadFormater HeadFormater = null!;

    static readonly Hopfall.Engine.EngineLocal<Net?> running = new(() => null);

    public static Net Instance
    {
        get
        {
            var instance = running.Value;
            // The stored instance may have been destroyed since, so it is checked before use;
            // otherwise a live one is searched for and, failing that, made.
            if (instance.IsAlive()) return instance;
            _ = Hopfall.Engine.Engine.Current;
            instance = GameObject.FindObjectOfType<Net>();
            if (instance == null)
            {
                var go = new GameObject("Net");
                instance = go.AddComponent<Net>();
                // Only an instance made here receives these defaults; one found by the search is
                // used as it stands.
                instance.RequestNotify = OnRequestNotify;
                instance.HeadFormater = new DefaultHeadFormater();
                instance.NetErrorCallback = OnNetError;
            }
            running.Value = instance;
            return instance;
        }
    }

    static void OnRequestNotify(Status eStatus) { }

    static void OnNetError(int nType, int actionId, string strMsg) => Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Net error:{0}-{1}", actionId, strMsg));

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    public void SetUrl(string? url, int serverType)
    {
        strUrl = url;
        currentServerType = serverType;
        NetWriter.GetNetWriter(serverType).SetUrl(url, serverType);
    }

    public void Send(int actionId, Action<int, ActionResult?> callback, ActionParam actionParam, NetServerType netServerType, bool bShowLoading)
    {
        // The URL must be set before IsSocket is asked below, since the transport is chosen from
        // the writer's current URL. The literals 2 and 1 equal the NetServerType values, so the
        // same writer is meant by serverId.
        if (netServerType == NetServerType.BranchServer) SetUrl(GameConfig.BranchServerIP, 2);
        else if (netServerType == NetServerType.MainServer) SetUrl(GameConfig.MasterSeverIP, 1);
        else return;

        var action = ActionFactory.Create(actionId) ?? throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Not found {0} of GameAction object.", actionId));
        if (callback != null) action.Callback += callback;
        var serverId = (int)netServerType;
        // An address like host:9001 takes the TCP path; one containing "http", or an empty one,
        // takes the HTTP path.
        if (NetWriter.GetNetWriter(serverId).IsSocket()) SocketRequest(serverId, action, actionParam, HeadFormater, bShowLoading);
        else HttpRequest(serverId, action, actionParam, HeadFormater, bShowLoading);
    }

    void HttpRequest(int serverId, GameAction action, ActionParam actionParam, IHeadFormater formater, bool bShowLoading)
    {
        var writer = NetWriter.GetNetWriter(serverId);
        lock (writer)
        {
            StartCoroutine(HttpRoutine(serverId, action, actionParam, formater, bShowLoading));
            // Starts a new header with the next message number. The routine must have built its
            // body by now, because this discards the parameters written so far.
            writer.resetData();
        }
    }

    IEnumerator HttpRoutine(int serverId, GameAction action, ActionParam actionParam, IHeadFormater formater, bool bShowLoading)
    {
        var url = NetWriter.GetNetWriter(serverId).GetUrl();
        var body = action.Send(serverId, actionParam);
        var start = Time.realtimeSinceStartup;
        var package = new HttpPackage
        {
            WwwObject = WebTransfer.Post(url, body),
            ActionId = action.ActionId,
            Action = action,
            Reader = new NetReader(formater),
        };
        if (RequestNotify != null && bShowLoading) RequestNotify(Status.eStartRequest);
        var transfer = package.WwwObject;
        // Waits across frames without blocking, so other requests and the game go on meanwhile.
        yield return new WaitUntil(() => transfer.IsDone);
        if (RequestNotify != null && bShowLoading) RequestNotify(Status.eEndRequest);
        // The time is measured once the transfer is done: an answer after 31 seconds counts as
        // over time and is dropped even if it is good, while one after exactly 30 is kept.
        if (Time.realtimeSinceStartup - start > OVER_TIME) package.IsOverTime = true;
        OnHttpRespond(package);
    }

    void OnHttpRespond(HttpPackage package)
    {
        package.ErrorMsg = package.IsOverTime ? "http request over time" : package.WwwObject.Error;
        if (!string.IsNullOrEmpty(package.ErrorMsg))
        {
            // "Too many requests" and "unavailable" from HTTP itself mean what the in-protocol busy codes mean.
            var busy = !package.IsOverTime && package.WwwObject.StatusCode is 429 or 503;
            // HTTP 429 and 503 both become 10429 here, the code NetFailures treats as busy.
            if (busy) package.ErrorCode = NetFailures.TooManyRequests;
            // The server's retry delay goes along, so that the records or the login can pace the
            // next try.
            Fail(package, eNetError.eConnectFailed, package.ErrorMsg, busy ? NetFailure.Busy : NetFailure.Transport, package.WwwObject.RetryAfterSeconds);
            return;
        }
        var bytes = package.WwwObject.Body;
        if (package.WwwObject.Gzipped)
        {
            // Inflating comes before pushNetStream, which needs the plain bytes. Damaged data ends
            // as a transport failure instead of an exception in the coroutine.
            try { bytes = NetReader.Decompression(bytes); }
            catch (Exception e)
            {
                Fail(package, eNetError.eConnectFailed, "answer does not inflate: " + e.Message, NetFailure.Transport);
                return;
            }
        }
        if (!package.Reader.pushNetStream(bytes, NetworkType.Http))
        {
            Fail(package, eNetError.eConnectFailed, "unreadable answer", NetFailure.Transport);
            return;
        }
        package.ErrorCode = package.Reader.StatusCode;
        // Over HTTP only status 0 reaches the action. The TCP path is wider: there, codes below
        // 10000 other than the timeout go to OnRespond.
        if (package.Reader.StatusCode == 0) OnRespond(package);
        else Fail(package, eNetError.eConnectFailed, package.Reader.Description, NetFailures.Of(package.ErrorCode));
    }

    void OnRespond(NetPackage package)
    {
        try
        {
            if (CommonCallback != null)
            {
                var ok = CommonCallback(package.Reader);
                Debug.Log("CommonCallback:" + ok);
                if (!ok)
                {
                    Debug.Log("Decode package fail.");
                    return;
                }
            }
            if (package.Action != null && package.Action.TryDecodePackage(package.Reader)) package.Action.OnCallback(package.Action.GetResponseData());
            else Debug.Log("Decode package fail.");
        }
        catch (Exception e)
        {
            // A failing callback must not take the frame down with it.
            Debug.LogError("Net callback " + package.ActionId + " failed: " + e);
        }
    }

    void OnNetTimeOut(int actionId) => ReportError(eNetError.eTimeOut, actionId, "timeout.");

    /// <summary>
    /// Catches what the hook throws, so that Fail still reaches NetFailures and a failed record or
    /// login is not forgotten.
    /// </summary>
    void ReportError(eNetError type, int actionId, string message)
    {
        try { NetErrorCallback?.Invoke((int)type, actionId, message); }
        catch (Exception e) { Debug.LogError("Net error hook failed: " + e); }
    }

    void Fail(NetPackage package, eNetError type, string message, NetFailure failure, float? retryAfter = null)
    {
        ReportError(type, package.ActionId, message);
        NetFailures.Handle(package.Action, failure, retryAfter);
    }

    /// <summary>The TCP connection of a server, once a request has gone to it.</summary>
    internal SocketConnect? Connection(int serverId) => mSocket_List.GetValueOrDefault(serverId);

    // ---- framed TCP ----

    void SocketRequest(int serverId, GameAction action, ActionParam actionParam, IHeadFormater formater, bool bShowLoading)
    {
        var writer = NetWriter.GetNetWriter(serverId);
        // The address is parsed only while the server has no connection; later requests reuse the
        // stored one.
        if (!mSocket_List.TryGetValue(serverId, out var connection))
        {
            var url = writer.GetUrl();
            var parts = url.Split(':');
            // Needs exactly one colon and a port from 1 to 65535: host:9001 passes, while
            // host:70000 and an address with several colons are logged and not sent.
            if (parts.Length != 2 || !int.TryParse(parts[1], out var port) || port is <= 0 or > 65535)
            {
                Debug.LogError("Url is error:" + url);
                return;
            }
            connection = new SocketConnect(serverId, parts[0], port, formater);
            mSocket_List[serverId] = connection;
        }
        byte[] data;
        SocketPackage package;
        lock (writer)
        {
            // resetData puts s_Counter in the header and then raises it, so the header being
            // filled carries s_Counter - 1. A new writer has header number 1 and counter 2, which
            // gives MsgId 1. Reading the number, building the body and resetting stay under one
            // lock so that package and body agree.
            action.Head.MsgId = writer.s_Counter - 1;
            package = new SocketPackage
            {
                MsgId = action.Head.MsgId,
                ActionId = action.ActionId,
                Action = action,
                HasLoading = bShowLoading,
                SendTime = SocketConnect.Now,
            };
            data = action.Send(serverId, actionParam);
            writer.resetData();
        }
        connection.Send(data, package);
    }

    protected override void Update()
    {
        // Comparing counts is enough to notice a change: entries are only added one by one, and
        // CloseAll empties list and array together.
        if (socketConnectArr.Length != mSocket_List.Count) socketConnectArr = mSocket_List.Values.ToArray();
        foreach (var connection in socketConnectArr)
        {
            // Timeouts are processed before the queue is read. At most one answer and one push per
            // connection are handled in a frame; the rest wait for the next.
            connection.ProcessTimeOut();
            var answer = connection.Dequeue();
            if (answer != null) OnSocketRespond(answer);
            var push = connection.DequeuePush();
            if (push != null) OnPushCallback(push);
        }
        Tools.Tick();
    }

    void OnSocketRespond(SocketPackage package)
    {
        var code = package.ErrorCode;
        // Must be tested first: the timeout code is -2 and would otherwise pass the check for
        // codes below 10000 and be decoded as an answer.
        if (code == (int)ErrorCode.TimeOutError)
        {
            OnNetTimeOut(package.ActionId);
            NetFailures.Handle(package.Action, NetFailure.Transport);
        }
        else if (code < 10000) OnRespond(package);
        else if (code == 10001)
        {
            // A lost session goes to its own hook instead of NetErrorCallback. Other codes from
            // 10000 up go through Fail, where for example 10500 counts as busy and 10000 as
            // refused.
            NetErrorCodeCallback?.Invoke(10001);
            NetFailures.Handle(package.Action, NetFailure.SessionGone);
        }
        else Fail(package, eNetError.eConnectFailed, package.ErrorMsg ?? "", NetFailures.Of(code));
    }

    void OnPushCallback(SocketPackage package)
    {
        if (package == null || package.ActionId == 1) return;
        if (package.Reader != null && !package.Reader.HasHead)
        {
            // Matches no request: the reader has logged what was wrong with it.
            ReportError(eNetError.eConnectFailed, 0, "unreadable answer");
            return;
        }
        try
        {
            // A push has no waiting request, so a new action is made just to decode it. No caller
            // has added a callback to that object, and an unknown id ends in the catch below.
            var action = ActionFactory.Create(package.ActionId) ?? throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Not found {0} of GameAction object.", package.ActionId));
            if ((CommonCallback != null && !CommonCallback(package.Reader!)) || !action.TryDecodePackage(package.Reader!)) Debug.Log("Decode package fail.");
            else action.OnCallback(action.GetResponseData());
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>
    /// Runs on quit and on destroy; a second call finds the list empty and does nothing.
    /// </summary>
    void CloseAll()
    {
        foreach (var connection in mSocket_List.Values) connection.Shutdown();
        mSocket_List.Clear();
        socketConnectArr = [];
    }

    protected override void OnApplicationQuit() => CloseAll();
    protected override void OnDestroy() => CloseAll();
}
