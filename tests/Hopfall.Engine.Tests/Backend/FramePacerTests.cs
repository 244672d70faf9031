/*
 * Checks how often a window loop steps and draws under FramePacer, whether PictureMemory notices a
 * changed picture, and whether tweens run at the same speed at different frame rates. The pacing
 * tests drive a pacer through Loop, whose clock is a plain number, so seconds of play cost no real
 * time. Each turn asks the pacer for a wait, reports the start, then asks whether to draw; the
 * pacer has only those times to learn from. A second Run goes on from the state the first one
 * left.
 */
using System.Numerics;
using Hopfall.Engine.MonoGame;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine.Tests.Backend;

public class FramePacerTests
{
    /// <summary>
    /// A window loop on a simulated clock: wait as the pacer says, a frame's work, then the present,
    /// which waits for the next refresh only when the display's sync is honoured.
    /// </summary>
    sealed class Loop(FramePacer pacer, double refreshHz, bool syncHonoured, double workSeconds = 0.002)
    {
        /// <summary>
        /// Simulated seconds; only Run moves it, and it carries over between runs.
        /// </summary>
        public double Now;
        public int Frames, Draws;
        /// <summary>
        /// Sums the waits asked for right after a drawn frame. The very first wait is left out
        /// because nothing has been drawn by then.
        /// </summary>
        public double WaitedOnDrawnFrames;
        bool drewLast;

        public void Run(double seconds, Func<int, bool>? changed = null)
        {
            var end = Now + seconds;
            while (Now < end)
            {
                var wait = pacer.WaitBefore(Now);
                if (drewLast) WaitedOnDrawnFrames += wait;
                Now += wait;
                pacer.Started(Now);
                Frames++;
                Now += workSeconds;
                // With no callback the picture counts as changed in each frame, so only the pacer
                // can hold a draw back.
                drewLast = pacer.ShouldDraw(Now, changed?.Invoke(Frames) ?? true);
                // A frame that isn't drawn has no present, so neither the display nor the
                // present's cost moves the clock; only the pacer's wait can slow such frames.
                if (!drewLast) continue;
                Draws++;
                // Jumps to the next refresh strictly after Now: at 60 Hz, 0.002 s gives
                // floor(0.12) + 1 = 1, so 1/60 s. Without sync a present costs a flat 0.3 ms.
                if (syncHonoured && pacer.WantsVerticalSync) Now = (Math.Floor(Now * refreshHz) + 1) / refreshHz;
                else Now += 0.0003;
            }
        }
    }

    public static TheoryData<string, int?, int?, int, double, bool, double> Rates => new()
    {
        // case, display refresh, tester rate, game rate, real refresh, sync honoured, frames per second wanted
        { "unknown display, sync ignored", null, null, -1, 75, false, 60 },
        { "144 Hz display, sync ignored", 144, null, -1, 144, false, 144 },
        { "60 Hz display, sync honoured", 60, null, -1, 60, true, 60 },
        { "tester asks 30", 60, 30, -1, 60, true, 30 },
        { "tester asks 200 past sync", 60, 200, -1, 60, true, 200 },
        { "game asks 30", 60, null, 30, 60, false, 30 },
        { "game asks 30 over honoured sync", 60, null, 30, 60, true, 30 },
    };

    /// <summary>
    /// The 200 fps row can pass only if the pacer stops asking for sync, since a present that waits
    /// for a 60 Hz refresh caps drawn frames at 60.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rates))]
    public void HoldsTheRate(string name, int? refresh, int? tester, int gameRate, double realHz, bool honoured, double wanted)
    {
        var pacer = new FramePacer(tester) { RefreshRate = refresh, GameRate = gameRate };
        var loop = new Loop(pacer, realHz, honoured);
        // One second to settle, left out of the measurement; the rate is then taken over the next
        // four.
        loop.Run(1);
        var start = loop.Frames;
        loop.Run(4);
        var rate = (loop.Frames - start) / 4.0;
        Assert.True(Math.Abs(rate - wanted) <= wanted * 0.02, $"{name}: {rate:0.0} fps, wanted {wanted}");
        // Below the display's rate every frame waits anyway, so nothing tells whether sync holds.
        if (gameRate <= 0) Assert.Equal(honoured && tester == null, pacer.SyncHonoured);
    }

    [Fact]
    public void HonouredSync_PacesDrawnFramesAloneAndTheLimiterPacesStillOnes()
    {
        var pacer = new FramePacer { RefreshRate = 60 };
        var loop = new Loop(pacer, 60, syncHonoured: true);
        loop.Run(2);
        // Waiting before a frame the present already held back would beat against the display.
        Assert.Equal(0, loop.WaitedOnDrawnFrames);
        // With nothing drawn no present holds the loop back, so the limiter alone must give 60
        // fps: 120 frames in two seconds, give or take two.
        var frames = loop.Frames;
        loop.Run(2, changed: _ => false);
        Assert.InRange(loop.Frames - frames, 118, 122);
    }

    [Fact]
    public void UnlimitedTesterRate_NeverWaits()
    {
        var pacer = new FramePacer(0);
        var loop = new Loop(pacer, 60, syncHonoured: false, workSeconds: 0.001);
        loop.Run(1);
        Assert.False(pacer.WantsVerticalSync);
        // A drawn frame costs 1 ms of work and 0.3 ms of present, so about 769 fit in a second if
        // no wait is added.
        Assert.True(loop.Frames > 700, $"{loop.Frames} frames");
    }

    [Fact]
    public void StillPicture_IsNotDrawnAgainButNowAndThen()
    {
        var pacer = new FramePacer { RefreshRate = 60 };
        var loop = new Loop(pacer, 60, syncHonoured: false);
        // Draws fall at the start and after one and two still stretches; stopping 0.1 s early
        // keeps the next one out of the count.
        loop.Run(FramePacer.StillRedrawSeconds * 3 - 0.1, changed: frame => frame == 1);
        // The first picture, then one each still stretch in case the desktop lost it.
        Assert.Equal(3, loop.Draws);

        // The next still redraw is due about 0.1 s into this run. Exactly one more draw therefore
        // means the forced one also starts the still stretch anew.
        pacer.Invalidate();
        var draws = loop.Draws;
        loop.Run(0.5, changed: _ => false);
        Assert.Equal(draws + 1, loop.Draws);
    }

    [Fact]
    public void HiddenWindow_DrawsNothingAndStepsSlowly()
    {
        var pacer = new FramePacer { RefreshRate = 60 };
        var loop = new Loop(pacer, 60, syncHonoured: true);
        loop.Run(0.5);
        pacer.Hidden = true;
        var (frames, draws) = (loop.Frames, loop.Draws);
        // Two still stretches long, so an unchanged draw count shows that hiding also stops the
        // occasional redraw.
        loop.Run(FramePacer.StillRedrawSeconds * 2);
        Assert.Equal(draws, loop.Draws);
        Assert.InRange(loop.Frames - frames, FramePacer.HiddenRate * 2 * FramePacer.StillRedrawSeconds - 2, FramePacer.HiddenRate * 2 * FramePacer.StillRedrawSeconds + 2);
        // A screenshot's last frame is drawn even so.
        Assert.True(pacer.ShouldDraw(loop.Now, false, mustDraw: true));
    }

    [Fact]
    public void PictureMemory_SeesEveryChangeThatShows()
    {
        var tex = new Texture2D(4, 4);
        // Builds a new list with new commands on each call, so two calls are equal by content
        // only. The texture is the one object they share.
        RenderList List(Action<List<DrawCommand>>? edit = null)
        {
            var list = new RenderList { ClearColor = Color.blue };
            list.Commands.Add(new DrawCommand { Kind = DrawKind.Quad, Texture = tex, Transform = Matrix3x2.CreateScale(10), Color = Color.white });
            list.Commands.Add(new DrawCommand { Kind = DrawKind.Text, Texture = tex, Text = "Play", FontSize = 40, Color = Color.white });
            edit?.Invoke(list.Commands);
            return list;
        }
        var memory = new PictureMemory();
        // The first picture has nothing to be compared with and counts as changed.
        Assert.True(memory.Changed(List()));
        Assert.False(memory.Changed(List()));

        var changes = new (string name, Action<List<DrawCommand>> edit)[]
        {
            ("moved", c => c[0] = c[0] with { Transform = Matrix3x2.CreateScale(10) * Matrix3x2.CreateTranslation(1, 0) }),
            ("faded", c => c[0] = c[0] with { Color = new Color(1, 1, 1, 0.5f) }),
            ("text", c => c[1] = c[1] with { Text = "Pla" + "y!" }),
            ("clipped", c => c[1] = c[1] with { HasClip = true, Clip = new Rect(0, 0, 5, 5) }),
            ("one more", c => c.Add(c[0])),
        };
        foreach (var (name, edit) in changes)
        {
            Assert.True(memory.Changed(List(edit)), name);
            // Going back must show as well, which proves the edited picture was remembered, and it
            // leaves the plain picture in memory for the next case.
            Assert.True(memory.Changed(List()), name + " and back");
        }
        // The same string in another instance is the same picture.
        Assert.False(memory.Changed(List(c => c[1] = c[1] with { Text = new string("Play".ToCharArray()) })));
        var clear = List();
        clear.ClearColor = Color.red;
        Assert.True(memory.Changed(clear));
        // The same list is passed again, so the texture's own mark is all that can tell the two
        // apart.
        tex.MarkChanged();
        Assert.True(memory.Changed(clear), "the picture's pixels changed");
    }

    [Fact]
    public void GameTime_DoesNotDependOnTheFrameRate()
    {
        foreach (var fps in new[] { 20, 60, 144 })
        {
            using var host = new HeadlessHost(frameTime: 1f / fps);
            float v = 0;
            Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
            host.StepSeconds(0.5f);
            // The tween goes from 0 to 1 in one second, so v equals the seconds played. The slack
            // is half a frame: at 20 fps 0.026, while a lost frame would be off by 0.05.
            Assert.True(MathF.Abs(v - 0.5f) < 0.5f / fps + 1e-3f, $"{fps} fps: {v}");
        }
    }
}
