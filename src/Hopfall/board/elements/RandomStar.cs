using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>A star whose colour is drawn when its row comes up, from the cell's list or any of the five.</summary>
public sealed class RandomStarKind : ElementKind
{
    public RandomStarKind() : base(StarParameter.RandomStar) => IsStar = true;

    public override int Picture(StarItem item, int number)
    {
        var info = item.StarBaseInfo!;
        var choices = info.RandomList;
        number = choices == null || choices.Count == 0 ? GameRandom.Range(1, 6) : choices[GameRandom.Range(0, choices.Count)];
        info.StarParameter = (StarParameter)number;
        item.SetPicture(number);
        return number;
    }

    // A list may name a rock, which then shows as one.
    public override void Show(StarItem item)
    {
        if (item.StarBaseInfo!.StarParameter == StarParameter.Obstacle) item.ObstacleEffect?.SetActive(true);
    }
}
