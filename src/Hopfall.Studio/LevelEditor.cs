using Hopfall.AllEnum;
using Hopfall.DataTool;

namespace Hopfall.Studio;

/// <summary>One entry of the palette: a cell code, its key and what it paints.</summary>
public sealed record PaletteEntry(char Code, StarParameter Kind, char Key, string Name);

/// <summary>
/// The edits of the studio on one draft: paint and erase (a drag is one step), rows added,
/// removed, moved, copied and pasted, fields set; every step can be undone and redone, without
/// limit within the session. Knows nothing of the window.
/// </summary>
public sealed class LevelEditor
{
    readonly List<LevelDraft> undo = new(), redo = new();
    LevelDraft? strokeStart;
    string[]? clipboard;

    public LevelDraft Draft { get; private set; }
    public IReadOnlyList<PaletteEntry> Palette { get; }
    public PaletteEntry Brush { get; set; }
    public bool Ice { get; set; }
    public bool Bullet { get; set; }
    /// <summary>The colours a random star is painted with; none means any colour.</summary>
    public SortedSet<StarParameter> Colours { get; } = new();
    public int SelectedRow { get; set; }
    /// <summary>Counts every change of the draft, undo and redo included: a new value means the checks and the estimate are stale.</summary>
    public int Version { get; private set; }
    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;
    public string[]? Clipboard => clipboard;

    public LevelEditor(LevelDraft draft, ContentSet set)
    {
        Draft = draft;
        Palette = set.Stars.OrderBy(s => s.Record.StarParameter)
            .Select(s => new PaletteEntry(s.Code, s.Record.StarParameter, KeyFor(s.Record.StarParameter, s.Code), s.Record.StarParameter.ToString()))
            .ToList();
        Brush = Palette.FirstOrDefault(p => p.Kind == StarParameter.Purple) ?? Palette[0];
    }

    /// <summary>The shortcut of a kind: its own map code where that is a letter, a free letter otherwise.</summary>
    static char KeyFor(StarParameter kind, char code) => kind switch
    {
        StarParameter.Editor => '0',
        StarParameter.RandomStar => 'Q',
        _ => char.IsAsciiLetter(code) ? char.ToUpperInvariant(code) : '?',
    };

    /// <summary>The code the brush paints: the kind, a random star's colours, then ice and bullet.</summary>
    public string BrushCode(StarSourceLookup lookup)
    {
        var code = Brush.Code.ToString();
        if (Brush.Kind == StarParameter.Editor) return code;
        if (Brush.Kind == StarParameter.RandomStar) code += string.Concat(Colours.Select(c => lookup(c)));
        if (Ice) code += ContentReader.IceMark;
        if (Bullet) code += ContentReader.BulletMark;
        return code;
    }

    public delegate char StarSourceLookup(StarParameter kind);

    void Push()
    {
        undo.Add(Draft.Clone());
        redo.Clear();
    }

    void Changed() => Version++;

    /// <summary>Runs one change as one undo step.</summary>
    public void Edit(Action<LevelDraft> change)
    {
        if (strokeStart != null) EndStroke();
        Push();
        change(Draft);
        Changed();
    }

    /// <summary>A drag begins: every cell it paints until <see cref="EndStroke"/> is one undo step.</summary>
    public void BeginStroke()
    {
        if (strokeStart != null) return;
        strokeStart = Draft.Clone();
    }

    public void EndStroke()
    {
        if (strokeStart == null) return;
        var before = strokeStart;
        strokeStart = null;
        if (Same(before, Draft)) return;
        undo.Add(before);
        redo.Clear();
    }

    static bool Same(LevelDraft a, LevelDraft b) => a.ToSource() == b.ToSource();

    /// <summary>Sets one cell (inside a stroke when one is open, else as a step of its own).</summary>
    public void SetCell(int row, int column, string code)
    {
        if (row < 0 || row >= Draft.RowCount || column < 0 || column >= LevelDraft.Columns) return;
        if (Draft.Rows[row][column] == code) return;
        if (strokeStart == null) Push();
        Draft.Rows[row][column] = code;
        Changed();
    }

    public void AddRow(int at)
    {
        at = Math.Clamp(at, 0, Draft.RowCount);
        Edit(d =>
        {
            d.Rows.Insert(at, LevelDraft.EmptyRow());
            // An octopus stays with the row it comes up at.
            d.Octopus = d.Octopus.Select(o => o.Row >= at ? (Row: o.Row + 1, o.Hp) : o).ToList();
        });
        SelectedRow = at;
    }

    public void RemoveRow(int at)
    {
        if (at < 0 || at >= Draft.RowCount || Draft.RowCount <= 1) return;
        Edit(d =>
        {
            d.Rows.RemoveAt(at);
            d.Octopus = d.Octopus.Where(o => o.Row != at).Select(o => o.Row > at ? (Row: o.Row - 1, o.Hp) : o).ToList();
        });
        SelectedRow = Math.Min(at, Draft.RowCount - 1);
    }

    /// <summary>Moves a row one place up (-1) or down (+1); the selection and an octopus of the row go with it.</summary>
    public void MoveRow(int at, int by)
    {
        var to = at + by;
        if (at < 0 || at >= Draft.RowCount || to < 0 || to >= Draft.RowCount) return;
        Edit(d =>
        {
            (d.Rows[at], d.Rows[to]) = (d.Rows[to], d.Rows[at]);
            d.Octopus = d.Octopus.Select(o => o.Row == at ? (Row: to, o.Hp) : o.Row == to ? (Row: at, o.Hp) : o).OrderBy(o => o.Row).ToList();
        });
        SelectedRow = to;
    }

    /// <summary>The hit points of the octopus that comes up at a row; 0 when none does.</summary>
    public int OctopusAt(int row) => Draft.Octopus.FirstOrDefault(o => o.Row == row).Hp;

    /// <summary>Sets the octopus of a row (0 hit points: none), keeping the list in the order they come up.</summary>
    public void SetOctopus(int row, int hp)
    {
        if (row < 0 || row >= Draft.RowCount) return;
        Edit(d =>
        {
            d.Octopus = d.Octopus.Where(o => o.Row != row).ToList();
            if (hp > 0) d.Octopus.Add((row, hp));
            d.Octopus = d.Octopus.OrderBy(o => o.Row).ToList();
        });
    }

    public void CopyRow(int at)
    {
        if (at >= 0 && at < Draft.RowCount) clipboard = (string[])Draft.Rows[at].Clone();
    }

    /// <summary>Pastes the copied row over the row given.</summary>
    public void PasteRow(int at)
    {
        if (clipboard == null || at < 0 || at >= Draft.RowCount) return;
        var row = (string[])clipboard.Clone();
        Edit(d => d.Rows[at] = row);
    }

    public bool Undo()
    {
        EndStroke();
        if (undo.Count == 0) return false;
        redo.Add(Draft);
        Draft = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        SelectedRow = Math.Min(SelectedRow, Draft.RowCount - 1);
        Changed();
        return true;
    }

    public bool Redo()
    {
        EndStroke();
        if (redo.Count == 0) return false;
        undo.Add(Draft);
        Draft = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        SelectedRow = Math.Min(SelectedRow, Draft.RowCount - 1);
        Changed();
        return true;
    }

    /// <summary>Sets the count of a target kind; 0 removes it.</summary>
    public void SetTarget(StarParameter kind, int count)
    {
        Edit(d =>
        {
            var i = d.Targets.FindIndex(t => t.Kind == kind);
            if (count <= 0) { if (i >= 0) d.Targets.RemoveAt(i); }
            else if (i >= 0) d.Targets[i] = (kind, count);
            else d.Targets.Add((kind, count));
        });
    }

    public int TargetCount(StarParameter kind) => Draft.Targets.FirstOrDefault(t => t.Kind == kind).Count;
}
