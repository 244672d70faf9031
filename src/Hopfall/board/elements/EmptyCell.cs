using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>An empty map cell: nothing shows, nothing happens.</summary>
public sealed class EmptyCellKind : ElementKind
{
    public EmptyCellKind() : base(StarParameter.Editor) { }

    public override int Picture(StarItem item, StarBaseInfo record, int number) => number;
}
