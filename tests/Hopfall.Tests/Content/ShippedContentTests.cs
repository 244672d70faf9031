/*
 * Ties the shipped data files to their source: compiling the content must reproduce them, twice
 * over with the same bytes and without check faults. Further tests decode the compiled files to
 * confirm that the binary and JSON forms agree, that level cells are separate objects, and that a
 * few known levels keep their key features. Each test reads the content anew from the repository
 * root, found by walking up from the test binaries, so none depends on another.
 */
using System.Text;
using Hopfall.DataTool;

namespace Hopfall.Tests.Content;

/// <summary>The shipped data files are exactly what content/ compiles to, and the game can read them back.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Throws rather than returning null, so running the tests outside the repository fails with a
    /// clear message instead of a path error later. Other content tests use it too.
    /// </summary>
    internal static string Root => RepoPaths.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no Hopfall.sln above " + AppContext.BaseDirectory);

    static ContentSet ReadContent() => ContentReader.Read(RepoPaths.Content(Root));

    [Fact]
    public void Shipped_files_match_the_compiled_content()
    {
        var built = ContentCompiler.Build(ReadContent());
        var shipped = ContentCompiler.ReadShipped(RepoPaths.Resources(Root));
        var diff = ContentCompiler.Compare(shipped, built);
        // The message gives the command that brings the files up to date and stops at 20
        // differences, as a format change could touch them all.
        Assert.True(diff.Count == 0,
            "Resources/GameData is out of date with content/. Run: " + Program.CompileCommand + "\n" + string.Join("\n", diff.Take(20)));
    }

    [Fact]
    public void Compiling_twice_gives_the_same_bytes()
    {
        // Both builds start from reading the files, so an unstable order in either reading or
        // compiling would show up as a difference.
        var first = ContentCompiler.Build(ReadContent());
        var second = ContentCompiler.Build(ReadContent());
        Assert.Empty(ContentCompiler.Compare(first, second));
    }

    [Fact]
    public void Shipped_content_passes_the_check()
    {
        var faults = ContentCheck.Run(ReadContent());
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Maps a data folder to the type stored in its files. A folder that starts to produce binary
    /// files needs an entry here, or the lookup in the test below throws.
    /// </summary>
    static readonly Dictionary<string, Type> recordTypes = new()
    {
        [DataPath.LevelData] = typeof(LevelBaseInfo),
        [DataPath.StarData] = typeof(StarBaseInfo),
        [DataPath.RewardData] = typeof(RewardBaseInfo),
        [DataPath.ShopData] = typeof(ShopBaseInfo),
        [DataPath.ConfigData] = typeof(ConfigBaseInfo),
        [DataPath.GuideLevelData] = typeof(List<GuideLevelBaseInfo>),
        [DataPath.LanguageTextData] = typeof(List<LanguageTextBaseInfo>),
    };

    [Fact]
    public void Binary_and_json_forms_read_back_to_the_same_records()
    {
        var built = ContentCompiler.Build(ReadContent());
        // Walks the binary files only and finds each JSON partner by swapping the extension; a
        // missing partner makes the dictionary lookup throw.
        foreach (var (path, bytes) in built.Where(f => f.Key.EndsWith(NormalSerializaed.extension)))
        {
            var folder = path[..path.LastIndexOf('/')];
            var type = recordTypes[folder];
            // The record type is known only at run time, so the generic method is closed by
            // reflection. Naming the byte[] parameter picks that overload among those with the
            // same name.
            var fromBinary = typeof(NormalSerializaed).GetMethod(nameof(NormalSerializaed.Deserialize), new[] { typeof(byte[]) })!
                .MakeGenericMethod(type).Invoke(null, new object[] { bytes });
            Assert.True(fromBinary != null, path + " does not read back");
            var json = Encoding.UTF8.GetString(built[path[..^NormalSerializaed.extension.Length] + JsonSerializaed.extension]);
            // Asks for the overload with one type parameter whose single argument is of that type.
            var again = typeof(JsonSerializaed).GetMethod(nameof(JsonSerializaed.Serialize), 1, new[] { Type.MakeGenericMethodParameter(0) })!
                .MakeGenericMethod(type).Invoke(null, new[] { fromBinary });
            // The JSON is written again from the binary record, so equal text means neither form
            // holds data the other lacks, as far as JSON shows it.
            Assert.Equal(json, again);
        }
    }

    [Fact]
    public void Level_files_give_every_cell_its_own_record()
    {
        // Play changes map cells in place (collected targets, broken ice), so no two may be one object.
        var built = ContentCompiler.Build(ReadContent());
        var levels = built.Where(f => f.Key.StartsWith(DataPath.LevelData + "/") && f.Key.EndsWith(NormalSerializaed.extension)).ToList();
        // Without this, a wrong path or extension would leave the loop empty and the test would
        // pass having checked nothing.
        Assert.NotEmpty(levels);
        foreach (var (path, bytes) in levels)
        {
            var level = NormalSerializaed.Deserialize<LevelBaseInfo>(bytes)!;
            // Map and target cells go into one list, so a record shared between the map and a
            // target is found as well.
            var cells = level.levelMapList.Concat(level.levelTargetList.Select(t => t.StarBaseInfo)).ToList();
            // Compares by identity, because two cells with equal contents are fine as long as they
            // are separate objects.
            Assert.True(cells.Distinct(ReferenceEqualityComparer.Instance).Count() == cells.Count, path + " shares cell records");
            Assert.True(cells.Select(c => c!.EliminateTypeList).Distinct(ReferenceEqualityComparer.Instance).Count() == cells.Count, path + " shares lists");
        }
    }

    /// <summary>
    /// Pins features of particular shipped levels. Levels 5 and 24 are also edited by the
    /// broken-content cases, so redesigning them affects both test classes.
    /// </summary>
    [Fact]
    public void First_level_is_the_jump_tutorial_and_random_cells_keep_their_colours()
    {
        var set = ReadContent();
        var first = set.Sequence.Single(g => g.Record.GuideId == 1).Record;
        Assert.Equal(AllEnum.GuideType.Radian, first.GuideType);

        var level3 = set.Levels.Single(l => l.LevelId == 3).Record;
        // Skips random cells with no colour list, since those have no chosen colours to compare.
        var random = level3.levelMapList.First(c => c.StarParameter == AllEnum.StarParameter.RandomStar && c.RandomList.Count > 0);
        Assert.Equal(new[] { 1, 2 }, random.RandomList);
        var ice = set.Levels.Single(l => l.LevelId == 5).Record;
        Assert.Contains(ice.levelMapList, c => c.IsIce && c.StarParameter == AllEnum.StarParameter.Blue);
        var octopus = set.Levels.Single(l => l.LevelId == 24).Record;
        Assert.Equal(new[] { 2 }, octopus.OctopusRowList);
        Assert.Contains(octopus.levelMapList, c => c.IsBullet && c.StarParameter == AllEnum.StarParameter.Red);
    }
}
