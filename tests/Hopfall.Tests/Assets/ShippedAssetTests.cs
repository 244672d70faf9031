using Hopfall.Engine;

namespace Hopfall.Tests.Assets;

/// <summary>The shipped pictures and sounds load through the engine, and the ones the game asks for by number exist.</summary>
public class ShippedAssetTests
{
    static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    static IEnumerable<string> Files(string folder, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(ShippedRoot, folder), pattern, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ShippedRoot, f).Replace('\\', '/'));

    static string ResourcePath(string file) => file[..file.LastIndexOf('.')];

    [Fact]
    public void EveryPictureDecodesAsASprite()
    {
        var before = Resources.Root;
        Resources.Root = ShippedRoot;
        try
        {
            var pictures = Files("Images", "*.png").ToList();
            Assert.NotEmpty(pictures);
            foreach (var file in pictures)
            {
                var sprite = Resources.Load<Sprite>(ResourcePath(file));
                Assert.True(sprite != null, $"{file} does not load");
                Assert.True(sprite!.texture.width > 0 && sprite.texture.height > 0, $"{file} is empty");
                if (File.Exists(Path.Combine(ShippedRoot, ResourcePath(file) + ".sprite.json")))
                    Assert.True(sprite.border != System.Numerics.Vector4.Zero || sprite.pivot != new System.Numerics.Vector2(0.5f, 0.5f),
                        $"{file}: its sprite settings were not applied");
            }
        }
        finally
        {
            Resources.ClearCache();
            Resources.Root = before;
        }
    }

    [Fact]
    public void EverySoundParsesAndNeverHitsFullScale()
    {
        var sounds = Files("Audio", "*.wav").ToList();
        Assert.NotEmpty(sounds);
        foreach (var file in sounds)
        {
            var clip = WavReader.Read(File.ReadAllBytes(Path.Combine(ShippedRoot, file)), file);
            Assert.True(clip != null, $"{file} does not parse");
            Assert.Equal(1, clip!.channels);
            Assert.Equal(22050, clip.frequency);
            var peak = clip.samples.Max(s => Math.Abs((int)s));
            Assert.True(peak > 0, $"{file} is silent");
            Assert.True(peak < short.MaxValue, $"{file} clips");
        }
    }

    static IEnumerable<string> Required()
    {
        for (var k = 1; k <= 13; k++) { yield return $"Images/LevelMap/{k}.png"; yield return $"Images/Target/{k}.png"; }
        for (var k = 1; k <= 5; k++) yield return $"Images/Backpack/{k}.png";
        foreach (var k in new[] { 3, 4, 5 }) yield return $"Images/Skill/{k}.png";
        foreach (var k in new[] { 1, 2 }) yield return $"Images/Prop/{k}.png";
        for (var k = 1; k <= 22; k++) yield return $"Images/Reward/{k}.png";
        for (var k = 1; k <= 7; k++) yield return $"Images/RewardClaim/{k}.png";
        for (var k = 1; k <= 4; k++) yield return $"Images/Task/{k}.png";
        for (var k = 1; k <= 10; k++) yield return $"Images/Shop/{k}.png";
        for (var k = 1; k <= 3; k++) yield return $"Audio/BGM/{k}.wav";
        foreach (var clip in new[] { "CommonUIButton/1", "PlayerJump/1", "PlayerJump/2", "WallSkip/1", "WallSkip/2", "GetCoin/1", "GetStar/1", "FallDown/1" })
            yield return $"Audio/Effect/{clip}.wav";
    }

    [Fact]
    public void WhatTheGameAsksForByNumberIsShipped()
    {
        var missing = Required().Where(f => !File.Exists(Path.Combine(ShippedRoot, f))).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }
}
