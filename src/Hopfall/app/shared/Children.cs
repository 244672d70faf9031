using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The one look-up of the children a layout promises (a view's widgets, the parts of a board element or
/// of the character). A missing child is a broken layout: it is logged with its owner and the path
/// instead of leaving a button that silently does nothing.
/// </summary>
public static class Children
{
    /// <summary>The <typeparamref name="T"/> at a child path of <paramref name="owner"/>; none, logged, when it is not there.</summary>
    public static T? Find<T>(Component owner, string path) where T : Component
    {
        var t = owner.transform.Find(path);
        var found = t == null ? null : t is T self ? self : t.GetComponent<T>();
        if (found == null)
            Debug.LogError($"{OwnerName(owner)}: no {typeof(T).Name} at '{path}'" + (t == null ? "" : " (the object is there)"));
        return found;
    }

    /// <summary>The object at a child path of <paramref name="owner"/>; none, logged, when it is not there.</summary>
    public static GameObject? Object(Component owner, string path) => Find<Transform>(owner, path)?.gameObject;

    /// <summary>
    /// The <typeparamref name="T"/> on <paramref name="host"/>; logged when the object lacks it. A host that is
    /// not there gives none silently: its own look-up has said so already.
    /// </summary>
    public static T? On<T>(Component? host) where T : class => host == null ? null : On<T>(host.gameObject);

    /// <inheritdoc cref="On{T}(Component?)"/>
    public static T? On<T>(GameObject? host) where T : class
    {
        if (host == null) return null;
        var found = host.GetComponent<T>();
        if (found == null) Debug.LogError($"{host.name}: no {typeof(T).Name} on it");
        return found;
    }

    // A view or manager by its kind; a bare transform (a board element, a list item) by its object's name.
    static string OwnerName(Component owner) => owner is Transform ? owner.gameObject.name : owner.GetType().Name;
}
