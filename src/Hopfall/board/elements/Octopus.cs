using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>The octopus of a level's octopus rows, hit by the bullets its row carries.</summary>
public sealed class OctopusKind : ElementKind
{
    public OctopusKind() : base(StarParameter.Octopus)
    {
        Colour = Color.Hex("#FF6FB5");
        Guide = GuideType.Octopus;
        // It comes with the level's octopus rows, not on a map cell.
        GuideOnCell = false;
        Article = "an octopus row";
    }

    public override (int Count, string Why)? TargetCapacity(IReadOnlyList<StarBaseInfo> cells, LevelBaseInfo level) =>
        (level.OctopusRowList.Count * level.Laps, $"{level.OctopusRowList.Count} octopus(es) a lap");
}
