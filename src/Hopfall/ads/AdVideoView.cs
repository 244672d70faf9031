using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The full-screen video ad both networks play on the desktop: a house ad for the game itself with
/// the ninja hopping between the walls, a countdown and a close button. Watching to 0 completes the
/// ad; closing before that does not. Runs on real time and draws above every other view.
/// </summary>
public partial class AdVideoView : Behaviour, IBackKeyHandler
{
    public const string ViewName = "AdVideoView";
    /// <summary>Above the loading screen, the on-screen notes and the frame counter.</summary>
    public const int SortingOrder = 30000;

    /// <summary>How a shown ad ended: watched to the end or not, and whether its call to action was pressed.</summary>
    public readonly record struct Outcome(bool Completed, bool Clicked);

    static readonly EngineLocal<bool> gamePaused = new(() => false);
    static bool paused { get => gamePaused.Value; set => gamePaused.Value = value; }

    Text text_Countdown = null!;
    Text text_Badge = null!;
    Text text_Tagline = null!;
    Text text_Play = null!;
    Button btn_Close = null!;
    Button btn_Play = null!;
    Image img_Progress = null!;
    RectTransform rect_Ninja = null!;
    Image? img_Ninja;
    [NonCloned] Sprite[] ninjaCling = Array.Empty<Sprite>();
    [NonCloned] Sprite[] ninjaJump = Array.Empty<Sprite>();
    [NonCloned] Sprite[] ninjaAir = Array.Empty<Sprite>();
    readonly List<RectTransform> stars = new();
    [NonCloned] Action? languageHandler;

    [NonCloned] Action<Outcome>? onDone;
    bool playing;
    bool clicked;
    float endCardLeft;
    float animTime;

    public string Network { get; private set; } = "";
    public string Placement { get; private set; } = "";
    public float Duration { get; private set; }
    public float Elapsed { get; private set; }
    public bool IsPlaying => playing;
    public bool IsCompleted => playing && Elapsed >= Duration;
    /// <summary>Whole seconds left on the countdown (0 once the ad has run its length).</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0, Duration - Elapsed) - 1e-4f);

    /// <summary>The copy on screen, if an ad is playing.</summary>
    public static AdVideoView? Current
    {
        get
        {
            if (!UIManager.HasInstance) return null;
            var go = UIManager.Instance.GetView(UIManager.ViewPath, ViewName);
            if (go == null || UIManager.Instance.ViewIsShowwing(go) == null) return null;
            var view = go.GetComponent<AdVideoView>();
            return view != null && view.playing && go.activeInHierarchy ? view : null;
        }
    }

    /// <summary>Opens the ad screen for one placement. False when it cannot open or another ad is on it.</summary>
    public static bool Open(SimulatedAdNetwork network, string placement, float seconds, Action<Outcome> done)
    {
        try
        {
            if (Current != null) return false;
            var ui = UIManager.Instance;
            ui.ShowView(ui.GetView(UIManager.ViewPath, ViewName));
            var copy = ui.GetView(UIManager.ViewPath, ViewName);
            var view = ui.ViewIsShowwing(copy)?.GetComponent<AdVideoView>();
            if (view == null)
            {
                Debug.LogError("AdVideoView 无法打开");
                return false;
            }
            view.Play(network.Tag, placement, seconds, done);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(e);
            return false;
        }
    }

    /// <summary>While the application is paused the countdown and the animation hold.</summary>
    public static void SetPaused(bool value) => paused = value;

    protected override void Awake()
    {
        text_Countdown = ViewBase.Widget<Text>(this, "Countdown/Text")!;
        text_Badge = ViewBase.Widget<Text>(this, "Badge/Text")!;
        text_Tagline = ViewBase.Widget<Text>(this, "Tagline")!;
        text_Play = ViewBase.Widget<Text>(this, "Play/Text")!;
        btn_Close = ViewBase.Widget<Button>(this, "Close")!;
        btn_Play = ViewBase.Widget<Button>(this, "Play")!;
        img_Progress = ViewBase.Widget<Image>(this, "Progress/Value")!;
        rect_Ninja = ViewBase.Widget<RectTransform>(this, "Stage/Ninja")!;
        img_Ninja = ViewBase.Widget<Image>(this, "Stage/Ninja/Image");
        ninjaCling = UiArt.Ninja("Cling");
        ninjaJump = UiArt.Ninja("Jump");
        ninjaAir = UiArt.Ninja("Air");
        for (var i = 0; i < StarCount; i++)
            if (Children.Find<RectTransform>(this, "Stage/Star" + i) is { } star) stars.Add(star);
        if (text_Countdown == null || btn_Close == null || btn_Play == null || rect_Ninja == null)
        {
            Debug.LogError("AdVideoView 缺少 Countdown/Text、Close、Play 或 Stage/Ninja");
            return;
        }
        btn_Close.onClick.AddListener(CloseClick);
        btn_Play.onClick.AddListener(PlayClick);
    }

    protected override void OnEnable()
    {
        SetTexts();
        languageHandler ??= SetTexts;
        var lang = LanguaueManager.Instance;
        if (lang != null)
        {
            lang.LanguageEvent -= languageHandler;
            lang.LanguageEvent += languageHandler;
        }
    }

    protected override void OnDisable()
    {
        if (languageHandler != null && LanguaueManager.HasInstance) LanguaueManager.Instance.LanguageEvent -= languageHandler;
        // Hidden by someone else (a scene change closes every view): the ad ends where it stands.
        if (playing) Finish(hide: false);
    }

    void Play(string network, string placement, float seconds, Action<Outcome> done)
    {
        Network = network;
        Placement = placement;
        Duration = MathF.Max(0, seconds);
        Elapsed = 0;
        clicked = false;
        animTime = 0;
        endCardLeft = AdSimulationSettings.Current.EndCardSeconds;
        onDone = done;
        playing = true;
        Debug.Log($"[{network}] playing {placement} for {Duration:0.#} s");
        Refresh();
    }

    protected override void Update()
    {
        if (!playing) return;
        var dt = paused ? 0f : Time.unscaledDeltaTime;
        if (Elapsed < Duration) Elapsed = MathF.Min(Duration, Elapsed + dt);
        else endCardLeft -= dt;
        animTime += dt;
        Refresh();
        if (Elapsed >= Duration && endCardLeft <= 0) Finish();
    }

    public bool OnBackKey()
    {
        BackKey.PressBackButton(gameObject);
        return true;
    }

    /// <summary>The close button: before the countdown ends the ad counts as not watched.</summary>
    public void CloseClick()
    {
        if (playing) Finish();
    }

    /// <summary>The call to action: noted for the network; the ad plays on.</summary>
    public void PlayClick()
    {
        if (!playing) return;
        clicked = true;
        Debug.Log($"[{Network}] call to action pressed on {Placement}");
    }

    void Finish(bool hide = true)
    {
        if (!playing) return;
        var outcome = new Outcome(Elapsed >= Duration, clicked);
        playing = false;
        var done = onDone;
        onDone = null;
        Debug.Log($"[{Network}] {Placement} ended, completed: {outcome.Completed}");
        if (hide && gameObject.activeSelf) UIManager.Instance.CloseUIView(gameObject);
        try { done?.Invoke(outcome); }
        catch (Exception e) { Debug.LogError(e); }
    }

    void SetTexts()
    {
        var chinese = LanguaueManager.Current?.LanguageType == LanguaueManager.Chinese;
        if (text_Badge != null) text_Badge.text = chinese ? "广告" : "AD";
        if (text_Tagline != null) text_Tagline.text = chinese ? "蹬墙跳跃，摘下星星！" : "Leap the walls. Catch the stars!";
        if (text_Play != null) text_Play.text = chinese ? "免费畅玩" : "Play free";
    }

    void Refresh()
    {
        if (text_Countdown != null) text_Countdown.text = SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (img_Progress != null) img_Progress.fillAmount = Duration <= 0 ? 1 : Elapsed / Duration;
        Animate(animTime);
    }
}
