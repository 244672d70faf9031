using System.Collections;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

public partial class GameMain
{
    /// <summary>Seconds between tries while the network or the configuration server is away.</summary>
    public const float LoginRetrySeconds = 10f;

    // Real time before which no new configuration fetch starts; restarts of the login keep to it.
    float nextLoginAttempt;
    // A pass is under way: from its start until it logs in or one of its requests fails.
    bool loginPending;

    /// <summary>
    /// Restarts the login unless a pass is already under way: a record made meanwhile must not cut
    /// short a registration in flight (that would make a second account).
    /// </summary>
    public void RequestLogin()
    {
        if (loginPending && !isLoginComplete) return;
        StartLogin();
    }

    /// <summary>A login request failed in the transport or was refused: the login starts over once its wait is up.</summary>
    internal void OnLoginRequestFailed(float? retryAfter = null)
    {
        // The error hook has logged the failure already.
        nextLoginAttempt = Time.realtimeSinceStartup + MathF.Max(LoginRetrySeconds, MathF.Min(retryAfter ?? 0, 600f));
        StartLogin();
    }

    /// <summary>
    /// The device-account login: the main server's address from the configuration server, then a
    /// registration (first start) or the branch-server lookup, then the login on the branch server.
    /// </summary>
    IEnumerator LoginIE()
    {
        loginPending = true;
        while (true)
        {
            if (GameConfig.IsOffline)
            {
                Debug.Log("Login: offline, no game server is used");
                loginPending = false;
                yield break;
            }
            // The embedded server may still be starting; its address comes when it listens.
            if (string.IsNullOrEmpty(GameConfig.HttpIP))
            {
                // After the first frame: the window shows before a server of our own starts.
                yield return null;
                try { GameConfig.ConfigServerWanted?.Invoke(); }
                catch (Exception e) { Debug.LogWarning("Starting the game server failed: " + e.Message); }
                yield return new WaitUntil(() => !string.IsNullOrEmpty(GameConfig.HttpIP));
            }
            if (Time.realtimeSinceStartup < nextLoginAttempt)
                yield return new WaitUntil(() => Time.realtimeSinceStartup >= nextLoginAttempt);

            var configUrl = GameConfig.HttpIP.TrimEnd('/');
            if (!NetReach.Reachable(configUrl))
            {
                Debug.Log("Login: network not reachable, trying again in " + LoginRetrySeconds + " s");
                nextLoginAttempt = Time.realtimeSinceStartup + LoginRetrySeconds;
                continue;
            }

            var fetch = WebTransfer.Get(configUrl + "/environment.php?&UserOrigin=" + GameConfig.UserOrigin + "&Version=" + "1.0.0.0");
            yield return new WaitUntil(() => fetch.IsDone);
            if (fetch.Error == null)
            {
                GameConfig.MasterSeverIP = fetch.Text.Trim();
                Debug.Log("主控地址" + GameConfig.MasterSeverIP);
            }
            else
            {
                Debug.LogError("Login: configuration fetch failed (" + fetch.Error + "), trying again in " + LoginRetrySeconds + " s");
                nextLoginAttempt = Time.realtimeSinceStartup + LoginRetrySeconds;
            }
            if (string.IsNullOrEmpty(GameConfig.MasterSeverIP))
            {
                nextLoginAttempt = Time.realtimeSinceStartup + LoginRetrySeconds;
                continue;
            }

            try
            {
                var user = UserInfo;
                if (user == null || user.isFirstLogin) Regist();
                else
                {
                    Debug.Log(MessageDefine.MS_GetDivideServerIP);
                    var p = new ActionParam { ["Pid"] = user.PassportId };
                    Net.Instance.Send(MessageDefine.MS_GetDivideServerIP, GetDivideServerIPCallBack, p, NetServerType.MainServer, false);
                }
                yield break;
            }
            catch (Exception e)
            {
                Debug.LogWarning("Login: " + e.Message);
                nextLoginAttempt = Time.realtimeSinceStartup + LoginRetrySeconds;
            }
        }
    }

    void Regist()
    {
        Debug.Log(MessageDefine.MS_Regist);
        var p = new ActionParam { ["DeviceID"] = SystemInfo.deviceUniqueIdentifier };
        Net.Instance.Send(MessageDefine.MS_Regist, RegistCallBack, p, NetServerType.MainServer, false);
    }

    public void GetDivideServerIPCallBack(int id, ActionResult? result)
    {
        Debug.Log("收到信息" + id);
        if (result == null) return;
        GameConfig.BranchServerIP = result["ServerIP"] as string;
        if (GameConfig.BranchServerIP == "NoRecord" || string.IsNullOrEmpty(GameConfig.BranchServerIP)) Regist();
        else Login();
    }

    public void RegistCallBack(int id, ActionResult? result)
    {
        Debug.Log("收到信息" + id);
        if (result == null) return;
        var user = UserInfo;
        user.PassportId = result["_passportId"] as string;
        user.Password = result["_password"] as string;
        GameConfig.BranchServerIP = result["_serverIP"] as string;
        if (string.IsNullOrEmpty(user.PassportId) || string.IsNullOrEmpty(user.Password))
        {
            user.isFirstLogin = true;
            // The whole login again, but not at once: a server that keeps answering this way is not hammered.
            nextLoginAttempt = Time.realtimeSinceStartup + LoginRetrySeconds;
            StartLogin();
            return;
        }
        user.isFirstLogin = false;
        Login();
    }

    public void Login()
    {
        Debug.Log(MessageDefine.BS_Login);
        var user = UserInfo;
        var p = new ActionParam
        {
            ["MobileType"] = 1,
            ["Pid"] = user.PassportId,
            ["Pwd"] = user.Password,
            ["DeviceID"] = SystemInfo.deviceUniqueIdentifier,
            ["GameType"] = 1,
            ["ScreenX"] = (int)Screen.width,
            ["ScreenY"] = (int)Screen.height,
            ["RetailID"] = "1",
            ["ServerID"] = "1",
            ["ClientAppVersion"] = Application.version,
            ["UserOrigin"] = GameConfig.UserOrigin,
        };
        Net.Instance.Send(MessageDefine.BS_Login, LoginCallBack, p, NetServerType.BranchServer, false);
    }

    public void LoginCallBack(int id, ActionResult? result)
    {
        Debug.Log("收到信息" + id);
        if (result == null) return;
        // The session is keyed by the number: an id that is not one is a broken answer, not user 0.
        var userId = result["UserID"] as string;
        if (!ulong.TryParse(userId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var uid))
        {
            Debug.LogErrorFormat("LoginCallBack: the user id '{0}' is not a number; the login is not taken", userId);
            loginPending = false;
            return;
        }
        var user = UserInfo;
        user.UserId = userId;
        user.PassportId = result["PassportId"] as string;
        user.DeviceId = SystemInfo.deviceUniqueIdentifier;
        // Later requests to the branch server carry the session it gave.
        NetWriter.GetNetWriter((int)NetServerType.BranchServer).SetSession(result["SessionID"] as string, uid);
        var data = UserDataRoot.Instance.GetUserData();
        data.UpdateUserInfo(user);
        data.SaveUserInfo();
        isLoginComplete = true;
        loginPending = false;
        Tools.OnLogin(result["Scope"] as string);
        var deferred = GameRecordEvent;
        GameRecordEvent = null;
        if (deferred == null) return;
        foreach (Action send in deferred.GetInvocationList())
        {
            try { send(); }
            catch (Exception e) { Debug.LogError("GameRecordEvent: " + e); }
        }
    }
}
