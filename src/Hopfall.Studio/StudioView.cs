/*
 * Runs the level editor's screen over a StudioSession, turning mouse and keyboard input into edits
 * on the session's current LevelEditor and drawing the outcome. Build creates the root, hands over
 * the session and calls Layout once for the fixed controls; board rows are made later, on demand,
 * by DrawBoard. From then on Update drives a frame: input first, then Session.Tick for checks and
 * the estimate, then Refresh for labels and board. The view holds UI nodes, the two stroke flags
 * and a record of what was last shown, while the draft itself stays with the editor. Hit testing
 * and drawing rest on the same cell size and board constants, so they must change together.
 */
using System.Globalization;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.DataTool;
using Hopfall.Engine;
using static Hopfall.Studio.StudioText;

namespace Hopfall.Studio;

/// <summary>
/// The studio's screen: the board on the left drawn with the game's element art, the level's
/// fields, the palette, the row tools, the checks and the bot's estimate on the right. Left
/// button paints, right button erases, a drag paints a run; every palette entry and tool has a key.
/// </summary>
public sealed class StudioView : Behaviour
{
    public const string RootName = "Studio";
    /// <summary>
    /// In reference-screen pixels the board covers x 70 to 590 and y 60 to 1700. The panel starts
    /// at 620, and the 30 pixels between them hold the row fault marks.
    /// </summary>
    public const float BoardLeft = 70, BoardBottom = 60, BoardWidth = 520, BoardHeight = 1640;
    const int FontSize = 34;
    const float PanelX = 620, PanelWidth = 440;

    /// <summary>
    /// Build sets this right after adding the component; Layout and Update read it without a null
    /// check.
    /// </summary>
    public StudioSession Session = null!;

    [NonCloned] RectTransform board = null!, panel = null!;
    /// <summary>
    /// Outer index is the map row, inner index the column. The list only grows: rows beyond the
    /// draft's count are hidden and used again when the map gets longer.
    /// </summary>
    [NonCloned] readonly List<(Image cell, Image ice, Image bullet, Text random)[]> cells = new();
    /// <summary>
    /// Runs parallel to cells: AddRowNodes appends one entry to both, and DrawBoard reads both with
    /// the same row index.
    /// </summary>
    [NonCloned] readonly List<(Text number, Text fault, Image band)> rowMarks = new();
    /// <summary>
    /// Keys are the names a fault's Place.Field carries, such as "Laps" or "Octopus", which is how
    /// Refresh finds the label to turn red. Renaming a key here breaks that match.
    /// </summary>
    [NonCloned] readonly Dictionary<string, Text> fields = new(StringComparer.Ordinal);
    [NonCloned] readonly Dictionary<char, Image> paletteFrames = new();
    [NonCloned] Text title = null!, faults = null!, estimate = null!, status = null!, options = null!;
    [NonCloned] RectTransform progress = null!;
    /// <summary>
    /// The sum of editor version and session revision at the last redraw; -1 asks Refresh to draw
    /// again.
    /// </summary>
    [NonCloned] int shownVersion = -1;
    [NonCloned] string shownEstimate = "";
    /// <summary>
    /// Set when a press lands on a cell and cleared when the button is found up, so a drag that
    /// began outside the board paints nothing.
    /// </summary>
    [NonCloned] bool painting, erasing;

    /// <summary>The editor of the level open now (it changes when another level is opened).</summary>
    LevelEditor E => Session.Editor;

    /// <summary>
    /// Rows share the board's height until that would make cells taller than wide; then the width
    /// is the limit and a short map leaves the lower board empty. With 41 rows a row gets at most
    /// 1640 / 41 = 40 pixels. An empty map counts as one row.
    /// </summary>
    public float CellHeight => MathF.Min(BoardWidth / LevelDraft.Columns, BoardHeight / Math.Max(1, Session.Editor.Draft.RowCount));
    public float CellWidth => BoardWidth / LevelDraft.Columns;

    /// <summary>Builds the studio's screen for a session.</summary>
    public static StudioView Build(StudioSession session)
    {
        var root = UiKit.ViewRoot(RootName, 10);
        var view = root.AddComponent<StudioView>();
        // Must come before Layout, which reads the session's editor and its palette.
        view.Session = session;
        view.Layout((RectTransform)root.transform);
        return view;
    }

    /// <summary>
    /// Places the panel's controls from top to bottom with a running y, measured from the panel's
    /// centre, so adding a row pushes down what follows. Button captions are picked by T here,
    /// once; a language change after this reaches the texts Refresh writes but not these captions.
    /// </summary>
    void Layout(RectTransform root)
    {
        UiKit.AddImage(UiKit.Fill("Sky", root), UiArt.Sky, Color.white);
        // Nodes are positioned by their centre, hence the added half sizes: the centre is at (330,
        // 880). DrawBoard's coordinates are relative to that point.
        board = UiKit.Node("Board", root, Vector2.Zero, new Vector2(BoardLeft + BoardWidth / 2, BoardBottom + BoardHeight / 2), new Vector2(BoardWidth, BoardHeight));
        UiKit.AddImage(board, UiArt.RoundedRect(16), UiArt.Ink.WithAlpha(0.35f), sliced: true);
        title = UiKit.Label("Title", root, new Vector2(0, 1), new Vector2(540, -50), new Vector2(1040, 70), "", 46);

        var bar = UiKit.Node("Bar", root, new Vector2(0, 1), new Vector2(540, -130), new Vector2(1060, 80));
        var tools = new (string Name, string Label, Action Run)[]
        {
            ("Previous", T("< Level", "< 上一关"), () => Session.OpenRelative(-1)), ("Next", T("Level >", "下一关 >"), () => Session.OpenRelative(1)),
            ("New", T("New Ctrl+N", "新建 Ctrl+N"), () => Session.OpenNew()), ("Undo", T("Undo Ctrl+Z", "撤销 Ctrl+Z"), () => Session.Editor.Undo()),
            ("Redo", T("Redo Ctrl+Y", "重做 Ctrl+Y"), () => Session.Editor.Redo()), ("Play", T("Play Enter", "试玩 Enter"), () => Session.PlayTest()),
            ("Save", T("Save Ctrl+S", "保存 Ctrl+S"), () => Session.Save()),
        };
        // Seven buttons 151 apart run from -453 to 453 around the bar's centre; being 146 wide,
        // they leave gaps of 5. Another tool needs a new start and spacing.
        for (var i = 0; i < tools.Length; i++)
            ToolButton(tools[i].Name, bar, new Vector2(-453 + i * 151, 0), new Vector2(146, 74), tools[i].Label, tools[i].Run, PopupArt.Style.Blue);

        panel = UiKit.Node("Panel", root, new Vector2(0, 0), new Vector2(PanelX + PanelWidth / 2, 880), new Vector2(PanelWidth, 1640));
        UiKit.AddImage(panel, UiArt.RoundedRect(16), UiArt.Ink.WithAlpha(0.35f), sliced: true);
        // The panel is 1640 high, so its top edge is at 820 and the first row's centre lies 30
        // below it.
        var y = 790f;
        // Adds a label with a minus and a plus button and moves y down by 58. The label stays
        // empty until Refresh fills it under the same name.
        void FieldRow(string name, Action less, Action more)
        {
            fields[name] = UiKit.Label(name, panel, new Vector2(0.5f, 0.5f), new Vector2(-70, y), new Vector2(290, 52), "", FontSize, TextAnchor.MiddleLeft);
            ToolButton(name + "Less", panel, new Vector2(120, y), new Vector2(70, 52), "-", less, PopupArt.Style.Orange);
            ToolButton(name + "More", panel, new Vector2(190, y), new Vector2(70, 52), "+", more, PopupArt.Style.Green);
            y -= 58;
        }
        // Used below only to list the palette. The button actions go through E instead, which is
        // looked up at the click, so they act on whichever level is open by then.
        var e = Session.Editor;
        FieldRow("Difficulty", () => E.Edit(d => d.Difficulty = Step(d.Difficulty, -1)), () => E.Edit(d => d.Difficulty = Step(d.Difficulty, 1)));
        // Writes an explicit StarSpeed into the tuning even where the draft had none, starting
        // from Speed's default. Rounding to two decimals keeps repeated steps of 0.1 from
        // gathering float error; the minus button stops at 0.5, and the plus button has no limit
        // here.
        FieldRow("StarSpeed", () => E.Edit(d => d.Tuning["StarSpeed"] = MathF.Max(0.5f, MathF.Round(Speed(d) - 0.1f, 2))),
            () => E.Edit(d => d.Tuning["StarSpeed"] = MathF.Round(Speed(d) + 0.1f, 2)));
        FieldRow("Laps", () => E.Edit(d => d.Laps = Math.Max(1, d.Laps - 1)), () => E.Edit(d => d.Laps++));
        // Same rounding as the star speed, in steps of 0.05 and with a floor of 0.05, so the
        // interval stays above zero from this button.
        FieldRow("StarTime", () => E.Edit(d => d.StarTime = MathF.Max(0.05f, MathF.Round(d.StarTime - 0.05f, 2))), () => E.Edit(d => d.StarTime = MathF.Round(d.StarTime + 0.05f, 2)));
        FieldRow("GuideType", () => E.Edit(d => d.GuideType = Step(d.GuideType, -1)), () => E.Edit(d => d.GuideType = Step(d.GuideType, 1)));
        FieldRow("Skill3", () => E.Edit(d => d.Skill3 = Math.Max(0, d.Skill3 - 1)), () => E.Edit(d => d.Skill3++));
        FieldRow("Skill4", () => E.Edit(d => d.Skill4 = Math.Max(0, d.Skill4 - 1)), () => E.Edit(d => d.Skill4++));
        FieldRow("Skill5", () => E.Edit(d => d.Skill5 = Math.Max(0, d.Skill5 - 1)), () => E.Edit(d => d.Skill5++));
        // Has no kind of its own: it reads and changes the target of the brush's current kind, so
        // choosing another palette entry changes what these buttons edit.
        FieldRow("Target", () => E.SetTarget(E.Brush.Kind, E.TargetCount(E.Brush.Kind) - 1), () => E.SetTarget(E.Brush.Kind, E.TargetCount(E.Brush.Kind) + 1));
        // Works on the selected row, so the same two buttons serve the whole map; one click moves
        // that row's hit points by 1.
        FieldRow("Octopus", () => E.SetOctopus(E.SelectedRow, E.OctopusAt(E.SelectedRow) - 1), () => E.SetOctopus(E.SelectedRow, E.OctopusAt(E.SelectedRow) + 1));
        // After ten field rows y is 790 - 10 * 58 = 210.
        fields["Targets"] = UiKit.Label("Targets", panel, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(420, 52), "", 30, TextAnchor.MiddleLeft);
        y -= 70;

        // The palette: every kind with its key under it.
        const int perRow = 5;
        for (var i = 0; i < e.Palette.Count; i++)
        {
            var entry = e.Palette[i];
            // Fills rows of five from the left, 85 apart across and 100 down. Entry 7 is in column
            // 2 of row 1, so it sits at x = -170 + 2 * 85 = 0 and y - 100.
            var at = new Vector2(-170 + i % perRow * 85, y - i / perRow * 100);
            var slot = UiKit.Node("Palette_" + entry.Kind, panel, new Vector2(0.5f, 0.5f), at, new Vector2(80, 92));
            // The frame does two jobs: it takes the click for the button added below, and Refresh
            // tints it green when its code is the brush's.
            paletteFrames[entry.Code] = UiKit.AddImage(slot, UiArt.RoundedRect(12), Color.white.WithAlpha(0.15f), sliced: true, raycast: true);
            var sprite = CellSprite(entry.Kind);
            // A kind without a picture gets a clear image, since an image with no sprite would
            // otherwise show as a plain white square.
            UiKit.AddImage(UiKit.Node("Icon", slot, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(62, 62)), sprite, sprite == null ? Color.clear : Color.white);
            UiKit.Label("Key", slot, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(80, 30), entry.Key.ToString(), 24);
            var button = slot.gameObject.AddComponent<Button>();
            button.targetGraphic = paletteFrames[entry.Code];
            // entry is declared inside the loop, so every listener keeps its own palette entry
            // rather than the last one.
            button.onClick.AddListener(() => E.Brush = entry);
        }
        // Rounds the number of palette rows up: 12 entries give (12 + 4) / 5 = 3 rows, which take
        // 300 plus a margin of 10.
        y -= (e.Palette.Count + perRow - 1) / perRow * 100 + 10;
        options = UiKit.Label("Options", panel, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(420, 52), "", 28, TextAnchor.MiddleLeft);
        y -= 60;
        var rowTools = new (string Name, string Label, Action Run)[]
        {
            ("AddRow", T("Add N", "加行 N"), () => E.AddRow(E.SelectedRow + 1)), ("RemoveRow", T("Del", "删行 Del"), () => E.RemoveRow(E.SelectedRow)),
            ("RowUp", T("Up ^", "上移 ^"), () => E.MoveRow(E.SelectedRow, -1)), ("RowDown", T("Dn v", "下移 v"), () => E.MoveRow(E.SelectedRow, 1)),
            ("CopyRow", T("Copy", "复制"), () => E.CopyRow(E.SelectedRow)), ("PasteRow", T("Paste", "粘贴"), () => E.PasteRow(E.SelectedRow)),
        };
        // Two lines of three buttons, 60 apart; the 140 taken off y afterwards covers both lines
        // and a margin.
        for (var i = 0; i < rowTools.Length; i++)
            ToolButton(rowTools[i].Name, panel, new Vector2(-145 + i % 3 * 145, y - i / 3 * 60), new Vector2(140, 54), rowTools[i].Label, rowTools[i].Run, PopupArt.Style.Card);
        y -= 140;

        var track = UiKit.Node("Progress", panel, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(400, 24));
        UiKit.AddImage(track, UiArt.RoundedRect(8), UiArt.Track, sliced: true);
        progress = UiKit.Node("Fill", track, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(0, 24));
        // With the pivot at the left edge, Refresh can set the width alone and the bar grows to
        // the right.
        progress.pivot = new Vector2(0, 0.5f);
        UiKit.AddImage(progress, UiArt.RoundedRect(8), PopupArt.Green, sliced: true);
        y -= 20;
        // Placed 90 below y because the label is 180 high and positioned by its centre; the faults
        // label further down does the same with 80.
        estimate = UiKit.Label("Estimate", panel, new Vector2(0.5f, 0.5f), new Vector2(0, y - 90), new Vector2(420, 180), "", 28, TextAnchor.UpperLeft);
        y -= 200;
        var replayTools = new (string Name, string Label, Action Run)[]
        {
            ("LostAttempt", T("Lost Ctrl+L", "输局 Ctrl+L"), () => Session.ShowLostAttempt()), ("ReplayLast", T("Replay Ctrl+R", "回放 Ctrl+R"), () => Session.ReplayLast()),
            ("OpenReplay", T("Open Ctrl+O", "打开 Ctrl+O"), () => Session.OpenReplay()),
        };
        for (var i = 0; i < replayTools.Length; i++)
            ToolButton(replayTools[i].Name, panel, new Vector2(-145 + i * 145, y), new Vector2(140, 54), replayTools[i].Label, replayTools[i].Run, PopupArt.Style.Card);
        y -= 40;
        faults = UiKit.Label("Faults", panel, new Vector2(0.5f, 0.5f), new Vector2(0, y - 80), new Vector2(420, 170), "", 24, TextAnchor.UpperLeft, PopupArt.Red.WithAlpha(1));
        status = UiKit.Label("Status", root, new Vector2(0, 0), new Vector2(540, 28), new Vector2(1040, 44), "", 28);
        foreach (var t in new[] { estimate, faults, status, fields["Targets"], options }) t.horizontalOverflow = HorizontalWrapMode.Wrap;
    }

    /// <summary>
    /// The speed the draft really uses: its own tuning value if it has one, otherwise the default a
    /// new LevelBaseInfo carries.
    /// </summary>
    static float Speed(LevelDraft d) => d.Tuning.TryGetValue("StarSpeed", out var v) ? v : new LevelBaseInfo().StarSpeed;

    /// <summary>
    /// Moves through the enum's values and wraps at both ends. The second addition is needed
    /// because C# gives a negative remainder for a negative number: with five values, index 0 and
    /// by = -1, (-1 % 5 + 5) % 5 = 4, the last value.
    /// </summary>
    static T Step<T>(T value, int by) where T : struct, Enum
    {
        var all = Enum.GetValues<T>();
        var i = Array.IndexOf(all, value);
        return all[((i + by) % all.Length + all.Length) % all.Length];
    }

    static void ToolButton(string name, Transform parent, Vector2 at, Vector2 size, string label, Action run, PopupArt.Style style)
    {
        // The font size follows the caption's length so that it fits the face: "+" gets 40, "<
        // Level" with 7 characters 28, and "Undo Ctrl+Z" with 11 gets 22.
        var button = PopupKit.Button(name, parent, new Vector2(0.5f, 0.5f), at, size, style, label.Length <= 1 ? 40 : label.Length > 9 ? 22 : 28);
        // Depends on PopupKit.Button making a child named "Text" that carries the Text component.
        var text = button.transform.Find("Text")!.GetComponent<Text>()!;
        text.text = label;
        // Small buttons: the label may use the whole face.
        ((RectTransform)text.transform).sizeDelta = size - new Vector2(8, 8);
        button.onClick.AddListener(() => run());
    }

    /// <summary>The board picture of an element kind, as the level draws it.</summary>
    public static Sprite? CellSprite(StarParameter kind) => kind == StarParameter.Editor
        ? null
        : ArtCache.Shipped(ResPath.Image_LevelMap + "/" + ((int)kind).ToString(CultureInfo.InvariantCulture));

    /// <summary>The centre of a board cell in reference-screen pixels (row 0 at the top).</summary>
    public Vector2 CellCentre(int row, int column) =>
        new(BoardLeft + (column + 0.5f) * CellWidth, BoardBottom + BoardHeight - (row + 0.5f) * CellHeight);

    /// <summary>The cell under a screen point, or none.</summary>
    public (int Row, int Column)? CellAt(Vector2 p)
    {
        var column = (int)MathF.Floor((p.X - BoardLeft) / CellWidth);
        // Screen y grows upwards but rows count downwards, so the distance is taken from the
        // board's top edge at 1700. With cells 40 high, y = 1650 gives 50 / 40, which is row 1.
        // Floor rather than a bare cast matters above the edge: -0.5 must become -1 and be
        // refused, not 0.
        var row = (int)MathF.Floor((BoardBottom + BoardHeight - p.Y) / CellHeight);
        // The row test also refuses the empty board area under a short map.
        if (p.X < BoardLeft || column >= LevelDraft.Columns || row < 0 || row >= Session.Editor.Draft.RowCount || p.Y < BoardBottom) return null;
        return (row, column);
    }

    /// <summary>The row whose number label is under a screen point (the strip left of the board), or none.</summary>
    int? RowLabelAt(Vector2 p)
    {
        // The strip runs from the screen's left edge to the board, x 0 up to 70, and so takes in
        // the number labels DrawBoard puts there.
        if (p.X >= BoardLeft || p.X < 0 || p.Y < BoardBottom) return null;
        var row = (int)MathF.Floor((BoardBottom + BoardHeight - p.Y) / CellHeight);
        return row >= 0 && row < Session.Editor.Draft.RowCount ? row : null;
    }

    protected override void Update()
    {
        // During a play-test the studio takes no input and runs no checks, as those keys and
        // clicks belong to the game.
        if (Session.Playing) return;
        Keys();
        Pointer();
        // Comes after input and before drawing, so an edit made this frame is checked and shown
        // with its own faults in the same frame.
        Session.Tick();
        Refresh();
    }

    void Keys()
    {
        var e = Session.Editor;
        // A quick chord can press and let go of the modifier within one frame.
        var ctrl = Input.GetKey(Key.Control) || Input.GetKeyDown(Key.Control);
        var shift = Input.GetKey(Key.Shift) || Input.GetKeyDown(Key.Shift);
        // Chords are handled first and return, so Ctrl+R replays an attempt without also picking a
        // palette entry on R, and Ctrl+N opens a new level without adding a row.
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.Z)) e.Undo();
            if (Input.GetKeyDown(Key.Y)) e.Redo();
            if (Input.GetKeyDown(Key.S)) Session.Save();
            if (Input.GetKeyDown(Key.N)) Session.OpenNew();
            if (Input.GetKeyDown(Key.C)) e.CopyRow(e.SelectedRow);
            if (Input.GetKeyDown(Key.V)) e.PasteRow(e.SelectedRow);
            if (Input.GetKeyDown(Key.Up)) e.MoveRow(e.SelectedRow, -1);
            if (Input.GetKeyDown(Key.Down)) e.MoveRow(e.SelectedRow, 1);
            if (Input.GetKeyDown(Key.Left)) Session.OpenRelative(-1);
            if (Input.GetKeyDown(Key.Right)) Session.OpenRelative(1);
            if (Input.GetKeyDown(Key.L)) Session.ShowLostAttempt();
            if (Input.GetKeyDown(Key.R)) Session.ReplayLast();
            if (Input.GetKeyDown(Key.O)) Session.OpenReplay();
            return;
        }
        if (Input.GetKeyDown(Key.Up)) e.SelectedRow = Math.Max(0, e.SelectedRow - 1);
        if (Input.GetKeyDown(Key.Down)) e.SelectedRow = Math.Min(e.Draft.RowCount - 1, e.SelectedRow + 1);
        if (Input.GetKeyDown(Key.Enter)) Session.PlayTest();
        if (Input.GetKeyDown(Key.Insert) || Input.GetKeyDown(Key.N)) e.AddRow(e.SelectedRow + 1);
        if (Input.GetKeyDown(Key.Delete)) e.RemoveRow(e.SelectedRow);
        if (Input.GetKeyDown(Key.I)) e.Ice = !e.Ice;
        if (Input.GetKeyDown(Key.U)) e.Bullet = !e.Bullet;
        foreach (var entry in e.Palette)
        {
            var key = KeyOf(entry.Key);
            // Skips entries whose key character KeyOf cannot map.
            if (key == null || !Input.GetKeyDown(key.Value)) continue;
            // Shift with a colour's key adds it to (or takes it from) the random star's colours.
            if (shift && entry.Kind is >= StarParameter.Purple and <= StarParameter.Yellow)
            {
                // Remove returns false when the colour was not in the set, and only then is it
                // added, so a second press undoes the first. The range test above relies on the
                // colours being consecutive in StarParameter.
                if (!e.Colours.Remove(entry.Kind)) e.Colours.Add(entry.Kind);
            }
            else if (!shift) e.Brush = entry;
        }
        // Reached on frames without Ctrl, so Refresh redraws then and picks up a new brush, ice,
        // bullet or row choice whether or not it changes the editor's version.
        shownVersion = -1;
    }

    /// <summary>
    /// Takes upper-case letters and digits only, and counts on Key.A to Key.Z and Key.D0 to Key.D9
    /// being consecutive. Lower case gives null.
    /// </summary>
    static Key? KeyOf(char c) => c switch
    {
        >= 'A' and <= 'Z' => Key.A + (c - 'A'),
        >= '0' and <= '9' => Key.D0 + (c - '0'),
        _ => null,
    };

    /// <summary>
    /// Turns presses and drags into strokes. BeginStroke and EndStroke must enclose the SetCell
    /// calls of a drag; a press, the painting and the release are looked at in that order, so a
    /// click that starts and ends within one frame still paints its cell.
    /// </summary>
    void Pointer()
    {
        var e = Session.Editor;
        var p = Input.mousePosition;
        var leftHeld = Input.GetMouseButton(0);
        var rightHeld = Input.GetKey(Key.SecondaryButton);
        // Space is the game's touch at the play area; in the studio it paints nothing.
        if (Input.GetKey(Key.Space) || Input.GetKeyDown(Key.Space) || Input.GetKeyUp(Key.Space)) return;
        if (Input.GetMouseButtonDown(0))
        {
            if (CellAt(p) != null) { painting = true; e.BeginStroke(); }
            else if (RowLabelAt(p) is { } row) { e.SelectedRow = row; shownVersion = -1; }
        }
        if (Input.GetKeyDown(Key.SecondaryButton) && CellAt(p) != null) { erasing = true; e.BeginStroke(); }
        // Leaving the board does not end the stroke: nothing is set while the pointer is outside,
        // and painting goes on when it comes back with the button still down.
        if ((painting || erasing) && CellAt(p) is { } cell)
        {
            // Erasing wins when both buttons are held. The brush's code is built from the
            // content's star records, with '?' for a kind that has no record.
            e.SetCell(cell.Row, cell.Column, erasing ? LevelDraft.Empty : e.BrushCode(k => Session.Content.Set.Star(k)?.Code ?? '?'));
            e.SelectedRow = cell.Row;
        }
        // Tests whether the button is up now, not whether it went up this frame, so a release
        // during a frame skipped for Space still ends the stroke at the next one.
        if (painting && !leftHeld) { painting = false; e.EndStroke(); }
        if (erasing && !rightHeld) { erasing = false; e.EndStroke(); }
    }

    /// <summary>Puts the draft, the faults and the estimate on screen when they changed.</summary>
    void Refresh()
    {
        var e = Session.Editor;
        var estimateText = Session.EstimateText();
        // The estimate's text is compared separately because a running bot changes its count of
        // attempts without touching the editor's version.
        if (shownVersion == e.Version + Session.Revision && estimateText == shownEstimate) return;
        shownEstimate = estimateText;
        var d = e.Draft;
        var set = Session.Content.Set;
        title.text = T($"Level studio - level {d.LevelId} ({(Session.IsNew ? "new" : "from content")})", $"关卡工作室 - 第 {d.LevelId} 关（{(Session.IsNew ? "新关卡" : "来自内容")}）");
        fields["Difficulty"].text = T("Difficulty ", "难度 ") + StudioText.Of(d.Difficulty);
        fields["Laps"].text = T($"Laps {d.Laps}", $"圈数 {d.Laps}");
        fields["StarSpeed"].text = T("Star speed ", "星星速度 ") + Speed(d).ToString("0.0#", CultureInfo.InvariantCulture);
        fields["Octopus"].text = T($"Octopus row {e.SelectedRow + 1}: hp ", $"章鱼 第 {e.SelectedRow + 1} 行：血量 ") + e.OctopusAt(e.SelectedRow).ToString(CultureInfo.InvariantCulture);
        fields["StarTime"].text = T("Star time ", "星星间隔 ") + d.StarTime.ToString("0.00", CultureInfo.InvariantCulture);
        fields["GuideType"].text = T($"Guide {d.GuideType}", $"教学 {d.GuideType}");
        fields["Skill3"].text = T($"Skill 3 stock {d.Skill3}", $"技能3 数量 {d.Skill3}");
        fields["Skill4"].text = T($"Skill 4 stock {d.Skill4}", $"技能4 数量 {d.Skill4}");
        fields["Skill5"].text = T($"Skill 5 stock {d.Skill5}", $"技能5 数量 {d.Skill5}");
        fields["Target"].text = T("Target ", "目标 ") + $"{StudioText.Of(e.Brush.Kind, set)} {e.TargetCount(e.Brush.Kind)}";
        fields["Targets"].text = T("Targets: ", "全部目标：") + (d.Targets.Count == 0 ? T("none", "无") : string.Join(", ", d.Targets.Select(t => $"{StudioText.Of(t.Kind, set)} {t.Count}")));
        foreach (var (code, frame) in paletteFrames) frame.color = code == e.Brush.Code ? PopupArt.Green.WithAlpha(0.8f) : Color.white.WithAlpha(0.15f);
        var on = T("on", "开");
        var off = T("off", "关");
        options.text = T("Brush ", "画笔 ") + e.BrushCode(k => set.Star(k)?.Code ?? '?') + T("   Ice (I) ", "   冰 (I) ") + (e.Ice ? on : off) +
                       T("   Bullet (U) ", "   子弹 (U) ") + (e.Bullet ? on : off) +
                       (e.Brush.Kind == StarParameter.RandomStar ? T("   colours: Shift+P/R/G/B/Y", "   颜色：Shift+P/R/G/B/Y") : "") +
                       T("   paint: left, erase: right", "   左键画，右键擦");

        var faultList = Session.Faults;
        // One "Skills" fault reddens all three skill labels, as it does not say which stock is
        // meant. Faults placed on "Map" or "IceLevel" have no label here and appear just in the
        // list and, for rows, on the board.
        foreach (var (name, label) in fields)
            label.color = faultList.Any(f => f.Place.Field == name || (name.StartsWith("Skill", StringComparison.Ordinal) && f.Place.Field == "Skills")
                                             || (name == "Targets" && f.Place.Field == "Target"))
                ? PopupArt.Red : UiArt.TextWhite;
        faults.color = faultList.Count == 0 ? PopupArt.Green : PopupArt.Red;
        // Shows the first six faults. Rows are zero-based inside and one-based on screen, so row 0
        // reads "row 1"; a fault of the whole level has row -1 and an empty field, and gets no
        // prefix.
        faults.text = faultList.Count == 0 ? T("No faults: the level can be saved.", "没有错误：关卡可以保存。")
            : string.Join("\n", faultList.Take(6).Select(f => (f.Place.Row >= 0 ? T($"row {f.Place.Row + 1}: ", $"第 {f.Place.Row + 1} 行：") : f.Place.Field.Length > 0 ? f.Place.Field + ": " : "") + f.Message));
        estimate.text = estimateText;
        status.text = Session.Message;
        var total = Session.Estimate?.Total ?? 0;
        // The full track is 400 wide, so 250 of 1000 attempts give 100. With no estimate the total
        // is 0, which gives an empty bar and avoids the division.
        progress.sizeDelta = new Vector2(total == 0 ? 0 : 400f * Session.Estimate!.Done / total, 24);
        DrawBoard(d, faultList);
        shownVersion = e.Version + Session.Revision;
    }

    /// <summary>
    /// Lays out the rows for the current cell size, first adding nodes if the map has grown. Row
    /// height depends on the row count, so adding or removing one row can move and resize the
    /// others.
    /// </summary>
    void DrawBoard(LevelDraft d, IReadOnlyList<StudioFault> faultList)
    {
        var set = Session.Content.Set;
        var h = CellHeight;
        var w = CellWidth;
        // Pictures are square, nine tenths of the cell's shorter side, so neighbours do not touch.
        var size = MathF.Min(w, h) * 0.9f;
        while (cells.Count < d.RowCount) AddRowNodes(cells.Count);
        for (var r = 0; r < cells.Count; r++)
        {
            var shown = r < d.RowCount;
            var (number, fault, band) = rowMarks[r];
            number.gameObject.SetActive(shown);
            fault.gameObject.SetActive(shown);
            band.gameObject.SetActive(shown);
            // The ice, bullet and colour marks are children of the cell's node, so they go and
            // come with it.
            for (var c = 0; c < LevelDraft.Columns; c++) cells[r][c].cell.gameObject.SetActive(shown);
            if (!shown) continue;
            // The row's centre relative to the board's centre. It must agree with CellAt, or
            // clicks would hit another row than the one seen: with h = 40, row 0 is at 820 - 20 =
            // 800, which is screen y 1680.
            var y = BoardHeight / 2 - (r + 0.5f) * h;
            Place(band.rectTransform, new Vector2(0, y), new Vector2(BoardWidth, h - 2));
            band.color = r == Session.Editor.SelectedRow ? UiArt.Yellow.WithAlpha(0.25f) : Color.white.WithAlpha(r % 2 == 0 ? 0.06f : 0.0f);
            Place(number.rectTransform, new Vector2(-BoardWidth / 2 - 36, y), new Vector2(64, h));
            // A row an octopus comes up at shows its hit points under the number.
            var hp = Session.Editor.OctopusAt(r);
            number.text = (r + 1).ToString(CultureInfo.InvariantCulture) + (hp > 0 ? "\n" + T("oct ", "章鱼") + hp.ToString(CultureInfo.InvariantCulture) : "");
            // The hit points add a second line, so the text is made smaller to fit the row.
            number.fontSize = hp > 0 ? 20 : 28;
            var rowFaults = faultList.Where(f => f.Place.Row == r).ToList();
            number.color = rowFaults.Count > 0 ? PopupArt.Red : UiArt.TextWhite;
            Place(fault.rectTransform, new Vector2(BoardWidth / 2 + 14, y), new Vector2(28, h));
            fault.text = rowFaults.Count > 0 ? "!" : "";
            for (var c = 0; c < LevelDraft.Columns; c++)
            {
                var (img, ice, bullet, random) = cells[r][c];
                var code = d.Rows[r][c];
                // The first character of a cell's code names its element; the rest holds colours
                // and marks. An empty code or a character no star record uses gives null, drawn
                // below as a red tile, while the Editor kind is drawn as a faint empty square.
                var kind = set.Stars.FirstOrDefault(s => code.Length > 0 && s.Code == code[0])?.Record.StarParameter;
                Place(img.rectTransform, new Vector2(-BoardWidth / 2 + (c + 0.5f) * w, y), new Vector2(size, size));
                img.sprite = kind is { } k ? CellSprite(k) : null;
                img.color = kind == null ? PopupArt.Red.WithAlpha(0.6f) : kind == StarParameter.Editor ? Color.white.WithAlpha(0.08f) : Color.white;
                ice.gameObject.SetActive(code.Contains(ContentReader.IceMark));
                bullet.gameObject.SetActive(code.Contains(ContentReader.BulletMark));
                // Drops the element's character and the closing ice and bullet marks, leaving a
                // random star's colour letters. A star code followed by two colour letters and an
                // ice mark shows just the two letters.
                random.text = kind == StarParameter.RandomStar && code.Length > 1 ? code[1..].TrimEnd(ContentReader.IceMark, ContentReader.BulletMark) : "";
            }
        }
    }

    /// <summary>
    /// Assigns only values that differ, so a redraw leaves nodes that have not moved untouched.
    /// </summary>
    static void Place(RectTransform rt, Vector2 at, Vector2 size)
    {
        if (rt.anchoredPosition != at) rt.anchoredPosition = at;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
    }

    /// <summary>
    /// Makes the nodes of one row at zero position and unit size; DrawBoard places them. r must
    /// equal cells.Count, since both lists are appended to and later read by row index.
    /// </summary>
    void AddRowNodes(int r)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var band = UiKit.AddImage(UiKit.Node($"Row_{r}", board, centre, Vector2.Zero, Vector2.One), UiArt.RoundedRect(8), Color.clear, sliced: true);
        var number = UiKit.Label($"RowNumber_{r}", board, centre, Vector2.Zero, Vector2.One, "", 28);
        var fault = UiKit.Label($"RowFault_{r}", board, centre, Vector2.Zero, Vector2.One, "", 36, TextAnchor.MiddleCenter, PopupArt.Red);
        rowMarks.Add((number, fault, band));
        var row = new (Image, Image, Image, Text)[LevelDraft.Columns];
        for (var c = 0; c < LevelDraft.Columns; c++)
        {
            var node = UiKit.Node($"Cell_{r}_{c}", board, centre, Vector2.Zero, Vector2.One);
            var img = UiKit.AddImage(node, null, Color.white);
            var ice = UiKit.AddImage(UiKit.Fill("Ice", node), ArtCache.Shipped(BoardArt.BoardFolder + "/Ice/1"), Color.white.WithAlpha(0.8f));
            // Has a fixed size of 30 at the cell's lower right corner, whereas the ice picture
            // fills the node and scales with it.
            var bullet = UiKit.AddImage(UiKit.Node("Bullet", node, new Vector2(1, 0), new Vector2(-12, 12), new Vector2(30, 30)),
                ArtCache.Shipped(BoardArt.BoardFolder + "/BulletMark"), Color.white);
            var random = UiKit.Label("Colours", node, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(90, 26), "", 20);
            row[c] = (img, ice, bullet, random);
        }
        cells.Add(row);
    }
}
