using Hopfall.Engine;

namespace Hopfall;

/// <summary>Desktop comforts: Esc and losing the window's focus pause a level in play, as the pause button does.</summary>
public partial class GamePanelView : IBackKeyHandler
{
    public bool OnBackKey()
    {
        if (CanPauseNow()) OnPauseClick();
        return true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && CanPauseNow()) OnPauseClick();
    }

    /// <summary>Only a level in play pauses: not after its end, not while paused, and not under the guide's lock.</summary>
    bool CanPauseNow()
    {
        if (!GameMain.HasInstance) return false;
        var main = GameMain.Instance;
        return main.LevelBaseInfo != null && !main.gameOver && !main.IsPause && !main.LockGamePauseType;
    }
}
