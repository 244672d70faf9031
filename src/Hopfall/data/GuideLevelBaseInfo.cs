using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>One step of the level sequence: the level the player sees, the file it plays, its tutorial. Field order is the stored order.</summary>
[StoredName("GuideLevelBaseInfo")]
public class GuideLevelBaseInfo
{
    /// <summary>The level number the player sees; the table's key.</summary>
    public int GuideId;
    /// <summary>The level file to play; 0 means no level.</summary>
    public int LevelId;
    /// <summary>Stored as the enum's int value.</summary>
    [StoredAsInt] public GuideType GuideType;
    /// <summary>Text id of the tutorial caption.</summary>
    public string Text = null!;

    public GuideLevelBaseInfo()
    {
        GuideId = 0;
        LevelId = 0;
    }
}
