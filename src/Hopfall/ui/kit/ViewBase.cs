using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Base of the pop-up views: finds the panel "BG" and the backdrop "Mask", pops the panel in when
/// the view is shown and out when it is closed, and sets the texts again on a language change.
/// </summary>
public abstract class ViewBase : Behaviour, IBackKeyHandler
{
    public const float AnimationSeconds = 0.3f;

    public GameObject? go_BG;
    public GameObject? go_Mask;
    public float alpha;
    public bool useShowAnimation = true;
    public bool useHideAnimation = true;

    [NonCloned] Action? languageHandler;
    [NonCloned] bool closing;

    /// <summary>True while the pop-out runs (the view is still active until it ends).</summary>
    public bool IsClosing => closing;

    /// <summary>The back key presses the dialog's close or back button; a dialog without one that can be pressed keeps the key.</summary>
    public virtual bool OnBackKey()
    {
        BackKey.PressBackButton(gameObject);
        return true;
    }

    public virtual void ViewAwake() { }
    public virtual void ViewOnEnable() { }
    public virtual void ViewUpdate() { }
    public virtual void ViewOnDisable() { }

    protected override void Awake()
    {
        go_BG = Widget<Transform>("BG")?.gameObject;
        go_Mask = Widget<Transform>("Mask")?.gameObject;
        ViewAwake();
    }

    /// <summary>The <typeparamref name="T"/> at a child path of this view; none, logged with the view and the path, when it is not there.</summary>
    protected T? Widget<T>(string path) where T : Component => Widget<T>(this, path);

    /// <summary>The <typeparamref name="T"/> at a child path of <paramref name="view"/> (any view, pop-up or not); see <see cref="Children.Find{T}"/>.</summary>
    public static T? Widget<T>(Component view, string path) where T : Component => Children.Find<T>(view, path);

    protected override void OnEnable()
    {
        closing = false;
        ViewOnEnable();
        languageHandler ??= ViewOnEnable;
        var lang = LanguaueManager.Instance;
        if (lang != null)
        {
            lang.LanguageEvent -= languageHandler;
            lang.LanguageEvent += languageHandler;
        }
        if (useShowAnimation) PlayShow();
    }

    protected override void Update() => ViewUpdate();

    protected override void OnDisable()
    {
        ViewOnDisable();
        if (languageHandler != null && LanguaueManager.HasInstance) LanguaueManager.Instance.LanguageEvent -= languageHandler;
        if (closing) RestoreMask();
        closing = false;
    }

    Image? MaskImage => go_Mask != null ? go_Mask.GetComponent<Image>() : null;

    void PlayShow()
    {
        var mask = MaskImage;
        if (mask != null) alpha = mask.color.a;
        if (go_BG == null) return;
        var bg = go_BG.transform;
        bg.DOKill();
        bg.localScale = Vector3.Zero;
        bg.DOScale(Vector3.One, AnimationSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>Closes the view: the backdrop goes at once, the panel shrinks, then the view is hidden.</summary>
    public virtual void HideUIAnimation()
    {
        // Nothing shows, so there is nothing to animate (and no backdrop alpha to take away).
        if (!useHideAnimation || !gameObject.activeInHierarchy || go_BG == null)
        {
            gameObject.SetActive(false);
            return;
        }
        if (closing) return;
        closing = true;
        var bg = go_BG.transform;
        bg.DOKill();
        bg.localScale = Vector3.One;
        var mask = MaskImage;
        if (mask != null) mask.color = mask.color.WithAlpha(0);
        bg.DOScale(Vector3.Zero, AnimationSeconds).SetEase(Ease.InBack).OnComplete(() =>
        {
            RestoreMask();
            closing = false;
            if (this.IsAlive()) gameObject.SetActive(false);
        });
    }

    /// <summary>Shown again while the pop-out runs: the close is called off and the panel stands as it was.</summary>
    internal void CancelHide()
    {
        if (!closing) return;
        closing = false;
        if (go_BG != null)
        {
            go_BG.transform.DOKill();
            go_BG.transform.localScale = Vector3.One;
        }
        RestoreMask();
    }

    void RestoreMask()
    {
        var mask = MaskImage;
        if (mask != null) mask.color = mask.color.WithAlpha(alpha);
    }
}
