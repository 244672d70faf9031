using System.Numerics;
using Hopfall.Engine;
using Hopfall.Engine.Scenes;

namespace Hopfall;

/// <summary>
/// The progress bar behind a scene load. It follows the load up to 0.9 (where the loader holds
/// activation back), then fills by elapsed time; a full bar gives the loader its go-ahead.
/// </summary>
public partial class LoadingView : SingletonOfMono<LoadingView>
{
    /// <summary>How far the runner travels along the bar, in reference pixels.</summary>
    public const float RunLength = 900f;
    public const float RunHeight = 100f;

    public SceneLoadOperation? asyneLoad;
    Image? img_Value;
    RectTransform? rect_Run;

    protected override void Awake()
    {
        img_Value = ViewBase.Widget<Image>(this, "Value/Value");
        rect_Run = ViewBase.Widget<RectTransform>(this, "Value/Run");
    }

    protected override void OnEnable()
    {
        asyneLoad = null;
        if (img_Value != null) img_Value.fillAmount = 0;
        PlaceRunner(0);
    }

    protected override void Update()
    {
        if (img_Value == null) return;
        if (asyneLoad == null)
        {
            PlaceRunner(0);
            return;
        }
        var p = asyneLoad.progress;
        if (p < 0.9f)
        {
            img_Value.fillAmount = p;
            PlaceRunner(img_Value.fillAmount);
            return;
        }
        var before = img_Value.fillAmount;
        // Unscaled: a paused game (time scale 0) must not hold the loading screen forever.
        img_Value.fillAmount = MathF.Min(1f, before + Time.unscaledDeltaTime);
        PlaceRunner(img_Value.fillAmount);
        if (before >= 0.9f && img_Value.fillAmount >= 1f) SceneLoadManager.Instance.canLoad = true;
    }

    void PlaceRunner(float fill)
    {
        if (rect_Run != null) rect_Run.anchoredPosition = new Vector2(fill * RunLength, RunHeight);
    }

    /// <summary>The bar's current fill (0 to 1).</summary>
    public float Fill => img_Value != null ? img_Value.fillAmount : 0;
}
