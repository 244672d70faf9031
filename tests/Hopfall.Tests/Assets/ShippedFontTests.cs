using System.Text;
using System.Text.RegularExpressions;
using Hopfall.Tests.Content;
using StbTrueTypeSharp;

namespace Hopfall.Tests.Assets;

/// <summary>The font ships as a subset: every character the game can show must still be in it.</summary>
public partial class ShippedFontTests
{
    static string Root => ShippedContentTests.Root;

    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex StringLiteral();

    [Fact]
    public void TheShippedFont_HasEveryCharacterOfTheTextsAndTheCodesLiterals()
    {
        var font = StbTrueType.CreateFont(File.ReadAllBytes(Path.Combine(Root, "Resources", "Fonts", "NotoSansSC-Regular.ttf")), 0);
        Assert.NotNull(font);
        var texts = Directory.EnumerateFiles(Path.Combine(Root, "Resources", "GameData"), "*.txt", SearchOption.AllDirectories)
            .Select(File.ReadAllText);
        // What the game itself writes on screen: its string literals outside the log lines is close enough.
        var code = Directory.EnumerateFiles(Path.Combine(Root, "src", "Hopfall"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal))
            .SelectMany(f => StringLiteral().Matches(File.ReadAllText(f)).Select(m => m.Value));
        var wanted = texts.Concat(code).SelectMany(t => t.EnumerateRunes())
            .Where(r => r.Value >= 0x20 && !Rune.IsControl(r) && r.Value != 0xFEFF && !Rune.IsWhiteSpace(r))
            .Select(r => r.Value).ToHashSet();
        // A player typing: the commonest simplified characters.
        wanted.UnionWith("的一是不了人我在有他这为之大来以个中上们到说国和地也子时道出而要于就下得可你年生".EnumerateRunes().Select(r => r.Value));
        var missing = wanted.Where(c => StbTrueType.stbtt_FindGlyphIndex(font, c) == 0).Select(char.ConvertFromUtf32).ToList();
        Assert.True(missing.Count == 0, $"not in the shipped font (run tools/subset-font.sh): {string.Join(" ", missing.Take(40))}");
    }
}
