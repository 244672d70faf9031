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
    public static List<string> NotReady(bool wonInPlay, BotEstimate? estimate)
    {
        var why = new List<string>();
        if (!wonInPlay) why.Add("not yet won in a play-test");
        if (estimate?.Result is not { } r) why.Add("the bot estimate has not finished");
        else if (!estimate.InBand)
            why.Add(string.Create(CultureInfo.InvariantCulture, $"the bot wins {r.Rate:P0}, outside the band {estimate.Band.Low:P0}-{estimate.Band.High:P0}"));
        return why;
    }

    public static SaveResult Save(StudioContent content, LevelDraft draft, IReadOnlyList<StudioFault> faults, bool wonInPlay, BotEstimate? estimate)
    {
        if (faults.Count > 0) return new SaveResult(false, false, $"Not saved: {faults.Count} fault(s) to mend first ({faults[0].Message})");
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
                return new SaveResult(true, false, $"Saved the source, but the content has {all.Count} fault(s), so nothing was compiled: {all[0]}");
            var changed = ContentCompiler.Write(content.ResourcesDir, ContentCompiler.Build(content.Set));
            var what = why.Count == 0 ? "ready" : "a draft (" + string.Join("; ", why) + ")";
            return new SaveResult(true, why.Count == 0, $"Saved level {draft.LevelId} as {what}; compiled, {changed} data file(s) changed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogWarningFormat("Saving level {0} failed: {1}", draft.LevelId, e);
            return new SaveResult(false, false, "Not saved: " + e.Message);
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
