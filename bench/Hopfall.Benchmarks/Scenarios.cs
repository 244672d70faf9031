/*
 * Builds the scenes that the benchmark steps and offers them by name through a dictionary of
 * actions taking a host. A caller picks an action and runs it on its own host, which comes back
 * with the scene started and stepped once. The larger scene is built in a callback that is
 * registered with the engine and run when the scene loads; its trigger areas report to one shared
 * counter component through small relays.
 */
using System.Numerics;
using Hopfall.Demo;
using Hopfall.Engine;

namespace Hopfall.Benchmarks;

/// <summary>The named scenes the benchmark can step.</summary>
public static class Scenarios
{
    public const int Sprites = 1000;
    public const int StaticAreas = 100;
    public const int MovingAreas = 100;

    public static readonly IReadOnlyDictionary<string, Action<HeadlessHost>> All = new Dictionary<string, Action<HeadlessHost>>
    {
        ["sprites-tweens-triggers"] = SpritesTweensTriggers,
        ["demo"] = Demo,
    };

    /// <summary>
    /// 1,000 sprites moving under tweens of mixed eases, 100 still trigger areas and 100 kinematic
    /// trigger areas carried across them by tweens, so enters and exits fire every few frames.
    /// </summary>
    static void SpritesTweensTriggers(HeadlessHost host)
    {
        Load(host, "sprites-tweens-triggers", () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>().orthographicSize = 10f;
            var tile = DemoArt.ToSprite(DemoArt.RoundedRect(32, 32, 8, "bench-tile"));
            var eases = new[] { Ease.Linear, Ease.OutQuad, Ease.OutBack, Ease.InCirc, Ease.OutBounce, Ease.InOutSine };
            // The fixed seed gives the same positions, colours and tweens on each run, so timings
            // can be compared. Adding or reordering draws changes the values that follow.
            var rng = new Random(7);

            for (var i = 0; i < Sprites; i++)
            {
                var go = new GameObject("Sprite" + i);
                go.transform.position = new Vector3(Next(rng, -5, 5), Next(rng, -9, 9), 0);
                var sr = go.AddComponent<SpriteRenderer>();
                sr.sprite = tile;
                sr.sortingOrder = i % 8;
                sr.color = new Color(Next(rng, 0.3f, 1), Next(rng, 0.3f, 1), Next(rng, 0.3f, 1));
                var to = go.transform.position + new Vector3(Next(rng, -2, 2), Next(rng, -2, 2), 0);
                go.transform.DOMove(to, Next(rng, 0.5f, 2f)).SetEase(eases[i % eases.Length]).SetLoops(-1, LoopType.Yoyo);
            }

            var counter = new GameObject("Trigger Counter").AddComponent<TriggerCounter>();
            for (var i = 0; i < StaticAreas; i++)
            {
                var go = new GameObject("Still" + i);
                // Ten columns by ten rows, with i / 10 as integer division: area 37 stands at x =
                // -4.5 + 7 = 2.5, y = -9 + 3 * 2 = -3.
                go.transform.position = new Vector3(-4.5f + (i % 10), -9f + (i / 10) * 2f, 0);
                go.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.6f);
                go.AddComponent<TriggerRelay>().counter = counter;
            }
            for (var i = 0; i < MovingAreas; i++)
            {
                var go = new GameObject("Mover" + i);
                // The same row formula as the still areas, so ten movers sweep along each row of
                // areas. They carry no relay, so a crossing is counted from the still area's side
                // only.
                var row = -9f + (i / 10) * 2f;
                go.transform.position = new Vector3(-5f, row, 0);
                go.AddComponent<CircleCollider2D>().radius = 0.25f;
                var rb = go.AddComponent<Rigidbody2D>();
                rb.bodyType = RigidbodyType2D.Kinematic;
                // Duration and delay vary with the column, so the movers of a row drift apart:
                // mover 37 takes 2.2 s each way after a 0.35 s delay.
                go.transform.DOMoveX(5f, 1.5f + (i % 10) * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(i % 10 * 0.05f);
            }
        });
    }

    static void Demo(HeadlessHost host)
    {
        DemoScene.Start(host.Engine);
        host.Step();
    }

    static void Load(HeadlessHost host, string name, Action build)
    {
        // The name must be registered before it can be loaded by that name.
        host.Engine.Scenes.Register(name, _ => build());
        host.Engine.Scenes.LoadScene(name);
        host.Step();
    }

    /// <summary>
    /// Scales a draw between 0 and 1 to the range: 0.5 between -2 and 2 gives 0.
    /// </summary>
    static float Next(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
}

/// <summary>Counts every trigger enter and exit of the scene.</summary>
public sealed class TriggerCounter : Behaviour
{
    public long enters, exits;
}

/// <summary>Hands its area's trigger notifications to the scene's counter.</summary>
public sealed class TriggerRelay : Behaviour
{
    public TriggerCounter? counter;
    protected internal override void OnTriggerEnter2D(Collider2D other) { if (counter != null) counter.enters++; }
    protected internal override void OnTriggerExit2D(Collider2D other) { if (counter != null) counter.exits++; }
}
