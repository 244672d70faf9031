using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>An item picture: what kind of prop, and which one.</summary>
[StoredName("ShowItemInfo")]
public class ShowItemInfo
{
    /// <summary>Stored as the enum's int value.</summary>
    [StoredAsInt] public PropType PropType;
    public int PropId;

    /// <summary>The prop's picture, or none for an unknown kind or a missing image.</summary>
    public Sprite? GetSprite() => PropType switch
    {
        PropType.Skill => ResManager.Instance.LoadSprite(ResPath.Image_Skill, PropId, true),
        PropType.Gold => ResManager.Instance.LoadSprite(ResPath.Image_Prop, 1, true),
        PropType.Energy => ResManager.Instance.LoadSprite(ResPath.Image_Prop, 2, true),
        PropType.UnlimitedEnergy => ResManager.Instance.LoadSprite(ResPath.Image_Reward, 14, true),
        PropType.AddGold => ResManager.Instance.LoadSprite(ResPath.Image_Reward, PropId, true),
        _ => null,
    };
}
