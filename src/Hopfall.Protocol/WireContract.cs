namespace Hopfall.Protocol;

/// <summary>The action ids the game and its servers exchange.</summary>
public static class WireActions
{
    /// <summary>The TCP heartbeat; its answer carries nothing.</summary>
    public const int Heartbeat = 1;
    /// <summary>Main server: which branch server serves an account.</summary>
    public const int FindBranch = 17002;
    /// <summary>Branch server: one event record with its status snapshot.</summary>
    public const int EventRecord = 19804;
    /// <summary>Main server: register a device, receive an account.</summary>
    public const int Register = 21002;
    /// <summary>Branch server: log in with the account.</summary>
    public const int Login = 21004;
}

/// <summary>Names of the request parameters, as they stand in the parameter string.</summary>
public static class WireParams
{
    public const string ActionId = "actionId";
    public const string Pid = "Pid";
    public const string Pwd = "Pwd";
    public const string DeviceId = "DeviceID";
    public const string MobileType = "MobileType";
    public const string GameType = "GameType";
    public const string ScreenX = "ScreenX";
    public const string ScreenY = "ScreenY";
    public const string RetailId = "RetailID";
    public const string ServerId = "ServerID";
    public const string ClientAppVersion = "ClientAppVersion";
    public const string UserOrigin = "UserOrigin";
    public const string EventId = "EventId";
    public const string EventSubJson = "EventSubJson";
}

/// <summary>Status codes of answer heads: 0 is success, 10000 and up the server's refusals.</summary>
public static class WireCodes
{
    public const int Ok = 0;
    public const int BadRequest = 10000;
    /// <summary>The session is unknown, ended by a newer login, or expired: log in again.</summary>
    public const int SessionGone = 10001;
    public const int BadSign = 10002;
    public const int UnknownAction = 10003;
    public const int BadParameter = 10004;
    public const int BadLogin = 10005;
    public const int TooLarge = 10006;
    public const int TooMany = 10429;
    public const int Internal = 10500;
}

/// <summary>One field of an answer body: a length-prefixed string or an int32, stored under its result key.</summary>
public readonly record struct AnswerField(string Key, bool IsInt)
{
    public static AnswerField Text(string key) => new(key, false);
    public static AnswerField Int(string key) => new(key, true);
}

/// <summary>The body of each action's answer, field by field in order.</summary>
public static class AnswerLayouts
{
    public static readonly AnswerField[] FindBranch = [AnswerField.Text("ServerIP")];
    public static readonly AnswerField[] Register = [AnswerField.Text("_passportId"), AnswerField.Text("_password"), AnswerField.Text("_serverIP")];
    public static readonly AnswerField[] Login =
    [
        AnswerField.Text("SessionID"), AnswerField.Text("UserID"), AnswerField.Int("UserType"), AnswerField.Text("LoginTime"), AnswerField.Int("GuideID"),
        AnswerField.Text("PassportId"), AnswerField.Text("RefeshToken"), AnswerField.Text("QihooUserID"), AnswerField.Text("Scope"),
    ];
    public static readonly AnswerField[] EventRecord = [];

    /// <summary>A body in the given layout; each value a string (or null) for a text field, an int for an int field.</summary>
    public static byte[] Write(AnswerField[] layout, params object?[] values)
    {
        if (values.Length != layout.Length) throw new ArgumentException($"{layout.Length} values expected, {values.Length} given");
        var w = new BodyWriter();
        for (var i = 0; i < layout.Length; i++)
            if (layout[i].IsInt) w.WriteInt((int)values[i]!);
            else w.WriteString((string?)values[i] ?? "");
        return w.ToArray();
    }
}

/// <summary>The members of a record's status snapshot (its EventSubJson), in the order they are written.</summary>
public static class SnapshotMembers
{
    public const string UsernameDevice = "Username_Device";
    public const string Refill = "Refill";
    public const string Coins = "Coins";
    public const string ItemDart = "ItemDart";
    public const string ItemBoom = "ItemBoom";
    public const string ItemLodestone = "ItemLodestone";
    public const string LevelGamingDart = "Level_Gaming_Dart";
    public const string LevelGamingBoom = "Level_Gaming_Boom";
    public const string LevelGamingLodestone = "Level_Gaming_Lodestone";

    public static readonly string[] All =
        [UsernameDevice, Refill, Coins, ItemDart, ItemBoom, ItemLodestone, LevelGamingDart, LevelGamingBoom, LevelGamingLodestone];
}
