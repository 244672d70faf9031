/*
 * Measures the frame rate and shows it in a label on a canvas it builds for itself. Start opens
 * the first measuring window and, unless GameConfig.isDebug is set, destroys the component before
 * a label exists. Update counts frames and recomputes the rate as each window closes; LateUpdate
 * writes the latest result to the label.
 */
using System.Globalization;
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>A frame counter for debug builds, drawn near the top of the screen; removes itself otherwise.</summary>
public class ShowFPS : Behaviour
{
    public float m_UpdateShowDeltaTime = 0.1f;
    public float m_LastUpdateShowTime;
    public int m_FrameUpdate;
    public float m_FPS;
    /// <summary>The label's text style (font size 24).</summary>
    public Text? gUIStyle;

    /// <summary>
    /// Runs before Start's debug check, so the target rate is set even when the counter then
    /// removes itself.
    /// </summary>
    protected override void Awake() => Application.targetFrameRate = 100;

    protected override void Start()
    {
        m_LastUpdateShowTime = Time.realtimeSinceStartup;
        if (!GameConfig.isDebug)
        {
            Destroy(this);
            return;
        }
        gUIStyle = BuildLabel();
    }

    protected override void Update()
    {
        m_FrameUpdate++;
        var now = Time.realtimeSinceStartup;
        var elapsed = now - m_LastUpdateShowTime;
        if (elapsed >= m_UpdateShowDeltaTime)
        {
            // Divides by the time really elapsed, not the nominal window: 7 frames in 0.112 s give
            // 62.5.
            m_FPS = m_FrameUpdate / elapsed;
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;
        }
    }

    protected override void LateUpdate()
    {
        if (gUIStyle != null) gUIStyle.text = "FPS: " + m_FPS.ToString("F1", CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        // The label's parent is the root made in BuildLabel, so the whole canvas goes with it.
        if (gUIStyle.IsAlive()) Destroy(gUIStyle.transform.parent!.gameObject);
    }

    // Half the screen's width in from the left and 100 down from the top, 1000 x 250.
    Text BuildLabel()
    {
        var root = UiKit.ViewRoot("FPS", 2000, takesPointer: false);
        root.transform.SetParent(transform, false);
        root.GetComponent<Canvas>()!.overrideSorting = true;
        var rt = UiKit.Node("Label", root.transform, new Vector2(0, 1), new Vector2(Screen.width / 2f, -100), new Vector2(1000, 250));
        rt.pivot = new Vector2(0, 1);
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 24;
        text.alignment = TextAnchor.UpperLeft;
        text.color = Color.white;
        text.raycastTarget = false;
        return text;
    }
}
