/*
 * Plays one message on a note that can be used again. InitView resets the text, position and
 * sorting order, activates the object and starts a sequence that types, slides, holds and hides.
 * Hiding deactivates the object, which leads to OnDisable and the caller's action.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>One on-screen note: types its message in while sliding up, stays, then hides itself.</summary>
public partial class ToDebugView : Behaviour
{
    /// <summary>Text id of the sample note a tester opens the view with.</summary>
    public const int SampleTextId = 661;
    public const float TypeSeconds = 1f;
    public const float HoldSeconds = 2f;
    public static readonly Vector2 StartOffset = new(0, -100);

    public Text? text_Info;
    public RectTransform? rect_Info;
    [NonCloned] public Sequence? sequence;
    public string str = "";
    public Action? action;

    protected override void OnDisable() => action?.Invoke();

    public void InitView(string info, int order, Action<ToDebugView> callBack, Action? disable)
    {
        str = info ?? "";
        // Set before the note is shown, because OnDisable invokes whatever action is stored when
        // the note goes inactive.
        action = disable;
        if (text_Info == null)
        {
            text_Info = ViewBase.Widget<Text>(this, "BG/Info");
            rect_Info = text_Info != null ? text_Info.transform.parent as RectTransform : null;
        }
        // A reused note may still be playing; left running, the old sequence would hide the new
        // message early.
        if (sequence != null && sequence.IsActive()) sequence.Kill();
        sequence = null;
        var canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.overrideSorting = true;
            canvas.sortingOrder = order;
        }
        if (text_Info == null || rect_Info == null)
        {
            Debug.LogError("ToDebugView 缺少 BG/Info");
            return;
        }

        // Start at once rather than on the sequence's first frame, so no old text flashes.
        text_Info.enabled = false;
        text_Info.text = "";
        rect_Info.anchoredPosition = StartOffset;
        text_Info.enabled = true;
        gameObject.SetActive(true);

        var visible = UiText.VisibleLength(str);
        var shown = 0f;
        var typing = Tweens.To(() => shown, v =>
        {
            shown = v;
            // The tween runs v from 0 to 1, so with 10 visible characters v = 0.37 gives 3.7,
            // rounded to 4 shown.
            if (text_Info.IsAlive()) text_Info.text = UiText.Prefix(str, (int)MathF.Round(v * visible));
        }, 1f, TypeSeconds).SetEase(Ease.OutQuint);
        var seq = Tweens.Sequence();
        seq.Insert(0, typing);
        seq.Insert(0, rect_Info.DOAnchorPos(Vector2.Zero, TypeSeconds));
        // Typing and slide both start at 0 and take 1 s, so the 2 s hold ends at 3 s.
        seq.AppendInterval(HoldSeconds);
        seq.AppendCallback(() =>
        {
            // Reports to the caller first; the liveness check then covers a note destroyed
            // meanwhile.
            callBack?.Invoke(this);
            if (this.IsAlive()) gameObject.SetActive(false);
        });
        seq.SetTarget(this);
        sequence = seq;
    }
}
