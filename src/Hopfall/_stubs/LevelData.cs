namespace Hopfall;

/// <summary>Stand-in: every level has a default record.</summary>
public class LevelData
{
    public LevelBaseInfo GetLevelBaseInfo(int level) => new() { Level = level };
}
