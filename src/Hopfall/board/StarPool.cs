using System.Globalization;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>A pooled copy learns its pool when taken out, and hears when it is put away, to drop what it was doing.</summary>
public interface IStarPooled
{
    void OnTakenFromPool(StarPool pool);
    void OnReturnedToPool();
}

/// <summary>
/// Spare copies of the board's pieces (column elements, their effects, falling boards), one free list
/// per template. A copy taken out is put back into the state a fresh copy of its template would have;
/// a copy put back waits under an inactive holder, so nothing of it runs, draws or touches. Steady play
/// then copies nothing once the pool has been filled at the start of a level.
/// </summary>
public sealed class StarPool
{
    readonly Transform holder;
    readonly Dictionary<GameObject, Stack<GameObject>> free = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<GameObject, GameObject> templateOf = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<GameObject, string> cloneNames = new(ReferenceEqualityComparer.Instance);
    readonly List<GameObject> scratch = new();
    readonly Dictionary<long, string> elementNames = new();
    readonly Dictionary<int, Sprite> pictures = new();
    readonly Dictionary<(string, string), GameObject> templates = new();

    public StarPool(Transform owner)
    {
        var go = new GameObject("Pool");
        go.transform.SetParent(owner, false);
        go.SetActive(false);
        holder = go.transform;
    }

    /// <summary>The inactive object the spare copies wait under.</summary>
    public Transform Holder => holder;

    /// <summary>An element's name "{picture}#{map index}", made once per pair.</summary>
    public string ElementName(int number, int index)
    {
        var key = ((long)number << 32) | (uint)index;
        if (!elementNames.TryGetValue(key, out var name))
            elementNames[key] = name = string.Format(CultureInfo.InvariantCulture, "{0}#{1}", number, index);
        return name;
    }

    /// <summary>The board picture of that number, loaded once and shared by the elements that show it.</summary>
    public Sprite? Picture(int number)
    {
        if (pictures.TryGetValue(number, out var sprite)) return sprite;
        sprite = ResManager.Instance.LoadSprite(ResPath.Image_LevelMap, number.ToString(CultureInfo.InvariantCulture), true);
        // A missing picture is asked for again next time (and logged again), as before.
        if (sprite != null) pictures[number] = sprite;
        return sprite;
    }

    /// <summary>A template the board copies, looked up once.</summary>
    public GameObject? Template(string folder, string name)
    {
        if (templates.TryGetValue((folder, name), out var go) && go.IsAlive()) return go;
        go = ResManager.Instance.Load(folder, name, true) as GameObject;
        if (go != null) templates[(folder, name)] = go;
        return go;
    }

    /// <summary>Spare copies of <paramref name="template"/> waiting.</summary>
    public int FreeCount(GameObject template) => template != null && free.TryGetValue(template, out var list) ? list.Count : 0;

    /// <summary>Copies made so far of <paramref name="template"/>, in use or waiting.</summary>
    public int Made(GameObject template)
    {
        var n = 0;
        foreach (var pair in templateOf) if (ReferenceEquals(pair.Value, template) && pair.Key.IsAlive()) n++;
        return n;
    }

    /// <summary>The template a copy was made from, or none for an object the pool did not make.</summary>
    public GameObject? TemplateOf(GameObject? copy) => copy != null && templateOf.TryGetValue(copy, out var t) ? t : null;

    /// <summary>Makes spare copies until <paramref name="count"/> of the template wait.</summary>
    public void Prewarm(GameObject template, int count)
    {
        if (template == null || !template.IsAlive()) return;
        var list = FreeList(template);
        while (list.Count < count) list.Push(Make(template, holder));
        // Made under the inactive holder: nothing of them has woken, exactly like a fresh copy.
    }

    /// <summary>
    /// A copy of <paramref name="template"/> under <paramref name="parent"/>, as <c>Instantiate(template, parent)</c>
    /// would give it: a waiting one reset to the template, or a new one.
    /// </summary>
    public GameObject? Take(GameObject? template, Transform parent)
    {
        if (template == null || !template.IsAlive()) return null;
        var list = FreeList(template);
        while (list.Count > 0)
        {
            var go = list.Pop();
            if (!go.IsAlive()) { templateOf.Remove(go); continue; }
            // Still under the inactive holder, so the reset wakes nothing; the move below does, as for a copy.
            ResetTo(template, go);
            go.name = CloneName(template);
            go.transform.SetParent(parent, false);
            go.GetComponent<IStarPooled>()?.OnTakenFromPool(this);
            return go;
        }
        var copy = Instantiate(template, parent);
        templateOf[copy] = template;
        copy.GetComponent<IStarPooled>()?.OnTakenFromPool(this);
        return copy;
    }

    /// <summary>Puts a copy away; an object the pool did not make is destroyed as before.</summary>
    public void Return(GameObject go)
    {
        if (go == null || !go.IsAlive()) return;
        if (!templateOf.TryGetValue(go, out var template) || !template.IsAlive())
        {
            templateOf.Remove(go);
            EngineObject.Destroy(go);
            return;
        }
        if (ReferenceEquals(go.transform.parent, holder)) return; // already waiting
        go.transform.SetParent(holder, false);
        go.GetComponent<IStarPooled>()?.OnReturnedToPool();
        // Effects and shells that were hung on the copy go back to their own lists.
        ReturnExtras(go, template);
        FreeList(template).Push(go);
    }

    /// <summary>Children the copy has beyond its template's own (effects hung on it) are put away.</summary>
    void ReturnExtras(GameObject go, GameObject template)
    {
        var t = go.transform;
        var own = template.transform.childCount;
        if (t.childCount <= own) return;
        scratch.Clear();
        for (var i = own; i < t.childCount; i++) scratch.Add(t.GetChild(i).gameObject);
        foreach (var extra in scratch) Return(extra);
        scratch.Clear();
    }

    // The name a copy gets, made once per template while its name stays.
    string CloneName(GameObject template)
    {
        if (!cloneNames.TryGetValue(template, out var name) || name.Length != template.name.Length + 7 || !name.StartsWith(template.name, StringComparison.Ordinal))
            cloneNames[template] = name = template.name + "(Clone)";
        return name;
    }

    Stack<GameObject> FreeList(GameObject template)
    {
        if (!free.TryGetValue(template, out var list)) free[template] = list = new Stack<GameObject>();
        return list;
    }

    GameObject Make(GameObject template, Transform parent)
    {
        var copy = EngineObject.Instantiate(template, parent);
        templateOf[copy] = template;
        return copy;
    }

    static GameObject Instantiate(GameObject template, Transform parent) => EngineObject.Instantiate(template, parent);

    /// <summary>Copies the template's own state onto the copy, node by node (the copy has the template's shape).</summary>
    static void ResetTo(GameObject template, GameObject copy)
    {
        copy.SetActive(template.activeSelf);
        copy.name = template.name;
        copy.tag = template.tag;
        copy.layer = template.layer;
        var from = template.transform;
        var to = copy.transform;
        to.localPosition = from.localPosition;
        to.localScale = from.localScale;
        to.localRotation = from.localRotation;
        ResetComponents(template, copy);
        var n = Math.Min(from.childCount, to.childCount);
        for (var i = 0; i < n; i++) ResetTo(from.GetChild(i).gameObject, to.GetChild(i).gameObject);
    }

    static void ResetComponents(GameObject template, GameObject copy)
    {
        var own = template.componentCount;
        var count = copy.componentCount;
        for (var i = 1; i < count; i++)
        {
            var c = copy.GetComponentAt(i);
            var t = i < own ? template.GetComponentAt(i) : null;
            if (t != null && t.GetType() != c.GetType()) t = null;
            switch (c)
            {
                case SpriteRenderer sr when t is SpriteRenderer tsr:
                    sr.sprite = tsr.sprite;
                    sr.color = tsr.color;
                    sr.flipX = tsr.flipX;
                    sr.flipY = tsr.flipY;
                    sr.sortingOrder = tsr.sortingOrder;
                    sr.sortingLayer = tsr.sortingLayer;
                    break;
                case BoxCollider2D box when t is BoxCollider2D tbox:
                    box.size = tbox.size;
                    box.offset = tbox.offset;
                    box.isTrigger = tbox.isTrigger;
                    break;
                case Rigidbody2D body when t is Rigidbody2D tbody:
                    body.bodyType = tbody.bodyType;
                    body.gravityScale = tbody.gravityScale;
                    body.velocity = tbody.velocity;
                    break;
                case Rigidbody2D body:
                    body.velocity = System.Numerics.Vector2.Zero;
                    break;
                case Animator animator when t is Animator tanimator:
                    animator.speed = tanimator.speed;
                    break;
            }
            if (c is Behaviour b)
                // Parts the copy gained in play (a picture's outline) stay off until used again.
                b.enabled = t is Behaviour tb ? tb.enabled : c is not Collider2D;
        }
    }
}
