namespace Hopfall.Tests.Data;

// Small records with the field kinds the game stores, named as the game names them.

[StoredName("AllEnum.StarParameter")]
public enum Kind { Editor = 0, Purple = 1, Red = 2, Green = 3, Obstacle = 6 }

[StoredName("AllEnum.EliminateType")]
public enum Eliminate { CanCross = 1, CanSkill = 2, CanAdjacent = 3 }

[StoredName("AllEnum.Difficulty")]
public enum Grade { Reward = 0, Easy = 50, Hard = 100 }

[StoredName("StarBaseInfo")]
public class Cell
{
    public Kind StarParameter = Kind.Editor;
    public List<Eliminate> EliminateTypeList = new();
    public string Name = "编辑器";
    public string Texture = "0";
    public bool IsHorizontal = true;
    public float RiverFishSpeed = 1;
    public List<int> RandomList = new();
}

[StoredName("LevelBaseInfo")]
public class Level
{
    public int Level_ = 0;
    public float StarSpeed = 5;
    public Grade Difficulty = Grade.Easy;
    public bool IsIceLevel;
    public List<LevelTarget> levelTargetList = new();
    public List<Cell> levelMapList = new() { new Cell(), new Cell() };
    public List<int> OctopusRowList = new();

    // No attribute: stored as "LevelBaseInfo+LevelTarget".
    public class LevelTarget
    {
        public Cell? StarBaseInfo;
        public int Count;
    }
}

[StoredName("UserInfo")]
public class Profile
{
    public bool isFirstLogin = true;
    public string? PassportId;
    public string UserId = "u-1";
    public int CurLevel = 1;
    public long[] TimeRewardArray = new long[6];
    public int[] TimeRewardValueArray = new int[6];
    int gold;
    public float MusicVolume = 0.7f;
    public List<string> Tags = new();
    [NonSerialized] public int notStored = 7;
    public Action<int>? ActionChanged;

    public int Gold { get => gold; set => gold = value; }
}

/// <summary>A chain, for nesting depth.</summary>
[StoredName("Node")]
public class Node
{
    public int Depth;
    public Node? Next;
}

/// <summary>The same class name as <see cref="Profile"/> expects, different content.</summary>
[StoredName("RewardBaseInfo")]
public class Reward
{
    public int RewardId;
    public List<Grade> Grades = new();
}

/// <summary>An older <see cref="Cell"/>: fewer fields, one the newer record no longer has.</summary>
[StoredName("StarBaseInfo")]
public class OldCell
{
    public Kind StarParameter;
    public string? Name;
    public int Retired = 5;
}

/// <summary>Reads a level file but expects other records in its map.</summary>
[StoredName("LevelBaseInfo")]
public class LevelOfRewards
{
    public List<Reward>? levelMapList;
}

/// <summary>Reads a profile but expects text where an int is stored.</summary>
[StoredName("UserInfo")]
public class ProfileWithTextLevel
{
    public string? CurLevel;
}

/// <summary>Only an explicit constructor, as some of the game's records have.</summary>
[StoredName("UserRewardInfo")]
public class Held
{
    public Held(int id) { Id = id; Seconds = id * 60; }
    public int Id;
    public long Seconds;
    public Reward? Reward;
}
