/*
 * Shows views by keeping one copy per template in viewList. GetView returns the existing copy or
 * else the template, and ShowView tells them apart by membership in the list; closing only hides a
 * copy, so it can be shown again.
 */
using Hopfall.Engine;

namespace Hopfall;

/// <summary>Stand-in: shows and closes views made from registered templates.</summary>
public class UIManager : SingletonOfMono<UIManager>
{
    public List<GameObject> viewList = new();

    public GameObject GetView(string path, string name)
    {
        viewList.RemoveAll(v => !v.IsAlive());
        // Instantiated copies carry the suffix: the view Shop is found as Shop(Clone).
        var copy = viewList.Find(v => v.name == name + "(Clone)");
        if (copy != null) return copy;
        var key = path + "/" + name;
        return Resources.IsTemplateRegistered(key) ? Resources.Load<GameObject>(key) : null;
    }

    public void ShowView(string view) => ShowView(GetView("Prefabs/UI", view));

    public void ShowView(GameObject view)
    {
        if (!view.IsAlive()) return;
        if (viewList.Contains(view)) { view.SetActive(true); return; }
        var copy = Instantiate(view, transform);
        viewList.Add(copy);
        copy.SetActive(true);
    }

    public void CloseUIView(GameObject view)
    {
        if (view.IsAlive()) view.SetActive(false);
    }

    public void CloseAllUIView()
    {
        // Walks a snapshot, since hiding a view may run code that changes viewList.
        foreach (var v in viewList.ToArray()) if (v.IsAlive() && v.activeSelf) v.SetActive(false);
    }
}
