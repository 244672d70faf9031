using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// One ad network behind the ad manager: readiness by kind, preloading, showing, and the network's
/// own events turned into <see cref="AdResultType"/> outcomes reported through <see cref="callBack"/>.
/// </summary>
public abstract class BaseAdSdk
{
    public AdPlayType m_AdPlayType;
    /// <summary>Where the ad being shown reports its outcomes; replaced by the next show.</summary>
    public Action<AdResultType>? callBack;
    public bool m_LoadAdFail;
    protected bool _isReadyReward;
    protected bool _isReadyInsert;

    public virtual bool IsReady(AdPlayType type) => type == AdPlayType.Reward ? _isReadyReward : _isReadyInsert;

    public virtual void OnInit() { }

    public virtual bool LoadAd() => false;

    public virtual void ShowAd() => Report(AdResultType.Play);

    public virtual void PreLoadAd(AdPlayType type) { }

    /// <summary>A text message from the Android side of a network; there is none on the desktop.</summary>
    public virtual void AndroidEventBack(string dataStr) { }

    public void ShowAd(AdPlayType adPlayType, Action<AdResultType>? callBack)
    {
        m_AdPlayType = adPlayType;
        this.callBack = callBack;
        EngineLog.Info(GetType().Name + " ShowAd " + adPlayType);
        ShowAd();
    }

    /// <summary>Passes an outcome on; dropped when no ad is being shown. A failing receiver is logged.</summary>
    protected void Report(AdResultType result)
    {
        var cb = callBack;
        if (cb == null) return;
        try { cb(result); }
        catch (Exception e) { Debug.LogError(e); }
    }
}
