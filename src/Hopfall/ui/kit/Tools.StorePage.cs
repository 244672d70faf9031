using Hopfall.Engine;

namespace Hopfall;

public static partial class Tools
{
    /// <summary>Opens the game's store page in the system's browser; without one the game logs it and goes on.</summary>
    public static bool OpenStorePage()
    {
        Debug.Log("打开商店页面 " + GameConfig.StoreUrl);
        if (Application.OpenURL(GameConfig.StoreUrl)) return true;
        Debug.LogWarning("无法打开商店页面 " + GameConfig.StoreUrl);
        return false;
    }
}
