using System.Collections;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// Finds or loads a view's template, makes one copy of it under its own object the first time the
/// view is shown, and shows and closes views. Copies are kept, hidden, for the whole run. Each view
/// is a canvas of its own: within one sorting order the view shown last draws on top.
/// </summary>
public class UIManager : SingletonOfMono<UIManager>
{
    public const string ViewPath = ResPath.UIPath;

    public List<GameObject> viewList = new();

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        ViewTemplates.RegisterAll();
    }

    // The back key belongs to the view framework, so every view, also one added later, answers it in one place.
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) BackKey.Dispatch(viewList);
        // A pad's Start: pauses a level in play and resumes it from the pause dialog, as Esc does there.
        else if (Input.GetKeyDown(Key.Pause) && PauseKeyApplies()) BackKey.Dispatch(viewList);
    }

    static bool PauseKeyApplies()
    {
        var top = FocusRing.TopView();
        return top != null && (top.GetComponent<GamePanelView>() != null || top.GetComponent<GamePauseView>() != null);
    }

    // "name(Clone)", compared in place: views are looked up during play, and spelling the copy's name out would make garbage.
    static bool IsCopyOf(string copy, string name) =>
        copy.Length == name.Length + CloneSuffix.Length && copy.StartsWith(name, StringComparison.Ordinal) && copy.EndsWith(CloneSuffix, StringComparison.Ordinal);

    const string CloneSuffix = "(Clone)";

    /// <summary>The copy made of the view, else its template (none when the resource is missing).</summary>
    public GameObject? GetView(string path, string name)
    {
        for (var i = 0; i < viewList.Count;)
        {
            var go = viewList[i];
            if (!go.IsAlive()) { viewList.RemoveAt(i); continue; }
            if (IsCopyOf(go.name, name)) return go;
            i++;
        }
        return ResManager.Instance.Load(path, name, true) as GameObject;
    }

    public void ShowView(string view) => ShowView(GetView(ViewPath, view));

    /// <summary>Reactivates the copy, or makes it from the template on the first showing.</summary>
    public void ShowView(GameObject? view)
    {
        if (!view.IsAlive()) return;
        if (viewList.Contains(view))
        {
            var vb = view.GetComponent<ViewBase>();
            if (vb != null && vb.IsClosing) vb.CancelHide();
            view.SetActive(true);
            return;
        }
        GameObject copy;
        try { copy = Instantiate(view, transform); }
        catch (Exception e)
        {
            Debug.LogError(e);
            return;
        }
        viewList.Add(copy);
        copy.SetActive(true);
    }

    public void CloseUIView(GameObject? view)
    {
        if (!view.IsAlive()) return;
        // A template that was never shown belongs to no scene; closing it would hide every later copy.
        if (view.scene == null) return;
        var vb = view.GetComponent<ViewBase>();
        if (vb != null) vb.HideUIAnimation();
        else view.SetActive(false);
    }

    public void CloseAllUIView()
    {
        foreach (var go in viewList.ToArray())
        {
            if (!go.IsAlive() || !go.activeSelf) continue;
            var vb = go.GetComponent<ViewBase>();
            if (vb != null) vb.HideUIAnimation();
            else go.SetActive(false);
        }
    }

    /// <summary>The entry for the view when it has been shown before (active or not), else none.</summary>
    public GameObject? ViewIsShowwing(GameObject? view) => view != null && viewList.Contains(view) ? view : null;

    /// <summary>Closes the view at the end of this frame (for views that find their arguments missing while opening).</summary>
    public IEnumerator CloseUIViewIE(GameObject? view)
    {
        if (view == null) yield break;
        yield return WaitForEndOfFrame.Instance;
        CloseUIView(view);
    }
}
