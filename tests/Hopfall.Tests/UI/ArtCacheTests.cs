using Hopfall.Engine;

namespace Hopfall.Tests.UI;

/// <summary>The picture store every art class shares: drawn once a run, shipped ones read once, emptied on reset.</summary>
public sealed class ArtCacheTests
{
    [Fact]
    public void DrawnPicture_IsMadeOncePerKey_NamedAfterIt_AndMadeAgainAfterAReset()
    {
        using var w = new GameWorld();
        var made = 0;
        Sprite Make() { made++; return Sprite.Create(new Texture2D(2, 2)); }

        var first = ArtCache.Cached("test-dot", Make);
        Assert.Same(first, ArtCache.Cached("test-dot", Make));
        Assert.NotSame(first, ArtCache.Cached("test-other", Make));
        Assert.Equal(2, made);
        Assert.Equal(("test-dot", "test-dot"), (first.name, first.texture.name));

        Singletons.ResetAll();
        Assert.NotSame(first, ArtCache.Cached("test-dot", Make));
        Assert.Equal(3, made);
    }

    [Fact]
    public void Picture_IsTheShippedOne_ElseTheFallback_AndTheArtClassesShareIt()
    {
        using var w = new GameWorld();
        var close = ArtCache.Picture("Images/UI/Common/Close", () => throw new InvalidOperationException("drawn although shipped"));
        Assert.Same(Resources.Load<Sprite>("Images/UI/Common/Close"), close);
        Assert.Same(close, PopupArt.Close);
        Assert.Same(close, UiArt.Shipped("Images/UI/Common/Close"));
        Assert.Same(AdArt.Star, ArtCache.Picture("Images/UI/Common/NoSuchPiece", () => AdArt.Star));
        Assert.Null(ArtCache.Shipped("Images/UI/Common/NoSuchPiece"));
        Assert.Same(GamePanelArt.SkillIcon(4), GamePanelArt.Picture("Images/NoSuchFolder", "4", () => GamePanelArt.SkillIcon(4)));
        Assert.DoesNotContain("loadResource Fiald", w.LogText);
    }
}
