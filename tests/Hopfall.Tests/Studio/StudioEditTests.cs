/*
 * Drives the studio's editor through simulated clicks and keys, then reads the draft back as text
 * to see what each edit did. Each test starts its own StudioWorld, either with no level and Ctrl+N
 * for a blank draft, or on shipped level 12. Assertions go through Cells, which joins one row of
 * the draft, or through the draft's whole source when a full undo has to be proved. Steps within a
 * test build on one another, because the selected row, the brush, the copied row and the undo
 * history carry over from one key to the next.
 */
using Hopfall.Engine;
using Hopfall.Studio;

namespace Hopfall.Tests.Studio;

/// <summary>The studio's edits, made as a designer makes them: clicks on the board and the panel, and keys.</summary>
public sealed class StudioEditTests
{
    /// <summary>
    /// Rows count from 0, and an ice cell carries a star after its letter, so a red under ice in
    /// the middle of row 2 gives ". . R* . .".
    /// </summary>
    static string Cells(StudioWorld s, int row) => string.Join(' ', s.Row(row));

    [Fact]
    public void PaintEraseAndDrag_AreUndoneAndRedoneStepByStep()
    {
        using var s = new StudioWorld(level: null);
        s.Keys(Key.Control, Key.N);
        // Taken after Ctrl+N, so the later comparison proves that undo ends at the new blank draft
        // and not at whatever was open before it.
        var blank = s.Draft.ToSource();
        Assert.Equal(". . . . .", Cells(s, 0));

        s.Keys(Key.R);                      // the red star's key
        s.ClickCell(0, 0);
        s.Drag((1, 0), (1, 1), (1, 2), (1, 3), (1, 4));
        s.RightClickCell(1, 2);
        s.Keys(Key.I);                      // ice on
        s.ClickCell(2, 2);
        Assert.Equal("R . . . .", Cells(s, 0));
        Assert.Equal("R R . R R", Cells(s, 1));
        Assert.Equal(". . R* . .", Cells(s, 2));

        s.Keys(Key.Control, Key.Z);         // the iced cell
        s.Keys(Key.Control, Key.Z);         // the erase
        Assert.Equal(". . . . .", Cells(s, 2));
        Assert.Equal("R R R R R", Cells(s, 1));
        s.Keys(Key.Control, Key.Z);         // the whole drag is one step
        Assert.Equal(". . . . .", Cells(s, 1));
        Assert.Equal("R . . . .", Cells(s, 0));
        s.Keys(Key.Control, Key.Y);
        Assert.Equal("R R R R R", Cells(s, 1));
        // One redo has been spent on the drag, so two undos remain: the drag again, then the first
        // click at (0, 0).
        s.Click("Bar/Undo");
        s.Click("Bar/Undo");
        Assert.Equal(blank, s.Draft.ToSource());
        Assert.False(s.Session.Editor.CanUndo);
        s.Click("Bar/Redo");
        s.Click("Bar/Redo");
        Assert.Equal("R R R R R", Cells(s, 1));
    }

    [Fact]
    public void Rows_AreAddedRemovedMovedCopiedAndPasted_AndAllOfItUndoes()
    {
        using var s = new StudioWorld(level: 12);
        var original = s.Draft.ToSource();
        var rows = s.Draft.RowCount;
        var first = Cells(s, 0);
        var second = Cells(s, 1);

        s.ClickCell(0, 0);                  // paints, and selects the row
        s.Keys(Key.Control, Key.Z);
        s.Keys(Key.Control, Key.C);
        s.Keys(Key.Down);
        s.Keys(Key.Down);
        s.Keys(Key.Control, Key.V);
        Assert.Equal(first, Cells(s, 2));
        // The selection has to move with the row, since AddRow below puts its blank row at index
        // 2, directly under the moved row at index 1.
        s.Keys(Key.Control, Key.Up);        // row 3 moves up to row 2
        Assert.Equal(first, Cells(s, 1));
        Assert.Equal(second, Cells(s, 2));
        s.Click("Panel/AddRow");
        // One more than at the start, although a paste came before: pasting overwrites the
        // selected row and does not insert one.
        Assert.Equal(rows + 1, s.Draft.RowCount);
        Assert.Equal(". . . . .", Cells(s, 2));
        // The first Delete takes the blank row just added and the second a row of the level, hence
        // rows - 1.
        s.Keys(Key.Delete);
        s.Keys(Key.Delete);
        Assert.Equal(rows - 1, s.Draft.RowCount);
        s.Click("Panel/RowDown");

        while (s.Session.Editor.CanUndo) s.Keys(Key.Control, Key.Z);
        Assert.Equal(original, s.Draft.ToSource());
    }

    [Fact]
    public void AFault_IsShownBesideItsField_AndTheLevelCannotBeSavedUntilMended()
    {
        using var s = new StudioWorld(level: null);
        s.Keys(Key.Control, Key.N);
        // The path is worked out before any save, so the same file can be shown absent after the
        // refused save and present after the accepted one.
        var file = Path.Combine(s.Root, "content", s.Draft.File);
        s.Step();
        Assert.Contains(s.Session.Faults, f => f.Place.Field == "Targets" && f.Message.Contains("no targets"));
        Assert.Contains("no targets", s.Text("Panel/Faults"));
        Assert.Equal(PopupArt.Red, s.TextColour("Panel/Targets"));

        s.Keys(Key.Control, Key.S);
        Assert.StartsWith("Not saved", s.Text("Status"));
        Assert.False(File.Exists(file));

        s.Keys(Key.R);
        Assert.Equal(Hopfall.AllEnum.StarParameter.Red, s.Session.Editor.Brush.Kind);
        // Raises the target for the brush's colour to 2. The fault then changes from having no
        // targets to having one the board cannot meet, as no red star is painted yet; the drag of
        // three mends it.
        s.Click("Panel/TargetMore");
        s.Click("Panel/TargetMore");
        Assert.Contains(s.Session.Faults, f => f.Place.Field == "Targets" && f.Message.Contains("yields at most 0"));
        s.Drag((0, 1), (0, 2), (0, 3));
        Assert.Empty(s.Session.Faults);
        Assert.NotEqual(PopupArt.Red, s.TextColour("Panel/Targets"));
        s.Keys(Key.Control, Key.S);
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void AnOctopus_IsSetOnTheSelectedRow_AndStaysWithItsRowAsRowsMove()
    {
        using var s = new StudioWorld(level: 12);
        s.Keys(Key.Down);
        s.Keys(Key.Down);
        s.Click("Panel/OctopusMore");
        s.Click("Panel/OctopusMore");
        // The pair is the row index, from 0, and the value the two clicks raised. The row comments
        // below count from 1, so their "row 2" is index 1.
        Assert.Equal([(2, 2)], s.Draft.Octopus);
        s.Keys(Key.Up);
        s.Keys(Key.N);                      // a row under row 2 pushes the octopus down with its row
        Assert.Equal([(3, 2)], s.Draft.Octopus);
        // Adding a row selects the new one, at index 2, so one Down reaches the octopus's row at
        // index 3 before Ctrl+Down moves it to 4.
        s.Keys(Key.Down);
        s.Keys(Key.Control, Key.Down);      // its row moves, it moves
        Assert.Equal([(4, 2)], s.Draft.Octopus);
        s.Keys(Key.Delete);
        Assert.Empty(s.Draft.Octopus);
        s.Keys(Key.Control, Key.Z);
        Assert.Equal([(4, 2)], s.Draft.Octopus);
    }

    [Fact]
    public void Switching_Levels_KeepsEachLevelsEdits()
    {
        using var s = new StudioWorld(level: 12);
        s.Click("Panel/LapsMore");
        var laps = s.Draft.Laps;
        s.Click("Bar/Next");
        Assert.Equal(13, s.Draft.LevelId);
        s.Click("Bar/Previous");
        // Laps is compared with the edited value and nothing was saved in between, so the edit
        // must have been held in the session while level 13 was open.
        Assert.Equal((12, laps), (s.Draft.LevelId, s.Draft.Laps));
        Assert.Contains("level 12", s.Text("Title"));
    }
}
