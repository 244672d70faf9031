using System.Collections;

namespace Hopfall;

public partial class GameMain
{
    /// <summary>
    /// The device-account login. The server side is not in yet, so it reports that and ends without
    /// completing: <see cref="IsLoginComplete"/> stays false and deferred records keep waiting.
    /// </summary>
    IEnumerator LoginIE()
    {
        Debug.Log("Login: server login is not available yet");
        yield break;
    }
}
