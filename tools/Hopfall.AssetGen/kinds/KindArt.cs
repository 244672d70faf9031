using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>
/// The generator's side of one board element kind: its words in the picture list, its board
/// picture and target icon, the dressing pictures it animates with, and how the preview board shows
/// it. The number is the kind's number in the game's data.
/// </summary>
abstract class KindArt
{
    protected KindArt(int number, string words) => (Number, Words) = (number, words);

    public int Number { get; }
    public string Words { get; }

    /// <summary>The board picture ("Images/LevelMap"), drawn around a centre at a nominal radius s.</summary>
    public virtual void Picture(SKCanvas c, float cx, float cy, float s) { }

    /// <summary>The target icon and editor tile; the board picture unless the kind frames itself otherwise.</summary>
    public virtual void Target(SKCanvas c, float cx, float cy, float s) => Picture(c, cx, cy, s);

    /// <summary>Registers the pictures of its own dressing child and animations.</summary>
    public virtual void Dressing() { }

    /// <summary>Puts it on the preview board.</summary>
    public virtual void OnSheet(Action<string, float, float> put, float x, float y) => put($"Images/LevelMap/{Number}", x, y);
}

/// <summary>Every <see cref="KindArt"/> of the generator by number, found once.</summary>
static class KindArts
{
    public static readonly IReadOnlyList<KindArt> All = typeof(KindArt).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && typeof(KindArt).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
        .Select(t => (KindArt)Activator.CreateInstance(t)!).OrderBy(k => k.Number).ToArray();

    public static KindArt Of(int number) => All.FirstOrDefault(k => k.Number == number)
        ?? throw new InvalidOperationException($"no art for element kind {number}");
}
