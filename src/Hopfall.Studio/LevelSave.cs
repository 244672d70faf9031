using System.Globalization;
using System.Text;
using Hopfall.DataTool;

namespace Hopfall.Studio;

/// <summary>What a save did: whether the source was written, whether it counts as ready, and the words for the designer.</summary>
public sealed record SaveResult(bool Saved, bool Ready, string Message);

/// <summary>
/// Saving as the content pipeline does: the readable level source under content/Level, a new
/// level's entry in the sequence, then the data tool's check and compiler into Resources/GameData.
/// A level is ready only once its designer has won it and the bot's estimate lies in its band.
/// </summary>
public static class LevelSave
{
    public const string DraftMark = "Draft: ";

    /// <summary>Why the draft is not ready yet; empty when it is.</summary>
    /// <param name="chinese">The words for the studio's panel; the level file always keeps the English ones.</param>
    public static List<string> NotReady(bool wonInPlay, BotEstimate? estimate, bool chinese = false)
    {
        string T(string en, string zh) => chinese ? zh : en;
        var why = new List<string>();
        if (!wonInPlay) why.Add(T("not yet won in a play-test", "试玩中还没赢过"));
        if (estimate?.Result is not { } r) why.Add(T("the bot estimate has not finished", "机器人估计还没完成"));
        else if (!estimate.InBand)
        {
            var band = string.Create(CultureInfo.InvariantCulture, $"{r.Rate:P0}, {estimate.Band.Low:P0}-{estimate.Band.High:P0}").Split(", ");
            why.Add(T($"the bot wins {band[0]}, outside the band {band[1]}", $"机器人胜率 {band[0]}，不在区间 {band[1]} 内"));
        }
        return why;
    }

    public static SaveResult Save(StudioContent content, LevelDraft draft, IReadOnlyList<StudioFault> faults, bool wonInPlay, BotEstimate? estimate)
    {
        if (faults.Count > 0) return new SaveResult(false, false, StudioText.T($"Not saved: {faults.Count} fault(s) to mend first ({faults[0].Message})", $"未保存：先改正 {faults.Count} 个错误（{faults[0].Message}）"));
        var why = NotReady(wonInPlay, estimate);
        var status = why.Count == 0 ? null : DraftMark + string.Join("; ", why);
        try
        {
            var isNew = content.Set.Sequence.All(s => s.Record.LevelId != draft.LevelId);
            WriteAtomically(Path.Combine(content.ContentDir, draft.File), draft.ToSource(status));
            if (isNew) AddToSequence(Path.Combine(content.ContentDir, StudioContent.SequenceFile), draft);
            content.Reload();
            var all = ContentCheck.Run(content.Set);
            if (all.Count > 0)
                return new SaveResult(true, false, StudioText.T($"Saved the source, but the content has {all.Count} fault(s), so nothing was compiled: {all[0]}", $"源文件已保存，但内容有 {all.Count} 个错误，所以没有编译：{all[0]}"));
            var changed = ContentCompiler.Write(content.ResourcesDir, ContentCompiler.Build(content.Set));
            var shown = NotReady(wonInPlay, estimate, StudioText.Chinese);
            var what = why.Count == 0 ? StudioText.T("ready", "完成") : StudioText.T("a draft (", "草稿（") + string.Join("; ", shown) + StudioText.T(")", "）");
            return new SaveResult(true, why.Count == 0, StudioText.T($"Saved level {draft.LevelId} as {what}; compiled, {changed} data file(s) changed",
                $"第 {draft.LevelId} 关已保存为{what}；已编译，{changed} 个数据文件有变化"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogWarningFormat("Saving level {0} failed: {1}", draft.LevelId, e);
            return new SaveResult(false, false, StudioText.T("Not saved: ", "未保存：") + e.Message);
        }
    }

    /// <summary>A new file next to the old one, then moved over it: a crash leaves one or the other, never half of it.</summary>
    static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".saving";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Adds the level's entry before the sequence list's closing bracket, in the list's own layout.</summary>
    static void AddToSequence(string path, LevelDraft draft)
    {
        var text = File.ReadAllText(path);
        var end = text.LastIndexOf(']');
        if (end < 0) throw new InvalidOperationException(StudioContent.SequenceFile + " holds no list");
        var head = text[..end].TrimEnd();
        var comma = head.EndsWith('[') || head.EndsWith(',') ? "" : ",";
        var n = draft.LevelId.ToString(CultureInfo.InvariantCulture);
        var textPart = draft.GuideText.Length > 0 ? $", \"Text\": {draft.GuideText}" : "";
        var entry = $"  {{ \"GuideId\": {n}, \"LevelId\": {n}, \"GuideType\": \"{draft.GuideType}\"{textPart} }}";
        WriteAtomically(path, head + comma + "\n" + entry + "\n" + text[end..]);
    }
}
