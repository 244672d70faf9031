using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>A rock: deadly to touch, broken only by a skill, with a pulse around it.</summary>
public sealed class ObstacleKind : ElementKind
{
    public ObstacleKind() : base(StarParameter.Obstacle)
    {
        Colour = Color.Hex("#5A6378");
        Deadly = true;
        Guide = GuideType.Obstacle;
        GuideName = "障碍";
        Article = "an obstacle";
    }

    public override void Show(StarItem item) => item.ObstacleEffect?.SetActive(true);

    public override bool Eliminate(StarItem item)
    {
        item.PlayDeath();
        return true;
    }
}
