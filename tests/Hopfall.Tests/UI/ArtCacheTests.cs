using System.Reflection;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

/// <summary>The picture store every art class shares: every picture a screen asks for is shipped; a missing one is a logged fault.</summary>
public sealed class ArtCacheTests
{
    const string NotShipped = "is not shipped";

    [Fact]
    public void EveryPictureTheArtClassesName_IsShipped()
    {
        using var w = new GameWorld();
        var pictures = new List<(string what, Sprite sprite)>();
        // Reflection finds the static Sprite properties, so one added to these classes later is
        // covered without a change here. Pictures made by methods take arguments and must be
        // listed by hand below. A property that gives null is passed over.
        foreach (var type in new[] { typeof(UiArt), typeof(MainPanelArt), typeof(GamePanelArt), typeof(PopupArt), typeof(AdArt) })
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static))
                if (p.PropertyType == typeof(Sprite) && p.GetValue(null) is Sprite s) pictures.Add((type.Name + "." + p.Name, s));
        foreach (var r in new[] { 4, 10, 23, 36, 44, 52, 64, 70, 90 }) pictures.Add(("RoundedRect " + r, UiArt.RoundedRect(r)));
        foreach (var (r, b) in new[] { (44, 16), (70, 12), (40, 30), (60, 40) }) pictures.Add(($"SoftRect {r} {b}", UiArt.SoftRect(r, b)));
        // The last size comes from LoadingView itself, so a change to its bar is followed here.
        foreach (var (x, y) in new[] { (174, 36), (900, 24), ((int)LoadingView.BarSize.X, (int)LoadingView.BarSize.Y) })
            pictures.Add(($"BarFill {x}x{y}", UiArt.BarFill(x, y)));
        for (var k = 3; k <= 5; k++)
        {
            pictures.Add(("SkillIcon " + k, GamePanelArt.SkillIcon(k)));
            pictures.Add(("PopupArt.Skill " + k, PopupArt.Skill(k)));
        }
        foreach (var kind in Enum.GetValues<StarParameter>()) pictures.Add(("Target " + kind, PopupArt.Target(kind)));
        foreach (var style in Enum.GetValues<PopupArt.Style>()) pictures.Add(("Button " + style, PopupArt.Button(style)));
        pictures.Add(("Star red", PopupArt.Star(PopupArt.Red)));
        pictures.Add(("Gem blue", GamePanelArt.Gem(GamePanelArt.Blue)));

        Assert.All(pictures, p => Assert.NotEqual("missing", p.sprite.texture.name));
        Assert.DoesNotContain(NotShipped, w.LogText);
        // Pictures that mean different things are different files.
        Assert.NotSame(PopupArt.Star(PopupArt.Red), PopupArt.Star(PopupArt.Blue));
        Assert.NotSame(UiArt.RoundedRect(10), UiArt.RoundedRect(60));
    }

    [Fact]
    public void MissingPicture_IsLoggedOnceAsAnError_AndABlankOrTheGivenOneStandsIn()
    {
        using var w = new GameWorld();
        // Shipped only asks whether a picture is there: it answers null and logs nothing. This has
        // to be checked before Picture is called, as the log keeps what is written to it.
        Assert.Null(ArtCache.Shipped("Images/UI/Common/NoSuchPiece"));
        Assert.Null(UiArt.Shipped("Images/UI/Common/NoSuchPiece"));
        Assert.DoesNotContain(NotShipped, w.LogText);

        var blank = ArtCache.Picture("Images/UI/Common/NoSuchPiece");
        Assert.Equal("missing", blank.texture.name);
        Assert.Same(AdArt.Star, ArtCache.Picture("Images/UI/Common/NoSuchPiece", () => AdArt.Star));
        Assert.Same(GamePanelArt.SkillIcon(4), GamePanelArt.Picture("Images/NoSuchFolder", "4", () => GamePanelArt.SkillIcon(4)));
        // The path was asked for twice through Picture, yet just one error line may name it, so a
        // screen that asks again does not flood the log.
        Assert.Single(w.LogText.Split('\n'), l => l.Contains("ERROR") && l.Contains("'Images/UI/Common/NoSuchPiece' " + NotShipped));
        // Folder and name are joined with a slash, so the log gives the full path.
        Assert.Single(w.LogText.Split('\n'), l => l.Contains("'Images/NoSuchFolder/4' " + NotShipped));
    }

    [Fact]
    public void ShippedPicture_IsTheOneResourcesLoads_SharedByTheArtClasses_AndEachRunDecodesItsOwn()
    {
        Sprite close;
        using (var w = new GameWorld()) close = SharedClose();
        using (var again = new GameWorld())
        {
            // The sprite kept from the first world must not be handed out in the second: the store
            // does not outlive its run.
            Assert.NotSame(close, PopupArt.Close);
            Assert.Same(SharedClose(), PopupArt.Close);
        }
    }

    /// <summary>
    /// Called once in each world, it proves that several ways to the same picture end in one
    /// object; the caller compares that object between runs.
    /// </summary>
    static Sprite SharedClose()
    {
        var close = ArtCache.Picture("Images/UI/Common/Close", () => throw new InvalidOperationException("stand-in made although shipped"));
        Assert.Same(Resources.Load<Sprite>("Images/UI/Common/Close"), close);
        Assert.Same(close, PopupArt.Close);
        Assert.Same(close, MainPanelArt.CancelButton);
        Assert.Same(close, UiArt.Shipped("Images/UI/Common/Close"));
        // The border comes with the shipped picture: a radius of 23 has 24 on each side.
        Assert.Equal(new System.Numerics.Vector4(24, 24, 24, 24), UiArt.RoundedRect(23).border);
        return close;
    }
}
