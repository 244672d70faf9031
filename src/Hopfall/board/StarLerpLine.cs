using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>The marker released at the end of each lap; it rises up the board like an element.</summary>
public class StarLerpLine : Behaviour
{
    const float StartY = -11.5f;
    const float Delay = 1.5f;

    Tween tween;

    protected override void OnEnable()
    {
        GameMain.Instance.GameOverEvent += OnGameOver;
        GameMain.Instance.PauseGameEvent += OnPauseGame;
    }

    protected override void OnDisable()
    {
        if (!GameMain.HasInstance) return;
        GameMain.Instance.GameOverEvent -= OnGameOver;
        GameMain.Instance.PauseGameEvent -= OnPauseGame;
    }

    protected override void OnDestroy() => tween?.Kill();

    public void Move(LevelBaseInfo levelBaseInfo)
    {
        transform.localPosition = new Vector3(0f, StartY, 0f);
        gameObject.SetActive(true);
        tween = transform.DOLocalMoveY(StarItem.TopY, levelBaseInfo.StarSpeed).SetDelay(Delay).SetEase(Ease.Linear)
            .OnKill(() => { if (gameObject.IsAlive()) Destroy(gameObject); });
    }

    void OnPauseGame(bool value)
    {
        if (value) tween?.Pause();
        else tween?.Play();
    }

    void OnGameOver(bool win) => tween?.Kill();
}
