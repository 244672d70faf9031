/*
 * Gives the studio tests a running studio with hands: it copies the content and compiled data into
 * a fresh temporary folder, starts the app on a headless engine, and turns widget paths and board
 * cells into pointer positions and key presses. The input helpers step the engine themselves or go
 * through the host's own click, so a test can read the draft or a label straight afterwards.
 * Dispose must run to stop a background estimate and remove the folder, which is why tests hold
 * the world in a using.
 */
using System.Numerics;
using Hopfall.DataTool;
using Hopfall.Engine;
using Hopfall.Studio;
using Hopfall.Tests.Content;

namespace Hopfall.Tests.Studio;

/// <summary>
/// The studio on a headless engine, over a copy of the repository's content in a temporary
/// folder (saves land there), driven by clicks and keys.
/// </summary>
public sealed class StudioWorld : IDisposable
{
    public GameWorld World { get; }
    public StudioApp App { get; }
    public string Root { get; }
    public StudioSession Session => App.Session;
    public LevelDraft Draft => Session.Editor.Draft;
    HeadlessHost Host => World.Host;

    public StudioWorld(int? level, bool estimate = false)
    {
        // A new name for each world keeps tests that run side by side out of each other's saves.
        Root = Path.Combine(Path.GetTempPath(), "hopfall-tests", "studio-" + Guid.NewGuid().ToString("N"));
        Copy(RepoPaths.Content(ShippedContentTests.Root), RepoPaths.Content(Root));
        Copy(Path.Combine(RepoPaths.Resources(ShippedContentTests.Root), "GameData"), Path.Combine(RepoPaths.Resources(Root), "GameData"));
        World = new GameWorld();
        World.Engine.Scenes.SimulatedLoadSeconds = 0;
        App = StudioApp.Start(World.Engine, Root, level, World.DataDir);
        // Off unless asked for, so that edits do not start bot plays behind tests that have no use
        // for them. It is set before the first frames run.
        Session.AutoEstimate = estimate;
        Session.Workers = 2;
        // Lets the view come up, since the helpers below look up its widgets and cells.
        Host.Step(3);
    }

    /// <summary>
    /// Copies the files of the whole tree, making folders as needed. File.Copy refuses to
    /// overwrite, so the target must not hold these files yet.
    /// </summary>
    static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public Vector2 Centre(string path)
    {
        var rt = Host.Find(StudioView.RootName + "/" + path)?.transform as RectTransform
                 ?? throw new InvalidOperationException("no widget " + path);
        // Corners 0 and 2 lie opposite each other, so halfway between them is the centre. A path
        // that finds no widget throws with its name.
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public void Click(string path)
    {
        var c = Centre(path);
        Host.Click(c.X, c.Y);
    }

    Vector2 Cell(int row, int column) => App.View!.CellCentre(row, column);

    public void ClickCell(int row, int column)
    {
        var c = Cell(row, column);
        Host.Click(c.X, c.Y);
    }

    /// <summary>Left button down on the first cell, moved over the others, let go on the last.</summary>
    public void Drag(params (int Row, int Column)[] path)
    {
        var first = Cell(path[0].Row, path[0].Column);
        Host.Press(first.X, first.Y);
        Host.Step();
        foreach (var (r, c) in path.Skip(1))
        {
            var p = Cell(r, c);
            Host.Move(p.X, p.Y);
            Host.Step();
        }
        var last = Cell(path[^1].Row, path[^1].Column);
        Host.Release(last.X, last.Y);
        Host.Step();
    }

    /// <summary>The right button pressed and let go over a cell.</summary>
    public void RightClickCell(int row, int column)
    {
        var p = Cell(row, column);
        // The right button is sent as a key and carries no position, so the pointer has to be over
        // the cell a frame earlier.
        Host.Move(p.X, p.Y);
        Host.Step();
        Host.KeyDown(Key.SecondaryButton);
        Host.Step();
        Host.KeyUp(Key.SecondaryButton);
        Host.Step();
    }

    /// <summary>The keys held together, then let go (Control first, as a hand does).</summary>
    public void Keys(params Key[] keys)
    {
        // Keys go down in the order given within one frame and come up in reverse, so in
        // Keys(Control, Z) Control is already held when Z arrives and is let go last. The second
        // step lets the release be seen, so a repeated call counts as a new press.
        foreach (var k in keys) Host.KeyDown(k);
        Host.Step();
        foreach (var k in keys.Reverse()) Host.KeyUp(k);
        Host.Step();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public string Text(string path) => Host.Find<Text>(StudioView.RootName + "/" + path)?.text ?? throw new InvalidOperationException("no text " + path);

    public Color TextColour(string path) => Host.Find<Text>(StudioView.RootName + "/" + path)!.color;

    public string[] Row(int r) => Draft.Rows[r];

    public void Dispose()
    {
        // The estimate is stopped before the engine and the folder go, with at most a minute's
        // wait for its workers to end.
        Session.Estimate?.Cancel();
        Session.Estimate?.Task.Wait(TimeSpan.FromSeconds(60));
        World.Dispose();
        // A file still held open leaves the folder behind in the temporary directory and does not
        // fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
