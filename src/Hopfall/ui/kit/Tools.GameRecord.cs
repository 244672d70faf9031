using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Hopfall.Engine;
using Hopfall.Protocol;

namespace Hopfall;

/// <summary>The status snapshot sent with every event record, in this member order.</summary>
public sealed class EventSub
{
    // The member names are the wire's, which the server reads by the same constants.
    [JsonPropertyName(SnapshotMembers.UsernameDevice), JsonPropertyOrder(0)] public string Username_Device { get; set; } = "";
    [JsonPropertyName(SnapshotMembers.Refill), JsonPropertyOrder(1)] public string Refill { get; set; } = "";
    [JsonPropertyName(SnapshotMembers.Coins), JsonPropertyOrder(2)] public string Coins { get; set; } = "";
    [JsonPropertyName(SnapshotMembers.ItemDart), JsonPropertyOrder(3)] public string ItemDart { get; set; } = "";
    [JsonPropertyName(SnapshotMembers.ItemBoom), JsonPropertyOrder(4)] public string ItemBoom { get; set; } = "";
    [JsonPropertyName(SnapshotMembers.ItemLodestone), JsonPropertyOrder(5)] public string ItemLodestone { get; set; } = "";
    [JsonPropertyName(SnapshotMembers.LevelGamingDart), JsonPropertyOrder(6)] public string? Level_Gaming_Dart { get; set; }
    [JsonPropertyName(SnapshotMembers.LevelGamingBoom), JsonPropertyOrder(7)] public string? Level_Gaming_Boom { get; set; }
    [JsonPropertyName(SnapshotMembers.LevelGamingLodestone), JsonPropertyOrder(8)] public string? Level_Gaming_Lodestone { get; set; }

    static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    public string ToJson() => JsonSerializer.Serialize(this, Compact);
}

public static partial class Tools
{
    // The records of one run.
    sealed class Records
    {
        public UserInfo? userInfo;
        public RecordOutbox? outbox;
        public OutboxRecord? sending;
        public Action<int, ActionResult?>? sendingDone;
        // The branch connection's counters when the record went out over TCP (none over HTTP).
        public SocketConnect? connection;
        public long connectionFaults;
        // Failures in a row, and the real time before which nothing is sent.
        public int busyRefusals, transportFailures;
        public float pauseUntil;
        // The branch server said at login that it stores each record id once.
        public bool serverTakesIds;
    }

    /// <summary>The pause before sending again after the server said it was busy: 1 s, doubling, at most a minute.</summary>
    internal static float BusyPause(int refusals) => MathF.Min(60f, MathF.Pow(2f, Math.Clamp(refusals, 1, 7) - 1));

    /// <summary>The pause after a request that did not get through: none the first time, then 1 s doubling to 8 s.</summary>
    internal static float TransportPause(int failures) => failures <= 1 ? 0f : MathF.Min(8f, MathF.Pow(2f, Math.Min(failures, 5) - 2));

    static readonly Hopfall.Engine.EngineLocal<Records> records = new(() => new Records());

    /// <summary>The profile, cached on the first record.</summary>
    static UserInfo? userInfo { get => records.Value.userInfo; set => records.Value.userInfo = value; }

    /// <summary>The records not yet acknowledged, loaded from the data folder on first use.</summary>
    internal static RecordOutbox Outbox => records.Value.outbox ??= new RecordOutbox(DataPath.GetDataPath(RecordOutbox.RelativePath, true));

    /// <summary>Reports one player action: sent now when logged in, else after the next login.</summary>
    public static void NormalGameRecord(string eventId) => MakeRecord(eventId, first: false);

    static void MakeRecord(string eventId, bool first)
    {
        Debug.Log("埋点：" + eventId);
        userInfo ??= UserDataRoot.Instance.GetUserData().GetUserInfo();
        var sub = new EventSub
        {
            Username_Device = string.Format(CultureInfo.InvariantCulture, AllGameRecord.Username_Device, userInfo.UserId, userInfo.DeviceId),
        };
        var backpack = Hopfall.Engine.Engine.Current.Scenes.ActiveScene.name == SceneDefine.GameScene
            ? BackpackManager.Current
            : null;
        if (backpack != null)
        {
            var skills = backpack.SkillList;
            if (skills != null && skills.Count == 3 && skills.All(s => s != null))
            {
                var level = GameMain.Instance.LevelId;
                sub.Level_Gaming_Dart = string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Gaming_Dart, level, skills[0].Num);
                sub.Level_Gaming_Boom = string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Gaming_Boom, level, skills[1].Num);
                sub.Level_Gaming_Lodestone = string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Gaming_Lodestone, level, skills[2].Num);
            }
        }
        sub.Refill = string.Format(CultureInfo.InvariantCulture, AllGameRecord.Refill, userInfo.energy);
        sub.Coins = string.Format(CultureInfo.InvariantCulture, AllGameRecord.Coins, userInfo.gold);
        sub.ItemDart = string.Format(CultureInfo.InvariantCulture, AllGameRecord.ItemDart, userInfo.Skill3);
        sub.ItemBoom = string.Format(CultureInfo.InvariantCulture, AllGameRecord.ItemBoom, userInfo.Skill4);
        sub.ItemLodestone = string.Format(CultureInfo.InvariantCulture, AllGameRecord.ItemLodestone, userInfo.Skill5);
        Debug.Log(MessageDefine.BS_StatusGameRecord);

        // On disk before anything is tried: a quit or a crash from here on keeps it.
        Outbox.Add(new OutboxRecord { Id = Guid.NewGuid().ToString("N"), EventId = eventId, SubJson = sub.ToJson() }, first);
        var main = GameMain.Instance;
        _ = Net.Instance; // its frames send what waits
        if (!NetReach.Reachable(GameConfig.BranchServerIP ?? GameConfig.HttpIP))
        {
            Debug.LogWarning("网络不可用" + eventId);
            main.RequestLogin();
        }
        else if (string.IsNullOrEmpty(GameConfig.BranchServerIP))
        {
            Debug.LogWarning("无分服IP地址" + eventId);
            main.RequestLogin();
        }
        else if (main.IsLoginComplete) Pump();
        else main.RequestLogin();
    }

    /// <summary>
    /// At a finished login: whether this branch server stores record ids (our own servers say so in
    /// the login answer), and the login's own record, sent before those that waited for it.
    /// </summary>
    internal static void OnLogin(string? scope)
    {
        var state = records.Value;
        state.serverTakesIds = scope != null && scope.Split(' ').Contains(Hopfall.Protocol.OwnServer.RecordIdScope);
        // A request of the session before is answered to nobody now.
        state.sending = null;
        state.sendingDone = null;
        MakeRecord(AllGameRecord.Game_Enter, first: true);
    }

    /// <summary>Once a frame: the outbox goes to disk when it changed, and the next record out when nothing holds it back.</summary>
    internal static void Tick()
    {
        var state = records.Value;
        if (state.outbox == null) return;
        // A request over a connection that dropped or could not send is not waited for: it is sent again.
        if (state.sending != null && state.connection != null && state.connection.Faults != state.connectionFaults)
            Failed(state, NetFailure.Transport, null, "the connection dropped");
        Pump();
        state.outbox.Flush();
    }

    static void Pump()
    {
        var state = records.Value;
        var outbox = Outbox;
        if (state.sending != null || outbox.Count == 0 || Time.realtimeSinceStartup < state.pauseUntil) return;
        if (!GameMain.HasInstance || !GameMain.Instance.IsLoginComplete || string.IsNullOrEmpty(GameConfig.BranchServerIP)) return;
        Send(state, outbox);
    }

    // Apart from the checks above: its callback's captures are allocated on entry, and those run every frame.
    static void Send(Records state, RecordOutbox outbox)
    {
        var record = outbox.First!;
        var param = new ActionParam { ["EventId"] = record.EventId, ["EventSubJson"] = record.SubJson };
        // Toward a server that is not ours the request keeps its two members only.
        if (state.serverTakesIds) param[Hopfall.Protocol.OwnServer.RecordIdKey] = record.Id;
        Action<int, ActionResult?>? done = null;
        done = (_, _) =>
        {
            if (state.sendingDone != done) return;
            state.sending = null;
            state.sendingDone = null;
            state.busyRefusals = 0;
            state.transportFailures = 0;
            outbox.Remove(record);
            Pump();
        };
        state.sending = record;
        state.sendingDone = done;
        try
        {
            var net = Net.Instance;
            net.Send(MessageDefine.BS_StatusGameRecord, done, param, NetServerType.BranchServer, false);
            state.connection = net.Connection((int)NetServerType.BranchServer);
            state.connectionFaults = state.connection?.Faults ?? 0;
        }
        catch (Exception e)
        {
            Debug.LogWarning("Record not sent: " + e.Message);
            state.sending = null;
            state.sendingDone = null;
            state.transportFailures++;
            state.pauseUntil = Time.realtimeSinceStartup + Math.Max(1f, TransportPause(state.transportFailures));
        }
    }

    /// <summary>
    /// A record the server did not acknowledge stays first in line. Refused as busy (its database
    /// down, or this client over its rate: 10429, 10500, HTTP 429), it goes again after a pause that
    /// doubles with each refusal, or after the server's Retry-After. Not delivered (no connection,
    /// no answer in time), it goes again at once and then after short pauses, on the same session.
    /// Only a server that says the session is gone (10001) brings a new login. One the server refused
    /// for any other reason is dropped.
    /// </summary>
    internal static void OnRecordFailed(GameAction action, NetFailure failure, float? retryAfter)
    {
        var state = records.Value;
        if (state.sendingDone == null || !action.Callbacks.Contains(state.sendingDone)) return;
        Failed(state, failure, retryAfter, null);
    }

    static void Failed(Records state, NetFailure failure, float? retryAfter, string? why)
    {
        var failed = state.sending!;
        state.sending = null;
        state.sendingDone = null;
        state.connection = null;
        var now = Time.realtimeSinceStartup;
        switch (failure)
        {
            case NetFailure.Busy:
                state.busyRefusals++;
                var pause = retryAfter is > 0 ? MathF.Min(retryAfter.Value, 600f) : BusyPause(state.busyRefusals);
                Debug.LogWarning($"Record refused while the server is busy, sent again in {pause:0} s: {failed.EventId}");
                // A time, not a routine: whatever stops the game's routines, the pause ends.
                state.pauseUntil = now + pause;
                break;
            case NetFailure.Transport:
                state.transportFailures++;
                var wait = TransportPause(state.transportFailures);
                Debug.LogWarning($"Record not delivered{(why != null ? " (" + why + ")" : "")}, sent again in {wait:0} s: {failed.EventId}");
                state.pauseUntil = now + wait;
                break;
            case NetFailure.SessionGone:
                Debug.Log("Record waits for the next login: " + failed.EventId);
                GameMain.Instance.RequestLogin();
                break;
            default:
                Debug.LogWarning("Record refused by the server, dropped: " + failed.EventId);
                Outbox.Remove(failed);
                Pump();
                break;
        }
    }
}
