/*
 * Shows the game panel and checks that its widgets carry the shipped pictures, recognised by the
 * name of their texture. Paths are looked up in the panel's tree. Pieces marked as sliced must
 * also have a border, without which stretching would distort their corners.
 */
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

/// <summary>The game panel dresses itself with the shipped panel pieces, nine-slice borders included.</summary>
public sealed class GamePanelArtTests
{
    [Theory]
    [InlineData("Pause", "Pause", false)]
    [InlineData("Top/Plate", "TopBar", false)]
    [InlineData("Top/Flag", "LevelFlag", false)]
    [InlineData("Top/TargetPlate", "TargetPlate", true)]
    [InlineData("Top/Value/Frame", "LapBarFrame", true)]
    [InlineData("Top/Value/Image", "LapBarFill", false)]
    [InlineData("Star/Frame", "BackpackBar", true)]
    [InlineData("Star/1", "BackpackSlot", false)]
    [InlineData("Tg_3", "SkillButton", false)]
    [InlineData("Tg_4/Select", "SkillSelected", false)]
    [InlineData("Tg_5/Image", "SkillCount", false)]
    [InlineData("GuiteTime/Image", "ChargeBar", false)]
    [InlineData("GuiteTime/Value", "ChargeMarker", false)]
    public void PanelPiece_ShowsItsShippedPicture(string path, string picture, bool sliced)
    {
        using var w = new GamePanelWorld();
        var image = w.Find<Image>(path);
        Assert.Equal(picture, image.sprite!.texture.name);
        // For the other pieces the border isn't checked, so false doesn't claim that they have
        // none.
        if (sliced) Assert.NotEqual(System.Numerics.Vector4.Zero, image.sprite.border);
    }
}
