/*
 * Checks the resource files in the Resources folder beside the test binaries, in three passes.
 * Pictures go through Resources.Load, which needs Resources.Root set first. Sounds are read from
 * disk, handed straight to the WAV or Ogg reader and measured on their decoded samples. The last
 * pass decodes nothing: it compares a fixed list of paths with what is on disk.
 */
using Hopfall.Engine;

namespace Hopfall.Tests.Assets;

/// <summary>The shipped pictures and sounds load through the engine, and the ones the game asks for by number exist.</summary>
public class ShippedAssetTests
{
    // The resource folder set below, and the pictures decoded, are this engine's alone.
    readonly Hopfall.Engine.Engine engine = new();
    static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    static IEnumerable<string> Files(string folder, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(ShippedRoot, folder), pattern, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ShippedRoot, f).Replace('\\', '/'));

    /// <summary>
    /// Drops the extension, as Resources.Load wants: "Images/Shop/3.png" becomes "Images/Shop/3". A
    /// name without a dot would throw, but the search patterns let none through.
    /// </summary>
    static string ResourcePath(string file) => file[..file.LastIndexOf('.')];

    [Fact]
    public void EveryPictureDecodesAsASprite()
    {
        Resources.Root = ShippedRoot;
        var pictures = Files("Images", "*.png").ToList();
        // An empty list would let the loop below pass without checking a picture.
        Assert.NotEmpty(pictures);
        foreach (var file in pictures)
        {
            var sprite = Resources.Load<Sprite>(ResourcePath(file));
            Assert.True(sprite != null, $"{file} does not load");
            Assert.True(sprite!.texture.width > 0 && sprite.texture.height > 0, $"{file} is empty");
            // A picture with a settings file beside it must differ from a plain sprite, by a
            // border or an off-centre pivot; a file stating just those defaults would fail here
            // too.
            if (File.Exists(Path.Combine(ShippedRoot, ResourcePath(file) + ".sprite.json")))
                Assert.True(sprite.border != System.Numerics.Vector4.Zero || sprite.pivot != new System.Numerics.Vector2(0.5f, 0.5f),
                    $"{file}: its sprite settings were not applied");
        }
    }

    // One dB under full scale: what the mix leaves for the device's own rounding.
    const int Ceiling = 29204;

    [Fact]
    public void EverySoundParses_EffectsAsMonoWav_MusicAsStereoVorbis_AndNoPeakPassesTheCeiling()
    {
        var effects = Files("Audio", "*.wav").ToList();
        var music = Files("Audio", "*.ogg").ToList();
        Assert.NotEmpty(effects);
        Assert.Equal(3, music.Count);
        Assert.All(music, f => Assert.StartsWith("Audio/BGM/", f));
        foreach (var file in effects.Concat(music))
        {
            var bytes = File.ReadAllBytes(Path.Combine(ShippedRoot, file));
            var isMusic = file.EndsWith(".ogg");
            var clip = isMusic ? OggReader.Read(bytes, file) : WavReader.Read(bytes, file);
            Assert.True(clip != null, $"{file} does not parse");
            Assert.Equal(isMusic ? (2, 44100) : (1, 22050), (clip!.channels, clip.frequency));
            // Samples may still be decoding when the reader returns, so the wait has to come
            // before anything reads them.
            Assert.True(clip.WaitForLoad(TimeSpan.FromSeconds(30)), $"{file} does not decode");
            // Widened to int because Math.Abs throws on a short of -32768; as an int it gives
            // 32768, which fails the ceiling.
            var peak = clip.samples.Max(s => Math.Abs((int)s));
            Assert.True(peak > 0, $"{file} is silent");
            Assert.True(peak <= Ceiling, $"{file} peaks at {peak}, over -1 dBFS");
            if (!isMusic) continue;
            Assert.InRange(clip.length, 30f, 60f);
            // Some width: the two ears differ.
            var s = clip.samples;
            double side = 0, mid = 0;
            // Samples alternate left and right. Left 1000 and right 600 add 400² to side and 1600²
            // to mid, a ratio of 0.0625 or about -12 dB, which is in range. Identical ears give
            // side 0, so minus infinity, and fail.
            for (var i = 0; i + 1 < s.Length; i += 2) { side += Math.Pow(s[i] - s[i + 1], 2); mid += Math.Pow(s[i] + s[i + 1], 2); }
            Assert.InRange(10 * Math.Log10(side / mid), -20, -4);
        }
    }

    static IEnumerable<string> Required()
    {
        foreach (var k in ElementKinds.All.Where(k => k.Kind != AllEnum.StarParameter.Editor).Select(k => (int)k.Kind))
        { yield return $"Images/LevelMap/{k}.png"; yield return $"Images/Target/{k}.png"; }
        for (var k = 1; k <= 5; k++) yield return $"Images/Backpack/{k}.png";
        foreach (var k in new[] { 3, 4, 5 }) yield return $"Images/Skill/{k}.png";
        foreach (var k in new[] { 1, 2 }) yield return $"Images/Prop/{k}.png";
        for (var k = 1; k <= 22; k++) yield return $"Images/Reward/{k}.png";
        for (var k = 1; k <= 7; k++) yield return $"Images/RewardClaim/{k}.png";
        for (var k = 1; k <= 4; k++) yield return $"Images/Task/{k}.png";
        for (var k = 1; k <= 10; k++) yield return $"Images/Shop/{k}.png";
        for (var k = 1; k <= 3; k++) yield return $"Audio/BGM/{k}.ogg";
        foreach (var clip in new[] { "CommonUIButton/1", "PlayerJump/1", "PlayerJump/2", "WallSkip/1", "WallSkip/2", "GetCoin/1", "GetStar/1", "FallDown/1", "TargetComplete/1" })
            yield return $"Audio/Effect/{clip}.wav";
    }

    [Fact]
    public void WhatTheGameAsksForByNumberIsShipped()
    {
        // Collected in full, so one failed run names all the missing files.
        var missing = Required().Where(f => !File.Exists(Path.Combine(ShippedRoot, f))).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }
}
