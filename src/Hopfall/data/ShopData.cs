/*
 * Looks shop items up by id, loading a config record on first request and handing out that same
 * object afterwards.
 */
namespace Hopfall;

/// <summary>Shop items, cached by id once found.</summary>
public class ShopData
{
    internal readonly Dictionary<int, ShopBaseInfo> shopBaseInfoDic = new();

    public ShopBaseInfo? GetShopBaseInfo(int shopId)
    {
        if (shopBaseInfoDic.TryGetValue(shopId, out var info)) return info;
        info = ReadShopBaseInfo(shopId);
        // A miss is not stored, so the next call tries again.
        if (info != null) shopBaseInfoDic[shopId] = info;
        return info;
    }

    public ShopBaseInfo? ReadShopBaseInfo(int shopId) =>
        ConfigTable.Load<ShopBaseInfo>(DataPath.ShopData, "ShopBaseInfo_" + ConfigTable.Number(shopId));
}
