using System.Globalization;
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>Widget lookup by child path for the views that find their pieces when they are made.</summary>
internal static class Widgets
{
    /// <summary>The component at the path under the view; a missing one is logged (see <see cref="Children.Find{T}"/>).</summary>
    public static T? Find<T>(Component view, string path) where T : Component => Children.Find<T>(view, path);

    public static GameObject? Child(Component view, string path) => Children.Object(view, path);

    public static void SetText(Transform? parent, string path, string text)
    {
        var t = parent != null ? Children.Find<Text>(parent, path) : null;
        if (t != null) t.text = text;
    }

    /// <summary>Sets whether a button takes presses and greys it out as a whole when it does not.</summary>
    public static void SetInteractable(Selectable? control, bool on)
    {
        if (control == null) return;
        control.interactable = on;
        Tools.SetUIElementStatus(control, on ? AllEnum.SelectionState.Normal : AllEnum.SelectionState.Disabled);
    }

    /// <summary>A language text with one argument; the bare text when its pattern is broken.</summary>
    /// <summary>
    /// The player's id line of the settings and pause views. Before the first server login there is
    /// no id, and an empty "UID:" looks broken, so the line stays hidden until there is one.
    /// </summary>
    public static void ShowPlayerId(Text? line, UserInfo user)
    {
        if (line == null) return;
        var hasId = !string.IsNullOrEmpty(user.UserId);
        line.text = hasId ? LangWith(106, user.UserId!) : "";
        line.gameObject.SetActive(hasId);
    }

    public static string LangWith(int id, object arg)
    {
        var format = PopupKit.Lang(id);
        try { return string.Format(CultureInfo.InvariantCulture, format, arg); }
        catch (FormatException)
        {
            Debug.LogError("语言文本格式错误 id->" + id);
            return format;
        }
    }
}

/// <summary>
/// Pop-in and pop-out of the views that are not pop-up dialogs (they close by being hidden): the
/// panel springs up from nothing, and shrinks away before the view goes.
/// </summary>
internal static class PlainPop
{
    public static void In(Transform? panel)
    {
        if (panel == null) return;
        panel.DOKill();
        panel.localScale = Vector3.Zero;
        panel.DOScale(Vector3.One, ViewBase.AnimationSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>Shrinks the panel, then runs <paramref name="done"/>; at once when there is no panel.</summary>
    public static void Out(Transform? panel, Action done)
    {
        if (panel == null || !panel.gameObject.activeInHierarchy)
        {
            done();
            return;
        }
        panel.DOKill();
        panel.localScale = Vector3.One;
        panel.DOScale(Vector3.Zero, ViewBase.AnimationSeconds).SetEase(Ease.InBack).OnComplete(() =>
        {
            panel.localScale = Vector3.One;
            done();
        });
    }

    /// <summary>Puts a panel back at its size when its view goes without its pop-out.</summary>
    public static void Reset(Transform? panel)
    {
        if (panel == null) return;
        panel.DOKill();
        panel.localScale = Vector3.One;
    }
}
