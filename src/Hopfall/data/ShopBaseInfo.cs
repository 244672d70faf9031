using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>One shop item: plain gold or a pack of gold and skills. Field order is the stored order.</summary>
[StoredName("ShopBaseInfo")]
public class ShopBaseInfo
{
    public int ShopId;
    public float Price_USD;
    public float Price_RMB;
    public int Gold;
    public int Skill3;
    public int Skill4;
    public int Skill5;
    /// <summary>Stored as the enum's int value.</summary>
    [StoredAsInt] public ShopTag ShopTag;
    /// <summary>Sprite number in "Images/Shop".</summary>
    public int ImageId;
    /// <summary>Text id of the pack's name.</summary>
    public string Name = null!;
    public bool IsPackage;

    public ShopBaseInfo()
    {
        ShopTag = ShopTag.Null;
    }
}
