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
        public readonly Queue<ActionParam> outbox = new();
        public ActionParam? sending;
        public Action<int, ActionResult?>? sendingDone;
        // Refusals in a row from a busy server, and whether the next send waits for its pause.
        public int busyRefusals;
        public bool pausing;
    }

    /// <summary>The pause before sending again after the server said it was busy: 1 s, doubling, at most a minute.</summary>
    internal static float BusyPause(int refusals) => MathF.Min(60f, MathF.Pow(2f, Math.Clamp(refusals, 1, 7) - 1));

    static readonly Hopfall.Engine.EngineLocal<Records> records = new(() => new Records());

    /// <summary>The profile, cached on the first record.</summary>
    static UserInfo? userInfo { get => records.Value.userInfo; set => records.Value.userInfo = value; }

    // Records go out one at a time so the server stores them in the order they were made.
    static Queue<ActionParam> outbox => records.Value.outbox;
    static ActionParam? sending { get => records.Value.sending; set => records.Value.sending = value; }
    static Action<int, ActionResult?>? sendingDone { get => records.Value.sendingDone; set => records.Value.sendingDone = value; }

    /// <summary>Reports one player action: sent now when logged in, else after the next login.</summary>
    public static void NormalGameRecord(string eventId)
    {
        Debug.Log("埋点：" + eventId);
        userInfo ??= UserDataRoot.Instance.GetUserData().GetUserInfo();
        var sub = new EventSub
        {
            Username_Device = string.Format(AllGameRecord.Username_Device, userInfo.UserId, userInfo.DeviceId),
        };
        var backpack = Hopfall.Engine.Engine.Current.Scenes.ActiveScene.name == SceneDefine.GameScene
            ? (BackpackManager.HasInstance ? BackpackManager.Instance : GameObject.FindObjectOfType<BackpackManager>())
            : null;
        if (backpack != null)
        {
            var skills = backpack.SkillList;
            if (skills != null && skills.Count == 3 && skills.All(s => s != null))
            {
                var level = GameMain.Instance.LevelId;
                sub.Level_Gaming_Dart = string.Format(AllGameRecord.Level_Gaming_Dart, level, skills[0].Num);
                sub.Level_Gaming_Boom = string.Format(AllGameRecord.Level_Gaming_Boom, level, skills[1].Num);
                sub.Level_Gaming_Lodestone = string.Format(AllGameRecord.Level_Gaming_Lodestone, level, skills[2].Num);
            }
        }
        sub.Refill = string.Format(AllGameRecord.Refill, userInfo.energy);
        sub.Coins = string.Format(AllGameRecord.Coins, userInfo.gold);
        sub.ItemDart = string.Format(AllGameRecord.ItemDart, userInfo.Skill3);
        sub.ItemBoom = string.Format(AllGameRecord.ItemBoom, userInfo.Skill4);
        sub.ItemLodestone = string.Format(AllGameRecord.ItemLodestone, userInfo.Skill5);
        Debug.Log(MessageDefine.BS_StatusGameRecord);

        var param = new ActionParam { ["EventId"] = eventId, ["EventSubJson"] = sub.ToJson() };
        var main = GameMain.Instance;
        if (!NetReach.Reachable(GameConfig.BranchServerIP ?? GameConfig.HttpIP))
        {
            Debug.LogWarning("网络不可用" + eventId);
            Defer(main, param);
        }
        else if (string.IsNullOrEmpty(GameConfig.BranchServerIP))
        {
            Debug.LogWarning("无分服IP地址" + eventId);
            Defer(main, param);
        }
        else if (main.IsLoginComplete) SendRecord(param);
        else Defer(main, param);
    }

    static void Defer(GameMain main, ActionParam param)
    {
        main.GameRecordEvent += () => SendRecord(param);
        main.RequestLogin();
    }

    static void SendRecord(ActionParam param)
    {
        outbox.Enqueue(param);
        Pump();
    }

    static void Pump()
    {
        if (sending != null || outbox.Count == 0 || records.Value.pausing) return;
        sending = outbox.Dequeue();
        Action<int, ActionResult?>? done = null;
        done = (_, _) =>
        {
            if (sendingDone != done) return;
            sending = null;
            sendingDone = null;
            records.Value.busyRefusals = 0;
            Pump();
        };
        sendingDone = done;
        try { Net.Instance.Send(MessageDefine.BS_StatusGameRecord, done, sending, NetServerType.BranchServer, false); }
        catch (Exception e)
        {
            Debug.LogWarning("Record not sent: " + e.Message);
            sending = null;
            sendingDone = null;
        }
    }

    /// <summary>
    /// A record the transport could not deliver (no connection, time-out, session gone) waits for the
    /// next login with those queued behind it, instead of being lost. One a server refused because it
    /// was busy (its database down, or this client over its rate) is sent again, first in line, after a
    /// pause that doubles with each refusal in a row, without a new login (a rate-limited client must
    /// not ask more often). One the server refused for any other reason is dropped.
    /// </summary>
    internal static void OnRecordFailed(GameAction action, bool transport, bool busy = false)
    {
        if (sendingDone == null || !action.Callbacks.Contains(sendingDone)) return;
        var failed = sending;
        sending = null;
        sendingDone = null;
        // The pause is a routine of the game's; with the game object inactive none can run, and the
        // record waits for the next login instead.
        if (busy && failed != null && GameMain.Instance.gameObject.activeInHierarchy)
        {
            var state = records.Value;
            var behind = outbox.ToArray();
            outbox.Clear();
            outbox.Enqueue(failed);
            foreach (var param in behind) outbox.Enqueue(param);
            state.busyRefusals++;
            var pause = BusyPause(state.busyRefusals);
            Debug.LogWarning($"Record refused while the server is busy, sent again in {pause:0} s: {failed["EventId"]}");
            state.pausing = true;
            GameMain.Instance.StartCoroutine(SendAgainAfter(state, pause));
            return;
        }
        transport |= busy;
        if (!transport)
        {
            Pump();
            return;
        }
        var waiting = new List<ActionParam> { failed! };
        waiting.AddRange(outbox);
        outbox.Clear();
        var main = GameMain.Instance;
        foreach (var param in waiting)
        {
            Debug.Log("Record waits for the next login: " + param["EventId"]);
            main.GameRecordEvent += () => SendRecord(param);
        }
        main.RequestLogin();
    }

    static System.Collections.IEnumerator SendAgainAfter(Records state, float seconds)
    {
        yield return new Hopfall.Engine.Routines.WaitForSecondsRealtime(seconds);
        // A new run (tests) has records of its own.
        if (!ReferenceEquals(state, records.Value)) yield break;
        state.pausing = false;
        Pump();
    }
}
