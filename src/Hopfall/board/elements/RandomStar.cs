using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>A star whose colour is drawn when its row comes up, from the cell's list or any of the five.</summary>
public sealed class RandomStarKind : ElementKind
{
    public RandomStarKind() : base(StarParameter.RandomStar) => IsStar = true;

    public override int Picture(StarItem item, StarBaseInfo record, int number)
    {
        // The choices are the map record's; the element's own copy does not carry them.
        var choices = record.RandomList;
        number = choices == null || choices.Count == 0 ? GameRandom.Range(1, 6) : choices[GameRandom.Range(0, choices.Count)];
        item.StarBaseInfo!.StarParameter = (StarParameter)number;
        item.SetPicture(number);
        return number;
    }

    // A list may name a rock, which then shows as one.
    public override void Show(StarItem item)
    {
        if (item.StarBaseInfo!.StarParameter == StarParameter.Obstacle) item.ObstacleEffect?.SetActive(true);
    }
}
