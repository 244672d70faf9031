using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The charge gauge of the first levels: a short bar whose marker runs from the left end (no charge)
/// to the right end (full charge). The character feeds it while a touch is held.
/// </summary>
public class PressGuiteTime : SingletonOfMono<PressGuiteTime>
{
    // The marker stays this far inside either end of the bar, and this high above it.
    const float EndInset = 8f;
    const float MarkerHeight = 40f;

    RectTransform? rect;
    RectTransform? rect_guide;
    RectTransform? rect_Value;

    protected override void Awake() => Init();

    /// <summary>Finds the gauge, its bar "Image" and its marker "Value".</summary>
    public void Init()
    {
        rect = transform as RectTransform;
        rect_Value = Children.Find<Transform>(this, "Value") as RectTransform;
        rect_guide = Children.Find<Transform>(this, "Image") as RectTransform;
        if (rect_Value == null || rect_guide == null) Debug.LogWarning(gameObject.name + ": the charge gauge needs the children Value and Image");
    }

    /// <summary>
    /// Marks on the bar the charge that first crosses the board (the level's <c>Time2</c> over its
    /// <c>TimeMax</c>), where the marker stands when a release carries across; hidden without a crossing.
    /// </summary>
    public void SetCrossing(float fraction)
    {
        var cross = transform.Find("Cross") as RectTransform;
        if (cross == null || rect_guide == null) return;
        var shown = !float.IsNaN(fraction) && fraction > 0 && fraction <= 1;
        cross.gameObject.SetActive(shown);
        if (shown) cross.anchoredPosition = new Vector2((rect_guide.sizeDelta.X - 2 * EndInset) * fraction + EndInset, MarkerHeight);
    }

    /// <summary>Places the marker for a charge fraction in [0, 1].</summary>
    public void SetValue(float time)
    {
        if (rect_Value == null || rect_guide == null) return;
        // Out-of-range or broken fractions pin the marker to an end instead of throwing it off the bar.
        time = float.IsNaN(time) ? 0 : Mathf.Clamp01(time);
        rect_Value.anchoredPosition = new Vector2((rect_guide.sizeDelta.X - 2 * EndInset) * time + EndInset, MarkerHeight);
    }
}
