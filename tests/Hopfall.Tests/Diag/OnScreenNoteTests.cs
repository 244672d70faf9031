/*
 * Follows the notes that ToDebugManager puts on the canvas, from typing in to being hidden. The
 * manager keeps its views in viewQueue with the oldest first, counts the visible ones in length
 * and raises order for each note so that newer ones draw in front. The tests step the world by
 * seconds and compare text, position, sorting order and log between steps, so their waits depend
 * on the note's timing.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.Diag;

public class OnScreenNoteTests
{
    /// <summary>
    /// Passing true includes inactive objects, so notes that were hidden but kept are counted as
    /// well.
    /// </summary>
    static ToDebugView[] Notes(GameObject canvas) => canvas.GetComponentsInChildren<ToDebugView>(true);

    [Fact]
    public void Note_TypesIn_SlidesUp_Stays_AndGoes()
    {
        using var w = new GameWorld();
        var gone = 0;
        ToDebugManager.Instance.ShowString("金币不足", LogType.Warnning, () => gone++);
        var m = ToDebugManager.Instance;
        var note = Assert.Single(Notes(m.canvas!));
        Assert.True(note.gameObject.activeInHierarchy);
        Assert.Equal("", note.text_Info!.text);
        Assert.Equal(ToDebugView.StartOffset, note.rect_Info!.anchoredPosition);
        Assert.Equal(1001, note.GetComponent<Canvas>()!.sortingOrder);
        Assert.Contains("[WARNING] 金币不足", w.LogText);

        w.StepSeconds(0.3f);
        // The arguments are turned round on purpose: the text shown so far must be a beginning of
        // the full message, however many characters have been typed.
        Assert.StartsWith(note.text_Info.text, "金币不足");
        w.StepSeconds(0.8f);
        Assert.Equal("金币不足", note.text_Info.text);
        Assert.Equal(System.Numerics.Vector2.Zero, note.rect_Info.anchoredPosition);
        // The waits add up to 2.8 seconds here, when the note must still be up, and to 3.2 after
        // the next one, when it must be gone and its callback run once.
        w.StepSeconds(1.7f);
        Assert.True(note.gameObject.activeSelf);
        w.StepSeconds(0.4f);
        Assert.False(note.gameObject.activeSelf);
        Assert.Equal(1, gone);
        Assert.Equal((0, 1000), (m.length, m.order));
    }

    [Fact]
    public void FourthNote_ReusesTheOldest_AndComesToTheFront()
    {
        using var w = new GameWorld();
        var m = ToDebugManager.Instance;
        // The 0.2 second gaps keep all three notes visible, so they hold orders 1001 to 1003 and
        // the fourth has to take over a view, at 1004.
        foreach (var s in new[] { "a", "b", "c" }) { m.ShowString(s, LogType.Log, null); w.StepSeconds(0.2f); }
        var first = m.viewQueue.Peek();
        m.ShowString("d", LogType.Log, null);
        Assert.Equal(3, Notes(m.canvas!).Length);
        Assert.Same(first, m.viewQueue.Last());
        Assert.Equal(1004, first.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(3, m.length);
        w.StepSeconds(1.1f);
        Assert.Equal("d", first.text_Info!.text);

        w.StepSeconds(3f);
        Assert.All(Notes(m.canvas!), n => Assert.False(n.gameObject.activeSelf));
        m.ShowString("e", LogType.Log, null);
        // Once all notes have gone the order starts over from 1000, so the next note gets 1001 and
        // not 1005.
        Assert.Equal(1001, m.viewQueue.Last().GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void NullLevel_ShowsWithoutALogLine_AndRichTextTypesWhole()
    {
        using var w = new GameWorld();
        ToDebugManager.Instance.ShowString("<color=#FFD23F>Don't have enough energy.</color>", LogType.Null, null);
        var note = ToDebugManager.Instance.viewQueue.Peek();
        w.StepSeconds(0.2f);
        var partial = note.text_Info!.text;
        // Both tags must be there while the text is only partly typed; otherwise raw markup would
        // show on screen.
        Assert.StartsWith("<color=#FFD23F>", partial);
        Assert.EndsWith("</color>", partial);
        w.StepSeconds(1f);
        Assert.Equal("<color=#FFD23F>Don't have enough energy.</color>", note.text_Info.text);
        Assert.DoesNotContain("energy", w.LogText);
    }

    [Fact]
    public void AfterTheSceneCanvasWent_NewNotesGoOnTheNewCanvas()
    {
        using var w = new GameWorld();
        void Scene(Hopfall.Engine.Scenes.Scene _) => GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        w.Engine.Scenes.Register("A", Scene);
        w.Engine.Scenes.Register("B", Scene);
        w.Engine.Scenes.LoadScene("A");
        w.Step();
        var m = ToDebugManager.Instance;
        m.ShowString("one", LogType.Log, null);
        var oldCanvas = m.canvas;
        Assert.Equal("Canvas", oldCanvas!.name);

        w.Engine.Scenes.LoadScene("B");
        w.Step();
        m.ShowString("two", LogType.Log, null);
        Assert.NotSame(oldCanvas, m.canvas);
        Assert.True(m.canvas.IsAlive());
        // A single entry means that the note of the old canvas has left the queue and its
        // destroyed view is not reused.
        var note = Assert.Single(m.viewQueue);
        Assert.Same(m.canvas.transform, note.transform.parent);
        Assert.True(note.gameObject.activeInHierarchy);
    }
}
