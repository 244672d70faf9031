using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>A level: board timing, jump physics, laps, difficulty, skills, targets and the map. Field order is the stored order.</summary>
[StoredName("LevelBaseInfo")]
public class LevelBaseInfo
{
    public const int Columns = 5;

    public int Level;
    public float StarSpeed = 5f;
    public float StarTime = 0.75f;
    public float StarDistance = 1.5f;
    public float HVelocity = 12f;
    public float VVelocity = 1f;
    public float Gravity = 1.8f;
    public float TimeAdd = 0.1f;
    public float GravitySub = 0.18f;
    public float TimeMax = 1f;
    public float Time1 = 0.3f;
    public float Time2 = 0.6f;
    public float Push1 = 0.2f;
    public float Push2 = 0.3f;
    public float Force = 3f;
    public int Laps = 1;
    public Difficulty Difficulty = Difficulty.Easy;
    public int Skill3;
    public int Skill4;
    public int Skill5;
    public bool IsIceLevel;
    public List<LevelTarget> levelTargetList = new();
    public List<StarBaseInfo> levelMapList = new() { new(), new(), new(), new(), new() };
    public List<int> OctopusRowList = new();
    public List<int> OctopusHpList = new();

    /// <summary>Whole rows of the map; a trailing partial row does not count.</summary>
    public int RowCount => (levelMapList?.Count ?? 0) / Columns;

    /// <summary>The map cell at a row and column (row-major, five to a row).</summary>
    public StarBaseInfo GetCell(int row, int column) => levelMapList[Columns * row + column];

    [StoredName("LevelBaseInfo+LevelTarget")]
    public class LevelTarget
    {
        public StarBaseInfo? StarBaseInfo;
        public int Count;
    }
}
