using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The banner the first ad network draws: the game's own house banner, in the scene that asked for
/// it. It takes no touches, so whatever lies under it still gets them.
/// </summary>
public partial class AdBanner : Behaviour
{
    public const string ObjectName = "AdBanner";

    static readonly EngineLocal<AdBanner?> shown = new(() => null);
    static AdBanner? current { get => shown.Value; set => shown.Value = value; }

    Text text_Title = null!;
    Text text_Tagline = null!;
    Text text_Play = null!;
    [NonCloned] Action? languageHandler;

    public string Placement { get; private set; } = "";

    /// <summary>The banner on screen, if one shows.</summary>
    public static AdBanner? Current => current.IsAlive() && current!.gameObject.activeInHierarchy ? current : null;

    public static void Show(string placement, BannerPosition position)
    {
        if (!current.IsAlive()) current = Build().GetComponent<AdBanner>();
        var banner = current!;
        banner.Placement = placement;
        Place((RectTransform)Children.Find<Transform>(banner.transform, "Strip")!, position);
        banner.gameObject.SetActive(true);
        Debug.Log("AdSdkA banner " + placement + " " + position);
    }

    public static void Hide()
    {
        if (current.IsAlive()) current!.gameObject.SetActive(false);
    }

    protected override void Awake()
    {
        text_Title = Children.Find<Text>(this, "Strip/Title")!;
        text_Tagline = Children.Find<Text>(this, "Strip/Tagline")!;
        text_Play = Children.Find<Text>(this, "Strip/Play/Text")!;
    }

    protected override void OnEnable()
    {
        SetTexts();
        languageHandler ??= SetTexts;
        if (LanguaueManager.Current is { } lang)
        {
            lang.LanguageEvent -= languageHandler;
            lang.LanguageEvent += languageHandler;
        }
    }

    protected override void OnDisable()
    {
        if (languageHandler != null && LanguaueManager.HasInstance) LanguaueManager.Instance.LanguageEvent -= languageHandler;
    }

    // The ad's own words, as the house video ad has them.
    void SetTexts()
    {
        var chinese = LanguaueManager.Current?.LanguageType == LanguaueManager.Chinese;
        if (text_Title != null) text_Title.text = GameInfo.Title;
        if (text_Tagline != null) text_Tagline.text = chinese ? "蹬墙跳跃，摘下星星！" : "Leap the walls. Catch the stars!";
        if (text_Play != null) text_Play.text = chinese ? "免费畅玩" : "Play free";
    }
}
