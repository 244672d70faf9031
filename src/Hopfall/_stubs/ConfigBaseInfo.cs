namespace Hopfall;

/// <summary>Stand-in: the configuration fields the session reads.</summary>
public class ConfigBaseInfo
{
    public int FirstScoreLevel;
    public int ScoreInterval;
}
