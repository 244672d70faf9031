/*
 * Measures how many bytes selected pieces of work allocate and prints each count beside its goal.
 * Run calls the checks in turn; each builds its own scene, cache or table, then hands a warm-up
 * and a work delegate to Measure. Setup has to stay out of the work delegate, or its garbage lands
 * in the figure. The three game figures come from a single booted game, measured one after another
 * between BusyLevel.EnterFreshGame and LeaveGame. A figure over its goal is only marked in the
 * output, while a menu that never comes up or a table read back short throws and ends the run.
 */
using System.Globalization;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;
using Hopfall.Engine.Rendering;

namespace Hopfall.Benchmarks;

/// <summary>
/// The bytes that steady work makes, each beside its goal: the parts of play that must make no garbage
/// once warm (a counter's text laid out again, 200 areas stepped, shapes switched, 200 tweens, log
/// lines, sound effects replayed, the main menu idling with its ads polled) and the ceilings hostile
/// saves and big tables are read under. Figures only: the tests check what these parts do.
/// </summary>
public static class GarbageChecks
{
    public static void Run()
    {
        Console.WriteLine("garbage (bytes made by steady work, after a warm-up)");
        Print("counter text laid out", "100 changes", CounterText(), 0);
        Print("200 areas stepped", "200 fixed steps", Areas200(), 0);
        Print("outline switched", "10 switches", ShapeSwitch(), 0);
        Print("200 tweens running", "60 frames", Tweens200(), 0);
        var game = GameChecks();
        Print("game log lines", "100 lines", game.logLines, 0);
        Print("sound effects replayed", "200 plays", game.effects, 0);
        // The ceiling of 65,536 bytes over 600 frames leaves about 109 bytes a frame.
        Print("main menu idle, ads polled", "600 frames", game.menuIdle, 64 * 1024);
        // Has to run before the line is printed, since it also yields the text size that the goal
        // is worked out from: 3,200,016 bytes of text give a ceiling of 6,400,032.
        var table = TableOfNumbers(out var tableBytes);
        Print("table of 400,000 numbers read", $"{tableBytes} bytes of text", table, 2L * tableBytes);
    }

    static void Print(string name, string over, long bytes, long goal) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-34} {bytes,10:N0} B over {over,-22} goal {(goal == 0 ? "0 B" : $"< {goal:N0} B")}{(bytes <= goal ? "" : "  (over)")}"));

    /// <summary>
    /// The warm-up takes first-use costs, such as buffers growing, out of the figure. Only the
    /// calling thread's allocations are counted, so work handed to other threads does not show.
    /// </summary>
    static long Measure(Action warm, Action work)
    {
        warm();
        var before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    static long CounterText()
    {
        using var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        Text Box(string name, float y)
        {
            var go = GameObject.CreateUI(name, canvas.transform);
            ((RectTransform)go.transform).PlaceFromBottomLeft(0, y, 120, 60);
            return go.AddComponent<Text>();
        }
        var count = Box("Num", 0);
        var fitted = Box("Fit", 100);
        fitted.resizeTextForBestFit = true;
        // The strings are made up front so that formatting numbers is not charged to the layout.
        // Both passes use the same hundred texts, the second from "99" down to "0".
        var numbers = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
        var list = new RenderList();
        return Measure(
            () => { for (var i = 0; i < numbers.Length; i++) { count.text = fitted.text = numbers[i]; host.Engine.Render(list); } },
            () => { for (var i = numbers.Length - 1; i >= 0; i--) { count.text = fitted.text = numbers[i]; host.Engine.Render(list); } });
    }

    static long Areas200()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var movers = new List<Transform>();
        for (var row = 0; row < 40; row++)
            for (var col = 0; col < 5; col++)
            {
                var go = new GameObject(col + "#" + row);
                go.transform.position = new Vector3(-4 + col * 2, -40 + row * 2, 0);
                go.transform.localScale = new Vector3(0.4f, 0.4f, 1);
                // The remainder mixes the shapes along rows and columns: row 0 gets box, circle,
                // polygon, box, circle, and row 1 starts with a circle.
                Collider2D c = ((row + col) % 3) switch
                {
                    0 => go.AddComponent<BoxCollider2D>(),
                    1 => go.AddComponent<CircleCollider2D>(),
                    _ => Concave(go),
                };
                c.isTrigger = true;
                movers.Add(go.transform);
            }
        var jumper = Body("player", new Vector2(-5, 0), RigidbodyType2D.Dynamic, 1);
        var board = Body("board", new Vector2(0, 10), RigidbodyType2D.Kinematic, 0);
        var physics = host.Engine.Module<PhysicsModule>();
        // Captured by Steps and not reset between passes: the warm-up covers frames 0 to 199 and
        // the measured pass 200 to 399, while the areas climb 10 units in each.
        var frame = 0;
        void Steps(int n)
        {
            for (var k = 0; k < n; k++, frame++)
            {
                foreach (var t in movers) t.position += new Vector3(0, 0.05f, 0);
                // Every 50 steps, one second of simulated time, both bodies go back to their
                // start. Without this they would leave the areas behind; each pass restarts them
                // four times, so the warm-up has seen the same kind of motion.
                if (frame % 50 == 0)
                {
                    jumper.transform.position = new Vector3(-5, 0, 0);
                    jumper.velocity = new Vector2(12, 3);
                    board.transform.position = new Vector3(0, 10, 0);
                    board.velocity = new Vector2(0, -15);
                }
                // Steps the physics module directly, so the rest of an engine frame stays out of
                // the figure.
                physics.OnFixedStep(0.02f);
            }
        }
        return Measure(() => Steps(200), () => Steps(200));
    }

    static Collider2D Concave(GameObject go)
    {
        var p = go.AddComponent<PolygonCollider2D>();
        // The second point, at y -0.4, lies above the line between its neighbours at y -1 and
        // dents the bottom edge, which makes the outline concave.
        p.points = new[] { new Vector2(-1, -1), new Vector2(0, -0.4f), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) };
        return p;
    }

    static Rigidbody2D Body(string name, Vector2 at, RigidbodyType2D type, float gravityScale)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        rb.gravityScale = gravityScale;
        return rb;
    }

    static Vector2[] Octagon(float r) =>
        Enumerable.Range(0, 8).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 8), MathF.Sin(i * MathF.Tau / 8)) * r).ToArray();

    static long ShapeSwitch()
    {
        // Both outlines are built before measuring, so only the cache's own work counts. The big
        // one has two pieces of eight points, the small one a single piece of four.
        var big = new List<Vector2[]> { Octagon(2f), Octagon(1f) };
        var small = new List<Vector2[]> { new Vector2[] { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) } };
        var cache = new ShapeCache();
        var m = Matrix3x2.CreateTranslation(3, 4);
        void Switch(int n)
        {
            // Even rounds set the big outline and odd ones the small, each with a quad in between,
            // so the cache changes shape again and again. The warm-up sets only the big outline;
            // the smaller shapes first appear in the measured rounds.
            for (var i = 0; i < n; i++)
            {
                cache.SetPieces(i % 2 == 1 ? small : big, Vector2.Zero);
                cache.SetQuad(Vector2.Zero, Vector2.One);
                cache.SetPieces(i % 2 == 1 ? small : big, Vector2.Zero);
                cache.UpdateWorld(m);
            }
        }
        return Measure(() => { cache.SetPieces(big, Vector2.Zero); cache.UpdateWorld(m); }, () => Switch(10));
    }

    static long Tweens200()
    {
        using var host = new HeadlessHost(1f / 60f);
        var root = new GameObject("board");
        // Each object gets a move and a scale tween, so 400 run beside the looping sequence on
        // their parent. The 100 s moves and 3 s scale loops outlast the roughly 1.1 s stepped
        // here, so no tween of the objects ends or turns round while measured.
        for (var i = 0; i < 200; i++)
        {
            var go = new GameObject("e" + i);
            go.transform.SetParent(root.transform);
            go.transform.DOMoveY(8.5f, 100f).SetEase(Ease.Linear);
            go.transform.DOScale(2f, 3f).SetLoops(-1, LoopType.Yoyo);
        }
        Tweens.Sequence().Append(root.transform.DOLocalMoveX(1, 1)).AppendInterval(1).SetLoops(-1);
        var module = host.Engine.Module<TweenModule>();
        return Measure(() => host.Step(5), () => { for (var i = 0; i < 60; i++) module.OnUpdate(1f / 60f, 1f / 60f); });
    }

    /// <summary>The game booted headless to its main menu: log lines, effects, and the menu's idle frames.</summary>
    static (long logLines, long effects, long menuIdle) GameChecks()
    {
        var dataDir = BusyLevel.EnterFreshGame();
        try
        {
            using var host = new HeadlessHost(frameTime: 1f / 60f);
            host.Engine.MakeCurrent();
            HopfallGame.Boot(host.Engine);
            if (!host.StepUntil(() => host.Engine.Scenes.ActiveScene.name == SceneDefine.MainScene && GameObject.FindObjectOfType<MainPanelView>() != null, 3000))
                throw new InvalidOperationException("The main menu never came up");
            // One line is logged first to keep the logger's first-use work out of the hundred that
            // count.
            var logLines = Measure(() => Debug.Log("first"), () => { for (var i = 0; i < 100; i++) Debug.Log("结束冰块关卡"); });
            var audio = AudioManager.Instance;
            var effects = Measure(
                () =>
                {
                    for (var i = 0; i < 6; i++) audio.PlayEffectAudio(AudioEffectResType.GetStar, 1);
                    audio.PlayEffectAudio(AudioEffectResType.PlayerJump, 1);
                    audio.StopWallSkipEffect();
                },
                () =>
                {
                    for (var i = 0; i < 200; i++)
                    {
                        audio.PlayEffectAudio(i % 2 == 0 ? AudioEffectResType.GetStar : AudioEffectResType.PlayerJump, 1);
                        audio.StopWallSkipEffect();
                    }
                });
            // Long enough for both ad networks to have loaded and be polled again and again.
            var menuIdle = Measure(() => host.StepSeconds(20), () => host.Step(600));
            return (logLines, effects, menuIdle);
        }
        finally
        {
            BusyLevel.LeaveGame(dataDir);
            // LeaveGame does not reset the log path, which would otherwise still point into the
            // temporary folder it removes.
            Debug.filePath = null!;
        }
    }

    static long TableOfNumbers(out int textBytes)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes("""{"RandomList":[""" + string.Join(",", Enumerable.Repeat(1234567, 400_000)) + "]}");
        textBytes = bytes.Length;
        // Kept outside the delegate so the result can be checked after measuring: a null or short
        // table would make the byte count meaningless, so it throws.
        object? read = null;
        var made = Measure(
            () => JsonSerializaed.Deserialize(bytes, typeof(StarBaseInfo), ReadLimits.Default),
            () => read = JsonSerializaed.Deserialize(bytes, typeof(StarBaseInfo), ReadLimits.Default));
        if ((read as StarBaseInfo)?.RandomList.Count != 400_000) throw new InvalidOperationException("The table did not read back whole");
        return made;
    }
}
