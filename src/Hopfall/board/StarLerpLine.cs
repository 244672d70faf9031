using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>The marker released at the end of each lap; it rises up the board like an element.</summary>
public class StarLerpLine : Behaviour
{
    const float StartY = -11.5f;
    const float Delay = 1.5f;

    // One rise kept for every lap the line marks; a finished line is parked for the next lap.
    [NonCloned] Tweener<float>? tween;
    [NonCloned] Action? finished;
    [NonCloned] Stack<StarLerpLine>? spares;
    [NonCloned] bool parked, gone;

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

    protected override void OnDestroy()
    {
        gone = true;
        tween?.Kill();
    }

    /// <summary>Where the line goes when it is done; without one it is destroyed.</summary>
    public void ReturnTo(Stack<StarLerpLine> spareLines) => spares = spareLines;

    public void Move(LevelBaseInfo levelBaseInfo)
    {
        parked = false;
        transform.localPosition = new Vector3(0f, StartY, 0f);
        gameObject.SetActive(true);
        if (tween != null && tween.IsActive())
        {
            tween.Renew(StarItem.TopY, levelBaseInfo.StarSpeed);
            tween.Play();
            return;
        }
        finished ??= Finish;
        tween = transform.DOLocalMoveY(StarItem.TopY, levelBaseInfo.StarSpeed).SetDelay(Delay).SetEase(Ease.Linear)
            .SetAutoKill(false).OnComplete(finished).OnKill(finished);
    }

    // At the top, at the end of the attempt, or its rise killed: the line goes away.
    void Finish()
    {
        if (gone || parked || !gameObject.IsAlive()) return;
        if (spares == null || tween == null || !tween.IsActive())
        {
            gone = true;
            Destroy(gameObject);
            return;
        }
        parked = true;
        tween.Pause();
        gameObject.SetActive(false);
        spares.Push(this);
    }

    void OnPauseGame(bool value)
    {
        if (value) tween?.Pause();
        else tween?.Play();
    }

    void OnGameOver(bool win) => Finish();
}
