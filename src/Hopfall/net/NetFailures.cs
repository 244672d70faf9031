namespace Hopfall;

/// <summary>Where a failed request goes besides the error hook: records wait again, the login paces its next try.</summary>
internal static class NetFailures
{
    /// <summary>Status codes with which a server says "not now" (its database is down, or this client asks too often).</summary>
    public const int ServerBusy = 10500, TooManyRequests = 10429;

    public static void Handle(GameAction action, bool transport, int statusCode = 0)
    {
        if (action == null) return;
        switch (action.ActionId)
        {
            case MessageDefine.BS_StatusGameRecord:
                Tools.OnRecordFailed(action, transport, statusCode is ServerBusy or TooManyRequests);
                break;
            case MessageDefine.MS_Regist:
            case MessageDefine.MS_GetDivideServerIP:
            case MessageDefine.BS_Login:
                if (GameMain.HasInstance) GameMain.Instance.OnLoginRequestFailed();
                break;
        }
    }
}
