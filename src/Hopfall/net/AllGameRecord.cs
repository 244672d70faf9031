namespace Hopfall;

/// <summary>Formats of the event ids; {0} is the level number, reward id or guide id.</summary>
public static class AllGameRecord
{
    public static string Level_Play = "Level_{0}_Play";
    public static string Level_Victory = "Level_{0}_Victory";
    public static string Level_Failed = "Level_{0}_Failed";
}
