using System.Reflection;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Everything the game and its tools know about one kind of board element, in one place: its
/// colour, what a touch or a skill does to it, what it is worth, its tutorial and how the level
/// bot and the level check read it. The kind's number is the one the level data stores.
/// </summary>
public class ElementKind
{
    public ElementKind(StarParameter kind) => Kind = kind;

    public StarParameter Kind { get; }

    /// <summary>Its colour on target icons, badges and the level check's pictures.</summary>
    public Color Colour { get; init; } = Color.white;

    /// <summary>A star (a colour or the random star): it goes to the backpack when crossed, and the dialogs draw it as a star.</summary>
    public bool IsStar { get; init; }

    /// <summary>Touching it uncovered ends the attempt; the bot steers clear of it.</summary>
    public bool Deadly { get; init; }

    /// <summary>Stays on the map when counted, so it counts again in every lap.</summary>
    public bool StaysOnMap { get; init; }

    /// <summary>Worth going for on a bonus level in its own right (the bot takes it over any star).</summary>
    public bool Prize { get; init; }

    /// <summary>Gold a bonus level pays for each elimination.</summary>
    public int BonusGold { get; init; }

    /// <summary>The tutorial that teaches it, when it has one.</summary>
    public GuideType? Guide { get; init; }

    /// <summary>The tutorial waits for a map cell of this kind (false when it comes by other means, as the octopus does).</summary>
    public bool GuideOnCell { get; init; } = true;

    /// <summary>The tutorial's name for it in the log.</summary>
    public string GuideName { get; init; } = "";

    /// <summary>The level check's words for one of it ("a balloon").</summary>
    public string Article { get; init; } = "";

    /// <summary>Builds its own dressing child on the shared element template.</summary>
    public virtual void Dress(GameObject element) { }

    /// <summary>Shows its picture on a starting element from its map record; gives the picture number the element is named by.</summary>
    public virtual int Picture(StarItem item, StarBaseInfo record, int number)
    {
        item.SetPicture(number);
        return number;
    }

    /// <summary>Dresses a starting element for the kind, after its picture, bullet and ice are set.</summary>
    public virtual void Show(StarItem item) { }

    /// <summary>Plays its elimination; true when it was something solid that stops a falling board.</summary>
    public virtual bool Eliminate(StarItem item) => false;

    /// <summary>
    /// How many of it one attempt can eliminate as a target, and why; none for the plain count
    /// of its cells.
    /// </summary>
    public virtual (int Count, string Why)? TargetCapacity(IReadOnlyList<StarBaseInfo> cells, LevelBaseInfo level) => null;
}

/// <summary>The element kinds by number: every <see cref="ElementKind"/> of the game, found once.</summary>
public static class ElementKinds
{
    static readonly object gate = new();
    static volatile Dictionary<StarParameter, ElementKind> kinds = Discover();
    static readonly ElementKind plain = new(StarParameter.Editor);

    /// <summary>The kinds in number order.</summary>
    public static IReadOnlyList<ElementKind> All { get; private set; } = Sorted();

    /// <summary>The kind's entry; an unknown number behaves as a plain picture.</summary>
    public static ElementKind Of(StarParameter kind) => kinds.TryGetValue(kind, out var k) ? k : plain;

    public static bool Has(StarParameter kind) => kinds.ContainsKey(kind);

    /// <summary>Adds a kind from outside the game's own list (a test's, a mod's); a number already taken is refused.</summary>
    public static bool Register(ElementKind kind)
    {
        lock (gate)
        {
            if (kinds.ContainsKey(kind.Kind)) return false;
            Swap(new Dictionary<StarParameter, ElementKind>(kinds) { [kind.Kind] = kind });
            return true;
        }
    }

    /// <summary>Takes back a kind <see cref="Register"/> added.</summary>
    public static void Unregister(ElementKind kind)
    {
        lock (gate)
        {
            if (!kinds.TryGetValue(kind.Kind, out var had) || !ReferenceEquals(had, kind)) return;
            var fewer = new Dictionary<StarParameter, ElementKind>(kinds);
            fewer.Remove(kind.Kind);
            Swap(fewer);
        }
    }

    // Readers never lock: a change makes a new table and swaps it in whole.
    static void Swap(Dictionary<StarParameter, ElementKind> next)
    {
        kinds = next;
        All = Sorted();
    }

    static IReadOnlyList<ElementKind> Sorted() => kinds.Values.OrderBy(k => k.Kind).ToArray();

    // Each kind is its own class with a constructor that takes nothing; finding them here keeps a new kind to one file.
    static Dictionary<StarParameter, ElementKind> Discover()
    {
        var found = new Dictionary<StarParameter, ElementKind>();
        foreach (var type in typeof(ElementKind).Assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(ElementKind).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not { } make) continue;
            var kind = (ElementKind)make.Invoke(null);
            found[kind.Kind] = kind;
        }
        return found;
    }
}
