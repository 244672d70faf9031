using System.Globalization;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The rating prompt after a won level: five stars that light up to the one under the pointer.
/// Five stars open the store page and stop the asking, one or two stop it, three or four leave it on.
/// </summary>
public partial class EvaluationView : Behaviour, IBackKeyHandler
{
    public Text? text_Info;
    public GameObject? go_Star;
    public Button? btn_Exit;
    // Set on wake.
    public EventTrigger.Entry entry = null!;
    public bool jump;
    public int score;

    [NonCloned] Action? setText;
    [NonCloned] bool closing;

    public int Score => score;

    protected override void Awake()
    {
        text_Info = Widgets.Find<Text>(this, "BG/Info/Text");
        go_Star = Widgets.Child(this, "BG/StarPanel");
        btn_Exit = Widgets.Find<Button>(this, "BG/Exit");
        PopupKit.AddClick(btn_Exit, ScoreClick);
        if (go_Star != null)
        {
            var stars = go_Star.transform;
            for (var i = 0; i < stars.childCount; i++)
            {
                var star = stars.GetChild(i);
                star.name = (i + 1).ToString(CultureInfo.InvariantCulture);
                PopupKit.AddClick(star.GetComponent<Button>(), ScoreClick);
                var trigger = star.GetComponent<EventTrigger>() ?? star.gameObject.AddComponent<EventTrigger>();
                var name = star.name;
                entry = trigger.Add(EventTriggerType.PointerEnter, _ => SetLight(name, true));
            }
        }
        setText = () =>
        {
            if (text_Info != null) text_Info.text = PopupKit.Lang(82);
            Widgets.SetText(transform, "BG/Title/Title", PopupKit.Lang(110));
        };
    }

    protected override void OnEnable()
    {
        closing = false;
        InitPanel();
        // Not a pop-up, so it follows a language switch on its own.
        if (LanguaueManager.Current is { } lang)
        {
            lang.LanguageEvent -= setText;
            lang.LanguageEvent += setText;
        }
        PlainPop.In(Children.Find<Transform>(this, "BG"));
    }

    protected override void OnDisable()
    {
        if (LanguaueManager.HasInstance) LanguaueManager.Instance.LanguageEvent -= setText;
        PlainPop.Reset(Children.Find<Transform>(this, "BG"));
    }

    public void InitPanel()
    {
        setText?.Invoke();
        score = 1;
        SetLight(0, true);
        jump = false;
    }

    /// <summary>Lights the first <paramref name="count"/> stars (when <paramref name="value"/>), the rest dark.</summary>
    public void SetLight(int count, bool value)
    {
        if (go_Star == null) return;
        var stars = go_Star.transform;
        for (var i = 0; i < stars.childCount; i++)
        {
            var button = stars.GetChild(i).GetComponent<Button>();
            if (button == null) continue;
            var image = button.targetGraphic as Image ?? button.GetComponent<Image>();
            if (image == null) continue;
            var pictures = button.spriteState;
            image.sprite = i < count && value ? pictures.pressedSprite : pictures.disabledSprite;
        }
    }

    public void SetLight(string count, bool value)
    {
        if (int.TryParse(count, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) SetLight(n, value);
    }

    /// <summary>A star or Exit: the pressed control's name is the rating; Exit rates nothing.</summary>
    public void ScoreClick()
    {
        // One press decides; a second one while the prompt shrinks away decides nothing more.
        if (closing) return;
        var focus = EventSystem.current.currentSelectedGameObject;
        if (focus != null && int.TryParse(focus.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            score = n;
            var user = UserDataRoot.Instance.GetUserData().GetUserInfo();
            switch (score)
            {
                case 1 or 2: user.IsScore = false; break;
                case 5:
                    jump = true;
                    user.IsScore = false;
                    break;
            }
        }
        else score = 0;
        OkClick();
    }

    /// <summary>Esc: as Exit, a close that rates nothing.</summary>
    public bool OnBackKey()
    {
        if (!closing)
        {
            score = 0;
            OkClick();
        }
        return true;
    }

    public void OkClick()
    {
        if (closing) return;
        closing = true;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "评分{0}星，是否跳转{1}", score, jump));
        if (jump) Tools.OpenStorePage();
        PlainPop.Out(Children.Find<Transform>(this, "BG"), () =>
        {
            if (this.IsAlive()) UIManager.Instance.CloseUIView(gameObject);
        });
    }

    public void ExitClick() => UIManager.Instance.CloseUIView(gameObject);
}
