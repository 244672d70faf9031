using System.Numerics;
using Hopfall.Engine;
using Hopfall.Engine.MonoGame;

namespace Hopfall.Tests.EndToEnd;

/// <summary>
/// A fresh profile played without the mouse, through the desktop's own key and pad mapping: the main
/// panel, the shop, the settings, the level-start dialog and level 1's tutorial, to its first jump.
/// </summary>
public sealed class NoMouseTests
{
    /// <summary>What a player without a mouse can do: move the focus, press, back out, hold the jump.</summary>
    abstract class Hands(Player p)
    {
        protected readonly Player P = p;
        protected readonly PointerMapper Pointer = new();
        protected InputState Input => P.World.Engine.Input;
        public abstract void Move(Vector2 direction);
        public abstract void Next();
        public abstract void Confirm();
        public abstract void Back();
        public abstract void HoldJump(bool down);
        public abstract void Pause();
    }

    sealed class Keyboard(Player p) : Hands(p)
    {
        void Tap(Key k)
        {
            Input.QueueKey(k, true);
            Input.QueueKey(k, false);
            P.World.Step();
        }

        public override void Move(Vector2 d) =>
            Tap(d.Y > 0 ? Key.Up : d.Y < 0 ? Key.Down : d.X < 0 ? Key.Left : Key.Right);

        public override void Next() => Tap(Key.Tab);
        // The ring's touch lands in the frame after the key.
        public override void Confirm() { Tap(Key.Enter); P.World.Step(); }
        public override void Back() { Tap(Key.Escape); P.World.Step(2); }

        public override void Pause() => Back();

        public override void HoldJump(bool down)
        {
            Input.QueueKey(Key.Space, down);
            Pointer.SetSpace(Input, down);
            P.World.Step();
        }
    }

    sealed class Pad(Player p) : Hands(p)
    {
        readonly PadMapper mapper = new();
        double clock;

        void Frame(PadReading r)
        {
            clock += 1 / 60.0;
            mapper.Update(r, clock, Input, Pointer);
            P.World.Step();
        }

        void Push(PadReading held)
        {
            Frame(held);
            Frame(new PadReading(Connected: true, false, false, false, false, false, false, false));
        }

        public override void Move(Vector2 d)
        {
            // The stick as often as the d-pad.
            if (d.X != 0) Push(PadReading.FromStick(false, false, false, false, false, false, false, d.X, 0));
            else Push(new PadReading(true, false, false, false, d.Y > 0, d.Y < 0, false, false));
        }

        public override void Next() => Move(new Vector2(0, -1));
        public override void Confirm() => Push(new PadReading(true, South: true, false, false, false, false, false, false));
        public override void Back() { Push(new PadReading(true, false, East: true, false, false, false, false, false)); P.World.Step(2); }
        public override void HoldJump(bool down) => Frame(new PadReading(true, South: down, false, false, false, false, false, false));
        public override void Pause() { Push(new PadReading(true, false, false, Start: true, false, false, false, false)); P.World.Step(2); }
    }

    static Vector2 Centre(GameObject go)
    {
        var corners = new Vector3[4];
        ((RectTransform)go.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>Moves the ring onto the control as a player looking at the screen would: toward it, or with Tab.</summary>
    static void FocusOn(Hands hands, GameObject target, bool byTab)
    {
        for (var i = 0; i < 24; i++)
        {
            var now = FocusRing.Instance.Focused;
            if (now == target) return;
            if (byTab || now == null) hands.Next();
            else
            {
                var d = Centre(target) - Centre(now);
                hands.Move(MathF.Abs(d.Y) >= MathF.Abs(d.X) ? new Vector2(0, MathF.Sign(d.Y)) : new Vector2(MathF.Sign(d.X), 0));
            }
        }
        Assert.Fail($"the focus never reached {target.name}; it is on {FocusRing.Instance.Focused?.name ?? "nothing"}");
    }

    static void Press(Player p, Hands hands, string view, string path, bool byTab)
    {
        var target = Player.View(view)?.transform.Find(path)?.gameObject;
        Assert.True(target != null, $"{view} has no {path} up");
        FocusOn(hands, target!, byTab);
        hands.Confirm();
        p.World.Step(2);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("pad")]
    public void AFreshProfile_GoesFromTheMainPanelToTheFirstJump_WithoutTheMouse(string device)
    {
        using var p = new Player();
        p.BootToMainPanel();
        Hands hands = device == "pad" ? new Pad(p) : new Keyboard(p);
        var byTab = device == "keyboard";
        Assert.Null(FocusRing.Instance.Focused);

        // The shop, then back out.
        Press(p, hands, "MainPanelView", "Top/Shop", byTab);
        p.WaitForView("ShopPanelView");
        hands.Next();
        Assert.True(FocusRing.Instance.Focused!.transform.IsChildOf(Player.View("ShopPanelView")!.transform), "the focus stayed behind the shop");
        Assert.NotNull(GameObject.Find(FocusRing.LayerName));
        hands.Back();
        p.WaitUntilClosed("ShopPanelView");

        // The settings: music off, then closed with its own button.
        Press(p, hands, "MainPanelView", "Top/Setting", byTab);
        p.WaitForView("SettingView");
        Assert.True(Player.User.IsMusic);
        Press(p, hands, "SettingView", "BG/Info/Music", byTab);
        Assert.False(Player.User.IsMusic);
        Press(p, hands, "SettingView", "BG/Exit", byTab);
        p.WaitUntilClosed("SettingView");

        // Into level 1.
        Press(p, hands, "MainPanelView", "Level", byTab);
        p.WaitForView("StartGameView");
        Press(p, hands, "StartGameView", "BG/Start", byTab);
        p.WaitForScene(SceneDefine.GameScene);
        p.WaitForTargetBannerToPass();
        Assert.Null(FocusRing.Instance.Focused);

        // The tutorial's three first steps, each closed on its touch target.
        for (var step = 0; step < 3; step++)
        {
            var guide = p.WaitForView(GuideManager.ViewName).GetComponent<GuideView>()!;
            Assert.True(p.World.StepUntil(() => guide.TouchTarget != null, 1800), "the guide step never took a touch");
            FocusOn(hands, guide.TouchTarget!, byTab);
            hands.Confirm();
            // A chained step opens 0.02 s later: closed now means this one took the press.
            Assert.False(Player.IsUp(GuideManager.ViewName), $"guide step {step} did not close on the press");
        }
        Assert.True(p.World.StepUntil(() => !Player.IsUp(GuideManager.ViewName), 120), "the tutorial stayed up");

        // The first jump: hold, let go, fly.
        var ninja = PlayerManager.Instance;
        Assert.True(p.World.StepUntil(() => ninja.IsIdle && ninja.CanMove, 600), "the ninja never got ready to jump");
        Assert.Null(FocusRing.Instance.Focused);
        hands.HoldJump(true);
        p.World.StepSeconds(0.4f);
        hands.HoldJump(false);
        Assert.True(p.World.StepUntil(() => ninja.IsMoving, 30), "no jump");

        // Start (Esc) pauses, and again resumes.
        hands.Pause();
        p.WaitForView("GamePauseView");
        Assert.True(GameMain.Instance.IsPause);
        hands.Pause();
        p.WaitUntilClosed("GamePauseView");
        Assert.True(p.World.StepUntil(() => !GameMain.Instance.IsPause, 120), "the level stayed paused");
    }
}
