using System.Numerics;
using Hopfall.Engine;
using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>What the board tells the level's panel: a target met, the laps left, the level shown.</summary>
public interface ILevelPanel
{
    /// <summary>Counts <paramref name="count"/> of a target; true when it is one of the level's targets.</summary>
    bool SetTargetInfo(StarParameter starParameter, int count);
    bool TargetInfoExist(StarParameter starParameter);
    void SetLapsInfo(float value);
    void SetLevelInfo();
    /// <summary>Shows a caught target going to its counter: a burst at <paramref name="world"/> and a copy of its picture in flight.</summary>
    void FlyToTarget(StarParameter kind, Vector3 world, Sprite? picture);
}

/// <summary>
/// The panel the board talks to, found through the look-up the UI installs when the game's code loads,
/// so the board never names a view.
/// </summary>
public static class LevelPanel
{
    /// <summary>Finds (or, as the panel's own singleton does, makes) the level's panel.</summary>
    public static Func<ILevelPanel>? Resolve { get; set; }

    public static ILevelPanel Instance => (Resolve ?? throw new InvalidOperationException("No level panel is installed")).Invoke();
}
