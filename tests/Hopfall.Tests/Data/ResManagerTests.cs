/*
 * Tests asset lookup by folder and name through ResManager, and the mappings that choose those
 * folders for item pictures and audio clips. Tests that load assets first create a DataWorld,
 * which points Resources.Root at a temporary folder, then ship a small PNG or register a template
 * before loading. The audio test only maps enum values to paths and needs no world.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.Data;

/// <summary>Pictures and templates by folder and name.</summary>
public class ResManagerTests
{
    // A 1 x 1 picture.
    static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    [Fact]
    public void SpritesAreNewEachTimeOverOneCachedTexture()
    {
        using var w = new DataWorld();
        w.ShipBytes("Images/Prop", "2.png", Png);
        // The number 2 and the text "2" must name the same file, which the shared texture below
        // confirms.
        var a = ResManager.Instance.LoadSprite(ResPath.Image_Prop, 2, true)!;
        var b = ResManager.Instance.LoadSprite(ResPath.Image_Prop, "2", true)!;
        Assert.NotSame(a, b);
        Assert.Same(a.texture, b.texture);
        Assert.Equal(new Rect(0, 0, 1, 1), a.rect);
    }

    [Fact]
    public void AMissingAssetIsLoggedAndGivesNone()
    {
        using var w = new DataWorld();
        // Names nothing ships or registers, whatever other tests left behind.
        Assert.Null(ResManager.Instance.LoadSprite(ResPath.Image_Shop, 9999, true));
        Assert.Null(ResManager.Instance.Load<GameObject>(ResPath.UIPath, "NoSuchView", true));
        // The message is matched letter for letter, including its spelling, so changing the logged
        // text breaks this test.
        Assert.Contains("[ERROR] <Resource> loadResource Fiald. ResPath=Images/Shop  ResName=9999", w.LogText);
        Assert.Contains("[ERROR] <Resource> loadResource Fiald. ResPath=Prefabs/UI  ResName=NoSuchView", w.LogText);
    }

    [Fact]
    public void ATemplateIsCachedUntilItDies()
    {
        using var w = new DataWorld();
        // The factory makes a new object on each call, so getting the same instance twice shows
        // that the cache answered the second load.
        Resources.RegisterTemplate("Prefabs/Effect/TestBoom", () => new GameObject("TestBoom"));
        var first = ResManager.Instance.Load<GameObject>(ResPath.Prefab_Effect, "TestBoom", true)!;
        Assert.Same(first, ResManager.Instance.Load<GameObject>(ResPath.Prefab_Effect, "TestBoom", true));
        // Destruction takes effect at once, so the next load meets a dead cached object and has to
        // build another.
        EngineObject.DestroyImmediate(first);
        var second = ResManager.Instance.Load<GameObject>(ResPath.Prefab_Effect, "TestBoom", true);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// Skill takes its picture name from the id, while Gold, Energy and UnlimitedEnergy use a fixed
    /// one: Gold with id 9 still finds "1".
    /// </summary>
    [Theory]
    [InlineData(PropType.Skill, 4, "Images/Skill", "4")]
    [InlineData(PropType.Gold, 9, "Images/Prop", "1")]
    [InlineData(PropType.Energy, 9, "Images/Prop", "2")]
    [InlineData(PropType.UnlimitedEnergy, 9, "Images/Reward", "14")]
    [InlineData(PropType.AddGold, 6, "Images/Reward", "6")]
    public void AnItemPictureComesFromItsKindsFolder(PropType kind, int id, string folder, string name)
    {
        using var w = new DataWorld();
        w.ShipBytes(folder, name + ".png", Png);
        Assert.NotNull(new ShowItemInfo { PropType = kind, PropId = id }.GetSprite());
        // The file is still shipped here, so the null comes from the kind value 9 and not from a
        // missing picture.
        Assert.Null(new ShowItemInfo { PropType = (PropType)9, PropId = id }.GetSprite());
    }

    [Theory]
    [InlineData(0, "Audio/Effect/CommonUIButton")]
    [InlineData(2, "Audio/Effect/WallSkip")]
    [InlineData(5, "Audio/Effect/FallDown")]
    [InlineData(6, "Audio/Effect/TargetComplete")]
    [InlineData(7, "")]
    [InlineData(-1, "")]
    public void EffectClipsLiveInTheirTypesFolder(int type, string folder)
    {
        // Numbers outside the mapped range give an empty path, not null; for background music only
        // 0 of the tested values has a folder.
        Assert.Equal(folder, AudioPath.GetResPath((AudioEffectResType)type));
        Assert.Equal(type == 0 ? "Audio/BGM" : "", AudioPath.GetResPath((AudioBgmResType)type));
    }
}
