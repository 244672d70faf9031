/*
 * Plays drafts from inside the studio and checks what comes back: the editor's state, the status
 * line, the kept replays and the mark that the level has been won. A play starts with Enter, with
 * PlayBot or with Session.Watch, and the tests step the engine frame by frame until App.Playing
 * turns false. Two more steps follow before the returned studio is read. The replay tests rest on
 * the play being repeatable: the same record, seed and inputs by frame must reach the same end.
 */
using Hopfall.Engine;
using Hopfall.Studio;

namespace Hopfall.Tests.Studio;

/// <summary>The play-test: the edited record played at once in the same engine, on the studio's throw-away profile.</summary>
public sealed class StudioPlayTests
{
    [Fact]
    public void Enter_PlaysTheEditedRecord_AndEsc_BringsTheStudioBackWhereItWasLeft()
    {
        using var s = new StudioWorld(level: 12);
        s.Click("Panel/LapsMore");
        s.Keys(Key.Down);
        s.Keys(Key.Down);
        var edited = s.Draft.ToSource();
        // Read before the play, so that the comparison after it can show the compiled level is
        // unchanged byte for byte.
        var shippedLevel = File.ReadAllBytes(Path.Combine(s.Root, "Resources", DataPath.LevelData, "LevelBaseInfo_12.bytes"));

        s.Keys(Key.Enter);
        // The scene becoming active is not enough, as LevelBaseInfo may still be null then; the
        // next line needs both.
        Assert.True(s.World.StepUntil(() => s.World.Engine.Scenes.ActiveScene.name == SceneDefine.GameScene && GameMain.Instance.LevelBaseInfo != null, 3000));
        // The laps were raised by a click and never saved, so a match means the play took the
        // draft and not the file.
        Assert.Equal(s.Draft.Laps, GameMain.Instance.LevelBaseInfo!.Laps);
        Assert.True(GameConfig.IsOffline);
        s.World.StepSeconds(2);

        s.Keys(Key.Escape);
        // The studio's view is gone during a play, so its root being found again marks the return.
        Assert.True(s.World.StepUntil(() => s.World.Host.Find(StudioView.RootName) != null, 300));
        s.Step(2);
        Assert.False(s.Session.Playing);
        Assert.Equal(edited, s.Draft.ToSource());
        Assert.Equal(2, s.Session.Editor.SelectedRow);
        Assert.Contains("ended: left", s.Text("Status"));
        Assert.False(s.Session.WonAsItStands);
        // Nothing of the play reached the content or its compiled data.
        Assert.Equal(shippedLevel, File.ReadAllBytes(Path.Combine(s.Root, "Resources", DataPath.LevelData, "LevelBaseInfo_12.bytes")));
        // The game's managers must go with the play, or they would live on beside the studio.
        Assert.Null(s.World.Host.Find(HopfallGame.ManagersName));

        // The studio still edits after coming back.
        s.Keys(Key.R);
        s.ClickCell(0, 2);
        Assert.Equal("R", s.Row(0)[2]);
        Assert.NotEqual(edited, s.Draft.ToSource());
    }

    [Fact]
    public void ABotAttempt_IsKept_AndItsReplayPlaysBackToTheSameEnd_EvenFromItsFile()
    {
        using var s = new StudioWorld(level: 12);
        // The bot plays a clone, a copy apart from the draft being edited.
        var draft = s.Draft.Clone();
        s.App.PlayBot(s.Session, draft, seed: 3);
        Assert.True(s.World.StepUntil(() => !s.App.Playing, 20000));
        s.Step(2);
        var kept = Assert.Single(s.Session.Replays);
        Assert.Equal(("bot", 3), (kept.Source, kept.Seed));
        Assert.Contains(kept.Inputs, i => i.Kind == ReplayInput.Down);
        Assert.Contains(kept.Ending, s.Text("Status"));
        // The bot shown in the window is the estimate's bot: the same seed ends the same way.
        var estimated = Hopfall.DataTool.Play.LevelCheck.Play(s.Session.Content.Set, s.Session.Content.ResourcesDir, [12], 3, 1, null).Single().Attempts.Single(a => a.Seed == 3);
        // Puts the data tool's ending into the words a replay uses; whatever is neither a win nor
        // out of laps counts as a hit.
        Assert.Equal(estimated.Ending == Hopfall.DataTool.Play.Ending.Won ? "won" : estimated.Ending == Hopfall.DataTool.Play.Ending.OutOfLaps ? "out of laps" : "hit", kept.Ending);

        // Played back from its file, the replay reaches the same end at the same frame.
        var again = Replay.Parse(kept.ToJson(), out var why) ?? throw new InvalidOperationException(why);
        s.Session.Watch(again);
        Assert.True(s.App.Playing);
        // Lets the replay run past frame 600 first, so there is something to go back over when
        // Left is pressed.
        Assert.True(s.World.StepUntil(() => s.App.Run is { Frame: > 600 }, 2000));
        s.Keys(Key.Up);                     // 2x
        s.Keys(Key.Left);                   // back 5 s: played again from the start
        Assert.True(s.World.StepUntil(() => !s.App.Playing, 20000));
        s.Step(2);
        Assert.Contains($"Replay ended: {kept.Ending} at frame {kept.Frames}", s.Text("Status"));
        // Watching adds no replay of its own: the bot's is still the only one kept.
        Assert.Single(s.Session.Replays);

        // Once the level has changed, the replay says so instead of playing something else.
        s.Click("Panel/LapsMore");
        s.Session.Watch(again);
        s.Step();
        Assert.False(s.App.Playing);
        Assert.Contains("has changed since", s.Text("Status"));
    }

    [Fact]
    public void AWonPlayTest_CountsForSavingAsReady_UntilTheNextEdit()
    {
        using var s = new StudioWorld(level: 12);
        // Must equal the seed the studio gives the first play-test, as the bot's recorded inputs
        // win only on the same deal.
        const int seed = 1001;              // the sitting's first play-test seed
        s.App.PlayBot(s.Session, s.Draft.Clone(), seed);
        Assert.True(s.World.StepUntil(() => !s.App.Playing, 20000));
        s.Step(2);
        var win = s.Session.Replays.Single();
        Assert.Equal("won", win.Ending);

        // The designer plays the bot's winning hand in the play-test.
        s.Keys(Key.Enter);
        Assert.True(s.App.Playing);
        for (var guard = 0; s.App.Playing && guard < 20000; guard++)
        {
            var run = s.App.Run!;
            // Inputs are queued before the step that plays their frame. Queued a frame late, they
            // could meet a different board and the win would be lost.
            foreach (var i in win.Inputs.Where(i => i.Frame == run.Frame))
                s.World.Engine.Input.QueuePointer(new PointerEvent(i.Kind switch { ReplayInput.Down => PointerEventKind.Down, ReplayInput.Up => PointerEventKind.Up, _ => PointerEventKind.Move },
                    new System.Numerics.Vector2(i.X, i.Y)));
            s.Step();
        }
        s.Step(2);
        Assert.Contains("Play-test won", s.Text("Status"));
        // Stays true only while the draft is the one that was won; the click on LapsMore at the
        // end of the test clears it.
        Assert.True(s.Session.WonAsItStands);
        var played = s.Session.Replays.Last();
        Assert.Equal(("play-test", seed, "won"), (played.Source, played.Seed, played.Ending));

        s.Keys(Key.Control, Key.S);
        Assert.DoesNotContain("not yet won", File.ReadAllText(Path.Combine(s.Root, "content", s.Draft.File)));
        s.Click("Panel/LapsMore");
        Assert.False(s.Session.WonAsItStands);
    }

    /// <summary>
    /// Each text gets past the checks before its own: no format at all, the right format with a
    /// version not supported, a sound header whose inputs go from frame 3 back to 2, and text that
    /// is not JSON. Parse answers null with a reason in each case and does not throw.
    /// </summary>
    [Theory]
    [InlineData("{}", "not a replay")]
    [InlineData("{\"Format\":\"hopfall-replay\",\"Version\":2}", "version 2")]
    [InlineData("{\"Format\":\"hopfall-replay\",\"Version\":1,\"FrameTime\":0.0166667,\"Frames\":5,\"Inputs\":[[3,\"D\",1,2],[2,\"U\",1,2]]}", "out of order")]
    [InlineData("not json", "damaged")]
    public void ABadReplayFile_IsRefusedWithTheReason(string text, string why)
    {
        Assert.Null(Replay.Parse(text, out var reason));
        Assert.Contains(why, reason);
    }
}
