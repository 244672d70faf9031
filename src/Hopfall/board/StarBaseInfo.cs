using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>One kind of board element, or one cell of a level map. Field order is the stored order.</summary>
[StoredName("StarBaseInfo")]
public class StarBaseInfo
{
    public StarParameter StarParameter = StarParameter.Editor;
    public List<EliminateType> EliminateTypeList = new();
    public string Name = "编辑器";
    /// <summary>Picture number among the board pictures; for targets and colours it is also the kind.</summary>
    public string Texture = "0";
    public int Space;
    public bool IsHorizontal = true;
    public bool IsBullet;
    public bool IsIce;
    public float RiverFishSpeed = 1f;
    /// <summary>For a random star, the colours to draw from; empty means any of 1 to 5.</summary>
    public List<int> RandomList = new();

    public StarBaseInfo() { }

    /// <summary>
    /// The copy a spawned element owns: its own list of elimination kinds, and no random list
    /// (the board reads random choices from the map's own record).
    /// </summary>
    public StarBaseInfo(StarBaseInfo source)
    {
        EliminateTypeList = null!;
        CopyFrom(source);
    }

    /// <summary>Makes this record the copy a spawned element owns of <paramref name="source"/>, reusing its own list.</summary>
    public void CopyFrom(StarBaseInfo source)
    {
        StarParameter = source.StarParameter;
        if (EliminateTypeList == null) EliminateTypeList = source.EliminateTypeList == null ? new List<EliminateType>() : new List<EliminateType>(source.EliminateTypeList);
        else
        {
            EliminateTypeList.Clear();
            if (source.EliminateTypeList != null) EliminateTypeList.AddRange(source.EliminateTypeList);
        }
        Name = source.Name;
        Space = source.Space;
        Texture = source.Texture;
        IsHorizontal = source.IsHorizontal;
        IsBullet = source.IsBullet;
        IsIce = source.IsIce;
        RiverFishSpeed = source.RiverFishSpeed;
        RandomList = null!;
    }
}
