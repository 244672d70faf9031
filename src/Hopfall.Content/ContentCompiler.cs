using System.Globalization;
using System.Text;

namespace Hopfall.DataTool;

/// <summary>
/// Turns the content into the shipped data files: each record in the binary form (".bytes")
/// and in the JSON form (".txt"), under Resources/GameData. The same content always gives the
/// same bytes: records are written in key order and both forms are deterministic.
/// </summary>
public static class ContentCompiler
{
    /// <summary>The folders the compiler owns; anything else in them is stale.</summary>
    public static readonly IReadOnlyList<string> Folders = new[]
    {
        DataPath.LevelData, DataPath.StarData, DataPath.RewardData, DataPath.ShopData,
        DataPath.ConfigData, DataPath.GuideLevelData, DataPath.LanguageTextData,
    };

    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The shipped files, by path relative to Resources/ (forward slashes).</summary>
    public static SortedDictionary<string, byte[]> Build(ContentSet set)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        void Add<T>(string folder, string name, T record)
        {
            var path = folder + "/" + name;
            files[path + NormalSerializaed.extension] = NormalSerializaed.Serialize(record)
                ?? throw new InvalidOperationException($"{path} cannot be written in the binary form");
            var json = JsonSerializaed.Serialize(record)
                ?? throw new InvalidOperationException($"{path} cannot be written in the JSON form");
            files[path + JsonSerializaed.extension] = utf8.GetBytes(json);
        }
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

        foreach (var l in set.Levels.OrderBy(l => l.LevelId))
            Add(DataPath.LevelData, "LevelBaseInfo_" + N(l.LevelId), l.Record);
        foreach (var s in set.Stars.OrderBy(s => s.Record.StarParameter))
            Add(DataPath.StarData, "StarBaseInfo_" + N((int)s.Record.StarParameter), s.Record);
        foreach (var r in set.Rewards.OrderBy(r => r.Record.RewardId))
            Add(DataPath.RewardData, "RewardBaseInfo_" + N(r.Record.RewardId), r.Record);
        foreach (var s in set.Shop.OrderBy(s => s.Record.ShopId))
            Add(DataPath.ShopData, "ShopBaseInfo_" + N(s.Record.ShopId), s.Record);
        if (set.Config != null)
            Add(DataPath.ConfigData, "ConfigBaseInfo", set.Config.Record);
        Add(DataPath.GuideLevelData, "GuideLevelBaseInfo", set.Sequence.Select(g => g.Record).OrderBy(g => g.GuideId).ToList());
        Add(DataPath.LanguageTextData, "LanguageTextInfo", set.Texts.Select(t => t.Record).OrderBy(t => t.TextId).ToList());
        return files;
    }

    /// <summary>The data files now under <paramref name="resourcesDir"/> in the compiler's folders.</summary>
    public static SortedDictionary<string, byte[]> ReadShipped(string resourcesDir)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var folder in Folders)
        {
            var dir = Path.Combine(resourcesDir, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir))
            {
                var name = Path.GetFileName(file);
                if (!IsDataFile(name)) continue;
                files[folder + "/" + name] = File.ReadAllBytes(file);
            }
        }
        return files;
    }

    /// <summary>The differences between what is shipped and what the content gives, one line each.</summary>
    public static List<string> Compare(IReadOnlyDictionary<string, byte[]> shipped, IReadOnlyDictionary<string, byte[]> built)
    {
        var lines = new List<string>();
        foreach (var (path, bytes) in built)
        {
            if (!shipped.TryGetValue(path, out var have)) lines.Add("missing: " + path);
            else if (!have.AsSpan().SequenceEqual(bytes)) lines.Add("differs: " + path);
        }
        foreach (var path in shipped.Keys.Where(p => !built.ContainsKey(p))) lines.Add("stale: " + path);
        return lines;
    }

    /// <summary>Writes the files and removes stale data files; returns how many files changed.</summary>
    public static int Write(string resourcesDir, IReadOnlyDictionary<string, byte[]> built)
    {
        var changed = 0;
        var shipped = ReadShipped(resourcesDir);
        foreach (var (path, bytes) in built)
        {
            if (shipped.TryGetValue(path, out var have) && have.AsSpan().SequenceEqual(bytes)) continue;
            var full = Path.Combine(resourcesDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            changed++;
        }
        foreach (var path in shipped.Keys.Where(p => !built.ContainsKey(p)))
        {
            File.Delete(Path.Combine(resourcesDir, path));
            changed++;
        }
        return changed;
    }

    static bool IsDataFile(string name) =>
        name.EndsWith(NormalSerializaed.extension, StringComparison.Ordinal) || name.EndsWith(JsonSerializaed.extension, StringComparison.Ordinal);
}
