/*
 * Proves that the content check notices broken data by breaking temporary copies of the shipped
 * content. Each row of Broken is a text replacement with the fault it must cause; the theory
 * applies it to a copy, reads the whole folder and looks for that fault under the right file. A
 * second test runs the command line tool on a temporary repository and checks its exit codes. The
 * edits match the shipped text literally, so a change to that content can require a change here.
 */
using Hopfall.DataTool;

namespace Hopfall.Tests.Content;

/// <summary>Broken copies of the shipped content: the check names the file and the fault.</summary>
public class ContentCheckTests
{
    /// <summary>
    /// An edit may cause several faults and each row looks for one, so the same edit can stand
    /// twice: moving Skill4Unlock from 8 to 9 must bring up both the sequence entry and the
    /// tutorial. The limits follow from the shipped maps: level 1 yields at most 9 Red, so a target
    /// of 10 is one too many.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> Broken => new()
    {
        // file, text to replace, replacement, expected words of the fault, file the fault names (none: the edited one)
        { "Level/level_1.json", "\". R . R .\"", "\". R . R\"", "map row 1 has 4 cells", null },
        { "Level/level_1.json", "\"Y . . . Y\"", "\"Y . Q . Y\"", "\"Q\" starts with no element code", null },
        { "GuideLevelData/sequence.json", "\"LevelId\": 3,", "\"LevelId\": 999,", "level file 999 is missing", null },
        { "Level/level_1.json", "\"Red\": 5", "\"Red\": 10", "target Red 10 but the map yields at most 9", null },
        { "Level/level_1.json", "\"Yellow\": 3", "\"Yellow\": 3, \"Treasure\": 1", "target Treasure 1 but the map yields at most 0", null },
        { "Level/level_2.json", "\"Laps\": 3,", "\"Laps\": 3, \"Octopus\": [ { \"Row\": 10, \"Hp\": 2 } ],", "octopus row 10 is outside the map", null },
        { "Level/level_2.json", "\"Laps\": 3,", "\"Laps\": 3, \"Octopus\": [ { \"Row\": 3, \"Hp\": 2 } ],", "no cell at or after their row carries a bullet", null },
        { "Level/level_2.json", "\"Laps\": 3,", "\"Laps\": 3, \"Octopus\": [ { \"Row\": 5, \"Hp\": 1 }, { \"Row\": 2, \"Hp\": 1 } ],", "list them in rising order", null },
        // Iced target stars only thaw in a single lap.
        { "Level/level_5.json", "\"Laps\": 3,", "\"Laps\": 1,", "target Blue 7 but the map yields at most 6 over 1 lap(s): 6 Blue cell(s) and 6 iced one(s)", null },
        // Six bullets a lap cannot bring down seven hit points, so octopuses pile up lap after lap.
        { "Level/level_24.json", "\"Hp\": 2", "\"Hp\": 7", "the octopus of row 2 (Hp 7) outlives the lap", null },
        // Bullets used in the first lap are gone, so the second octopus cannot be paid.
        { "Level/level_24.json", "\"Octopus\": 1, \"Red\": 15 },\n  \"Octopus\": [ { \"Row\": 2, \"Hp\": 2 }", "\"Octopus\": 2, \"Red\": 15 },\n  \"Octopus\": [ { \"Row\": 2, \"Hp\": 4 }", "target Octopus 2 but the bullets bring down at most 1 over 3 lap(s)", null },
        { "Level/level_4.json", "\". . X . .\"", "\". . W . .\"", "sequence entry 4: level 4 brings Board before any earlier entry teaches it", "GuideLevelData/sequence.json" },
        { "Level/level_7.json", "W", ".", "the Board tutorial waits for a board that level 7 never brings", "GuideLevelData/sequence.json" },
        { "Level/level_5.json", "*", "", "the Ice tutorial waits for an iced star, and level 5 has none", "GuideLevelData/sequence.json" },
        { "Config/ConfigBaseInfo.json", "\"Skill4Unlock\": 8,", "\"Skill4Unlock\": 9,", "sequence entry 9: Skill4 unlocks here", "GuideLevelData/sequence.json" },
        { "Config/ConfigBaseInfo.json", "\"Skill4Unlock\": 8,", "\"Skill4Unlock\": 9,", "the Skill4 tutorial comes before Skill4 unlocks at level 9", "GuideLevelData/sequence.json" },
        { "Level/level_3.json", "\"Skill3\": 1,", "\"Skill3\": 1, \"Skill5\": 1,", "sequence entry 3: level 3 gives Skill5 stock, but Skill5 unlocks only at level 15", "GuideLevelData/sequence.json" },
        { "Level/level_15.json", "B B B B B", "B B B B G", "the Skill5 tutorial needs a row of level 15 with 5 stars of one colour side by side", "GuideLevelData/sequence.json" },
        { "Reward/level.json", "\"Info\": 311", "\"Info\": 999", "reward 1001 Info: text id 999 is missing", null },
        { "Shop/shop.json", "\"Name\": 402", "\"Name\": 4020", "shop item 2 Name: text id 4020 is missing", null },
        { "GuideLevelData/sequence.json", "\"Text\": 204", "\"Text\": 2040", "sequence entry 2 Text: text id 2040 is missing", null },
        { "Reward/activity.json", "\"RewardId\": 6007", "\"RewardId\": 6008", "reward 6007 is missing", "Reward/" },
        { "Level/level_1.json", "\"Difficulty\"", "\"Dificulty\"", "unknown field \"Dificulty\"", null },
        { "LanguageText/ui.json", "\"Level {0}\",                  \"Chinese\": \"第{0}关\" },\n  { \"TextId\": 3,", "\"Level\",                  \"Chinese\": \"第{0}关\" },\n  { \"TextId\": 3,", "text 1: English and Chinese take different", null },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Check_rejects_broken_content(string file, string find, string replace, string expected, string? reportedIn)
    {
        var dir = CopyContent();
        try
        {
            var path = Path.Combine(dir, file);
            // Some search texts span two lines and are written with \n, so a checkout with other
            // line endings would not match them.
            var text = File.ReadAllText(path).ReplaceLineEndings("\n");
            // If the shipped text has changed, Replace would alter nothing and the case would fail
            // as a missing fault. This names the real cause.
            Assert.True(text.Contains(find), $"fixture text not found in {file}: {find}");
            // Replace changes every occurrence, which is how W or * disappears from a whole level.
            File.WriteAllText(path, text.Replace(find, replace));

            // The whole folder is read because an edit in one file can put another in the wrong: a
            // changed unlock level in the config is reported against sequence.json.
            var faults = ContentCheck.Run(ContentReader.Read(dir));
            // The expected words need only be part of a message, and other faults may stand beside
            // it. On a miss the next check prints the whole list.
            var hit = faults.Where(f => f.Message.Contains(expected, StringComparison.Ordinal)).ToList();
            Assert.True(hit.Count > 0, $"no fault \"{expected}\"; got:\n{string.Join("\n", faults)}");
            // A missing record is reported against its folder, everything else against the edited file.
            Assert.Contains(hit, f => f.File == (reportedIn ?? file));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Tool_exits_non_zero_on_a_fault_and_writes_nothing()
    {
        var root = Path.Combine(Path.GetTempPath(), "hopfall-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Lays out a small repository under the temp folder, with the content in its usual
            // place and an empty solution file at the root. No resources folder is made here, so
            // one found later would come from the tool.
            CopyTree(RepoPaths.Content(ShippedContentTests.Root), RepoPaths.Content(root));
            File.WriteAllText(Path.Combine(root, RepoPaths.SolutionFile), "");
            var level = Path.Combine(RepoPaths.Content(root), "Level/level_1.json");
            // A target of 60 Red is far above the 9 that this map can yield. The search text lies
            // within one line, so line endings do not matter.
            File.WriteAllText(level, File.ReadAllText(level).Replace("\"Red\": 5", "\"Red\": 60"));

            Assert.Equal(1, Program.Main(new[] { "compile", root }));
            // Checked straight after compile: a fault must stop it before it creates even the
            // output folder.
            Assert.False(Directory.Exists(RepoPaths.Resources(root)));
            Assert.Equal(1, Program.Main(new[] { "check", root }));
            // This command returns 2 on the same faulty content, which keeps it apart from the 1
            // that reports a fault.
            Assert.Equal(2, Program.Main(new[] { "build", root }));
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, true); }
    }

    /// <summary>
    /// A fresh GUID in the name keeps cases from sharing a folder, and the shipped files stay
    /// untouched. The caller owns the copy and deletes it.
    /// </summary>
    static string CopyContent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopfall-content-" + Guid.NewGuid().ToString("N"));
        CopyTree(RepoPaths.Content(ShippedContentTests.Root), dir);
        return dir;
    }

    /// <summary>
    /// Expects a target without these files in it, since File.Copy without the overwrite flag
    /// throws when a file exists.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create missing ones. The relative path
        // carries each one over: Level under the source becomes Level under the target.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        // Needed for a source without subfolders, where the loop above creates nothing; for a
        // folder that already exists the call does nothing.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
