using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// A piranha sweeping its run of cells: only the run's first cell is a live fish, the others hold
/// its place. Deadly to touch, caught by a skill.
/// </summary>
public sealed class RiverFishKind : ElementKind
{
    public RiverFishKind() : base(StarParameter.RiverFish)
    {
        Colour = Color.Hex("#21C2B5");
        Deadly = true;
        Guide = GuideType.RiverFish;
        GuideName = "河中鱼";
        Article = "a river fish";
    }

    public override int Picture(StarItem item, StarBaseInfo record, int number)
    {
        if (item.LiveFish) item.SetPicture(number);
        else item.Renderer.enabled = false;
        return number;
    }

    public override void Show(StarItem item)
    {
        if (item.LiveFish)
        {
            item.GetComponent<Animator>()?.Play("Swim");
            item.StartSweep(item.Level!.StarDistance * item.FishRun);
            item.StarBaseInfo!.EliminateTypeList.Add(EliminateType.CanSkill);
            return;
        }
        item.BulletMark?.SetActive(false);
        item.IceCover?.SetActive(false);
    }

    public override (int Count, string Why)? TargetCapacity(IReadOnlyList<StarBaseInfo> cells, LevelBaseInfo level)
    {
        // Only the first fish of a run is live; the others are invisible.
        var runs = 0;
        for (var i = 0; i < cells.Count; i++)
            if (cells[i].StarParameter == Kind && (i % LevelBaseInfo.Columns == 0 || cells[i - 1].StarParameter != Kind)) runs++;
        return (runs, $"{runs} fish run(s), and a caught target cell stays empty in later laps");
    }
}
