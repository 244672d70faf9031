namespace Hopfall;

/// <summary>Where a failed request goes besides the error hook: records wait again, the login paces its next try.</summary>
internal static class NetFailures
{
    public static void Handle(GameAction action, bool transport)
    {
        if (action == null) return;
        switch (action.ActionId)
        {
            case MessageDefine.BS_StatusGameRecord:
                Tools.OnRecordFailed(action, transport);
                break;
            case MessageDefine.MS_Regist:
            case MessageDefine.MS_GetDivideServerIP:
            case MessageDefine.BS_Login:
                if (GameMain.HasInstance) GameMain.Instance.OnLoginRequestFailed();
                break;
        }
    }
}
