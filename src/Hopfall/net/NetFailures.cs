namespace Hopfall;

/// <summary>What kind of failure a request met.</summary>
internal enum NetFailure
{
    /// <summary>No connection, no answer in time, an answer that cannot be read.</summary>
    Transport,
    /// <summary>The server is there but asks for later: its database is down or this client asks too often.</summary>
    Busy,
    /// <summary>The server no longer knows the session: only a new login helps.</summary>
    SessionGone,
    /// <summary>The server turned the request down for good.</summary>
    Refused,
}

/// <summary>Where a failed request goes besides the error hook: records wait again, the login paces its next try.</summary>
internal static class NetFailures
{
    /// <summary>Status codes with which a server says "not now" (its database is down, or this client asks too often).</summary>
    public const int ServerBusy = 10500, TooManyRequests = 10429, SessionGone = 10001;

    /// <summary>The kind of failure a server's status code stands for.</summary>
    public static NetFailure Of(int statusCode) => statusCode switch
    {
        ServerBusy or TooManyRequests => NetFailure.Busy,
        SessionGone => NetFailure.SessionGone,
        _ => NetFailure.Refused,
    };

    public static void Handle(GameAction action, NetFailure failure, float? retryAfter = null)
    {
        if (action == null) return;
        switch (action.ActionId)
        {
            case MessageDefine.BS_StatusGameRecord:
                Tools.OnRecordFailed(action, failure, retryAfter);
                break;
            case MessageDefine.MS_Regist:
            case MessageDefine.MS_GetDivideServerIP:
            case MessageDefine.BS_Login:
                if (GameMain.HasInstance) GameMain.Instance.OnLoginRequestFailed(retryAfter);
                break;
        }
    }
}
