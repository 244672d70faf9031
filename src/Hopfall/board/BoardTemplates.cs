using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The board's scene pieces built in code: the column element with its dressing children, the
/// falling board, and the effect templates the elements and skills copy.
/// </summary>
public static class BoardTemplates
{
    // Draw order on the board, back to front.
    public const int OrderBackground = -20;
    public const int OrderNear = -10;
    public const int OrderBoard = -5;
    public const int OrderElement = 0;
    public const int OrderDressing = 2;
    public const int OrderOctopus = 5;
    public const int OrderEffect = 20;

    /// <summary>Registers the effect templates under "Prefabs/Effect" and the falling board under "Prefabs/Star".</summary>
    public static void RegisterAll()
    {
        Effect(AssetName.Effect_Darts, go => BoardArt.Animate(go, EffectFrames(AssetName.Effect_Darts), 12f, OrderEffect));
        Effect(AssetName.Effect_Bomb, go => BoardArt.Animate(go, EffectFrames(AssetName.Effect_Bomb), 8f, OrderEffect));
        Effect(AssetName.Effect_Boom, BuildBoom);
        // The pull rings close in once every 1.4 s.
        Effect(AssetName.Effect_Magnet, go => BoardArt.Animate(go, EffectFrames(AssetName.Effect_Magnet), 4 / 1.4f, OrderEffect));
        Effect(AssetName.Effect_Lightning, go => BoardArt.Animate(go, EffectFrames(AssetName.Effect_Lightning), 10f, OrderEffect, loop: false));
        // The poof lasts as long as the element keeps it (0.4 s).
        Effect(AssetName.Effect_Dead, go => BoardArt.Animate(go, EffectFrames(AssetName.Effect_Dead), 5 / 0.4f, OrderEffect, loop: false));
        Effect(AssetName.Effect_Board, BuildBoardEffect);
        Effect(AssetName.Effect_BirdFly, BuildBirdFly);
        Resources.RegisterTemplate(ResPath.Prefab_Star + "/" + AssetName.Prefab_Board, BuildFallingBoard);
    }

    /// <summary>Seconds the bomb blast stays on the board before it is removed.</summary>
    public const float BoomSeconds = 1.1f;

    /// <summary>The blast picture is drawn this much larger than its file, to cover the blast area.</summary>
    public const float BoomArtScale = 1.6f;

    static string EffectFrames(string name) => BoardArt.EffectFolder + "/" + name;

    static void Effect(string name, Action<GameObject> dress) =>
        Resources.RegisterTemplate(ResPath.Prefab_Effect + "/" + name, () =>
        {
            var go = new GameObject(name) { layer = Layers.Effect };
            dress(go);
            return go;
        });

    // The blast: tagged so that the elements it covers are eliminated once it gets its area. The
    // picture sits on a child, so its size never changes the area worked out from the root's scale.
    static void BuildBoom(GameObject go)
    {
        go.tag = Tags.Effect;
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var art = new GameObject("Art") { layer = Layers.Effect };
        art.transform.SetParent(go.transform, false);
        art.transform.localScale = new Vector3(BoomArtScale, BoomArtScale, 1f);
        var frames = BoardArt.Frames(EffectFrames(AssetName.Effect_Boom));
        BoardArt.Draw(art, frames.FirstOrDefault(), OrderEffect);
        var controller = new AnimatorController(AssetName.Effect_Boom);
        controller.AddState("Boom", new AnimationClip("Boom", frames, frames.Length / BoomSeconds, loop: false), isDefault: true);
        art.AddComponent<Animator>().controller = controller;
        var effect = new GameObject("Effect") { layer = Layers.Effect };
        effect.transform.SetParent(go.transform, false);
        AddBurst(effect, new Color(1f, 0.8f, 0.3f, 1f));
        effect.SetActive(false);
    }

    // The plank the board element shows, and the twinkles that run along it now and then.
    static void BuildBoardEffect(GameObject go)
    {
        var plank = new GameObject("Plank") { layer = Layers.Effect };
        plank.transform.SetParent(go.transform, false);
        BoardArt.Draw(plank, BoardArt.LevelMapFolder, "8", OrderElement);
        var shine = new GameObject("Shine") { layer = Layers.Effect };
        shine.transform.SetParent(go.transform, false);
        var frames = BoardArt.Frames(EffectFrames(AssetName.Effect_Board));
        BoardArt.Draw(shine, frames.FirstOrDefault(), OrderDressing);
        // One pass, then it hides until the element shows it again.
        var twinkle = new AnimationClip("Shine", frames, 10f, loop: false).AddEvent(MathF.Max(frames.Length / 10f, 0.1f), "Hide");
        var controller = new AnimatorController("Shine");
        controller.AddState("Shine", twinkle, isDefault: true);
        shine.AddComponent<Animator>().controller = controller;
        shine.AddComponent<AnimationEvent>();
    }

    static void BuildBirdFly(GameObject go)
    {
        var frames = BoardArt.Frames(EffectFrames(AssetName.Effect_BirdFly));
        BoardArt.Draw(go, frames.FirstOrDefault(), OrderEffect);
        var fly = new AnimationClip("Fly", frames, 12f, loop: false)
            .AddTrack("", AnimatedProperty.OffsetX, (0f, 0f), (1.2f, 4f))
            .AddTrack("", AnimatedProperty.OffsetY, (0f, 0f), (1.2f, 5f))
            .AddTrack("", AnimatedProperty.Alpha, (0f, 1f), (0.8f, 1f), (1.2f, 0f))
            .AddEvent(1.2f, "Hide");
        // The wings keep beating all the way: the frames repeat over the flight.
        fly.frames = Repeat(frames, 4);
        var controller = new AnimatorController("BirdFly");
        controller.AddState("Fly", fly, isDefault: true);
        go.AddComponent<Animator>().controller = controller;
        go.AddComponent<AnimationEvent>();
    }

    internal static Sprite[] Repeat(Sprite[] frames, int times)
    {
        var list = new List<Sprite>();
        for (var i = 0; i < times; i++) list.AddRange(frames);
        return list.ToArray();
    }

    static GameObject BuildFallingBoard()
    {
        var go = new GameObject(AssetName.Prefab_Board) { tag = Tags.Board, layer = Layers.Board };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingOrder = OrderElement;
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1f, 0.4f);
        box.isTrigger = true;
        go.AddComponent<StarBoard>();
        return go;
    }

    /// <summary>A one-shot burst of small sparks of the colour, fading out as they fly.</summary>
    public static ParticleSystem AddBurst(GameObject go, Color colour)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.burstCount = 14;
        ps.duration = 0.4f;
        ps.startLifetime = 0.4f;
        ps.startSpeedMin = 2f;
        ps.startSpeedMax = 4f;
        ps.startSizeMin = 0.12f;
        ps.startSizeMax = 0.25f;
        ps.startColor = colour;
        ps.colorOverLifetimeEnd = new Color(colour.r, colour.g, colour.b, 0f);
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 0.3f;
        ps.sortingOrder = OrderEffect;
        // Same bursts on every replay of an attempt.
        ps.useAutoRandomSeed = false;
        return ps;
    }

    /// <summary>
    /// One column's element: the picture and its dressing children, hidden until the spawner copies
    /// it. Children: "Bullet", "Ice", "ObstacleEffect", "V", then each kind's own ("Bird", "Treasure", "Balloon").
    /// </summary>
    public static GameObject BuildElement(string name, Transform parent)
    {
        var go = new GameObject(name) { tag = Tags.Star, layer = Layers.Star };
        go.transform.SetParent(parent, false);
        go.SetActive(false);
        go.AddComponent<SpriteRenderer>().sortingOrder = OrderElement;
        // The element's own picture stays put ("Still", no frames) except for a sweeping river fish.
        var swim = BoardArt.Clip("Swim", BoardArt.BoardFolder + "/Fish", 4f, loop: true);
        go.AddComponent<Animator>().controller = Controller("Element", ("Still", null, true), ("Swim", swim, true));

        var bullet = Child(go, "Bullet");
        bullet.transform.localPosition = new Vector3(0.42f, 0.42f, 0);
        BoardArt.Draw(bullet, BoardArt.BoardFolder, "BulletMark", OrderDressing + 1);

        var ice = Child(go, "Ice");
        var iceFrames = BoardArt.Frames(BoardArt.BoardFolder + "/Ice");
        BoardArt.Draw(ice, iceFrames.FirstOrDefault(), OrderDressing);
        // Three cracking stages and the shards, fading as they fly apart.
        var breakClip = new AnimationClip("Effects_Ice", iceFrames.Skip(1).ToArray(), 4 / 0.3f, loop: false)
            .AddTrack("", AnimatedProperty.Scale, (0f, 1f), (0.22f, 1f), (0.35f, 1.15f))
            .AddTrack("", AnimatedProperty.Alpha, (0f, 1f), (0.22f, 1f), (0.35f, 0f))
            .AddEvent(0.3f, "IceHide")
            .AddEvent(0.35f, "Hide");
        ice.AddComponent<Animator>().controller = Controller("Ice",
            ("Idle", BoardArt.Still("Idle", iceFrames.FirstOrDefault()), true), ("Effects_Ice", breakClip, false));
        ice.AddComponent<AnimationEvent>();

        var obstacle = Child(go, "ObstacleEffect");
        var pulse = BoardArt.Clip("Pulse", BoardArt.BoardFolder + "/ObstacleEffect", 8f, loop: true);
        BoardArt.Draw(obstacle, pulse.frames.FirstOrDefault(), OrderDressing);
        obstacle.AddComponent<Animator>().controller = Controller("ObstacleEffect", ("Pulse", pulse, true));

        var v = Child(go, "V");
        v.AddComponent<BoxCollider2D>().isTrigger = true;
        v.AddComponent<StarItemV>();

        // Each kind with a dressing of its own hangs it here, in kind order.
        foreach (var kind in ElementKinds.All) kind.Dress(go);

        foreach (var child in go.transform) child.gameObject.SetActive(false);
        go.AddComponent<StarItem>();
        return go;
    }

    internal static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    internal static AnimatorController Controller(string name, params (string state, AnimationClip? clip, bool loop)[] states)
    {
        var controller = new AnimatorController(name);
        for (var i = 0; i < states.Length; i++)
            controller.AddState(states[i].state, states[i].clip, loop: states[i].loop, isDefault: i == 0);
        return controller;
    }
}
