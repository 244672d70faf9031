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
        Effect(AssetName.Effect_Darts, go => BoardArt.Draw(go, BoardArt.EffectFolder, AssetName.Effect_Darts, OrderEffect));
        Effect(AssetName.Effect_Bomb, go => BoardArt.Draw(go, BoardArt.EffectFolder, AssetName.Effect_Bomb, OrderEffect));
        Effect(AssetName.Effect_Boom, BuildBoom);
        Effect(AssetName.Effect_Magnet, go => BoardArt.Draw(go, BoardArt.EffectFolder, AssetName.Effect_Magnet, OrderEffect));
        Effect(AssetName.Effect_Lightning, go => BoardArt.Draw(go, BoardArt.EffectFolder, AssetName.Effect_Lightning, OrderEffect));
        Effect(AssetName.Effect_Dead, go =>
        {
            BoardArt.Draw(go, BoardArt.EffectFolder, AssetName.Effect_Dead, OrderEffect);
            AddBurst(go, new Color(1f, 0.45f, 0.3f, 1f));
        });
        Effect(AssetName.Effect_Board, BuildBoardEffect);
        Effect(AssetName.Effect_BirdFly, BuildBirdFly);
        Resources.RegisterTemplate(ResPath.Prefab_Star + "/" + AssetName.Prefab_Board, BuildFallingBoard);
    }

    static void Effect(string name, Action<GameObject> dress) =>
        Resources.RegisterTemplate(ResPath.Prefab_Effect + "/" + name, () =>
        {
            var go = new GameObject(name) { layer = Layers.Effect };
            dress(go);
            return go;
        });

    // The blast: tagged so that the elements it covers are eliminated once it gets its area.
    static void BuildBoom(GameObject go)
    {
        go.tag = Tags.Effect;
        BoardArt.Draw(go, BoardArt.EffectFolder, AssetName.Effect_Boom, OrderEffect);
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var effect = new GameObject("Effect") { layer = Layers.Effect };
        effect.transform.SetParent(go.transform, false);
        AddBurst(effect, new Color(1f, 0.8f, 0.3f, 1f));
        effect.SetActive(false);
    }

    static void BuildBoardEffect(GameObject go)
    {
        var shine = new GameObject("Shine") { layer = Layers.Effect };
        shine.transform.SetParent(go.transform, false);
        BoardArt.Draw(shine, BoardArt.BoardFolder, "BoardShine", OrderDressing);
        AddBurst(shine, new Color(1f, 1f, 0.85f, 0.8f));
        var plank = new GameObject("Plank") { layer = Layers.Effect };
        plank.transform.SetParent(go.transform, false);
        BoardArt.Draw(plank, BoardArt.LevelMapFolder, "8", OrderElement);
    }

    static void BuildBirdFly(GameObject go)
    {
        BoardArt.Draw(go, BoardArt.BoardFolder, "Bird", OrderDressing);
        var fly = new AnimationClip("Fly", loop: false)
            .AddTrack("", AnimatedProperty.OffsetX, (0f, 0f), (1.2f, 4f))
            .AddTrack("", AnimatedProperty.OffsetY, (0f, 0f), (1.2f, 5f))
            .AddTrack("", AnimatedProperty.Alpha, (0f, 1f), (1.2f, 0f))
            .AddTrack("", AnimatedProperty.Active, (0f, 1f), (1.2f, 0f));
        var controller = new AnimatorController("BirdFly");
        controller.AddState("Fly", fly, isDefault: true);
        go.AddComponent<Animator>().controller = controller;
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

    static void AddBurst(GameObject go, Color colour)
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
    }

    /// <summary>
    /// One column's element: the picture and its dressing children, hidden until the spawner copies
    /// it. Children: "Bullet", "Ice", "ObstacleEffect", "V", "Bird", "Treasure", "Balloon".
    /// </summary>
    public static GameObject BuildElement(string name, Transform parent)
    {
        var go = new GameObject(name) { tag = Tags.Star, layer = Layers.Star };
        go.transform.SetParent(parent, false);
        go.SetActive(false);
        go.AddComponent<SpriteRenderer>().sortingOrder = OrderElement;

        var bullet = Child(go, "Bullet");
        bullet.transform.localPosition = new Vector3(0.32f, 0.32f, 0);
        BoardArt.Draw(bullet, BoardArt.BoardFolder, "Bullet", OrderDressing);

        var ice = Child(go, "Ice");
        BoardArt.Draw(ice, BoardArt.BoardFolder, "Ice", OrderDressing);
        var breakClip = new AnimationClip("Effects_Ice", loop: false)
            .AddTrack("", AnimatedProperty.Scale, (0f, 1f), (0.3f, 1.3f))
            .AddTrack("", AnimatedProperty.Alpha, (0f, 1f), (0.3f, 0f))
            .AddTrack("", AnimatedProperty.Active, (0f, 1f), (0.35f, 0f))
            .AddEvent(0.3f, "IceHide");
        ice.AddComponent<Animator>().controller = Controller("Ice", ("Idle", null, true), ("Effects_Ice", breakClip, false));
        ice.AddComponent<AnimationEvent>();

        var obstacle = Child(go, "ObstacleEffect");
        BoardArt.Draw(obstacle, BoardArt.BoardFolder, "ObstacleEffect", OrderDressing);
        var spin = new AnimationClip("Spin", loop: true).AddTrack("", AnimatedProperty.Rotation, (0f, 0f), (2f, -360f));
        obstacle.AddComponent<Animator>().controller = Controller("ObstacleEffect", ("Spin", spin, true));

        var v = Child(go, "V");
        v.AddComponent<BoxCollider2D>().isTrigger = true;
        v.AddComponent<StarItemV>();

        var bird = Child(go, "Bird");
        BoardArt.Draw(bird, BoardArt.BoardFolder, "Bird", OrderDressing);
        var birdIdle = new AnimationClip("Idle", loop: true).AddTrack("", AnimatedProperty.OffsetY, (0f, 0f), (0.5f, 0.05f), (1f, 0f));
        var flutter = new AnimationClip("Flutter", loop: false).AddTrack("", AnimatedProperty.ScaleY, (0f, 1f), (0.1f, 0.85f), (0.2f, 1f), (0.3f, 0.85f), (0.4f, 1f));
        var leave = new AnimationClip("Disable", loop: false)
            .AddEvent(0f, "BirdFly")
            .AddTrack("", AnimatedProperty.Active, (0f, 1f), (0.05f, 0f));
        var birdController = Controller("Bird", ("Idle", birdIdle, true), ("Flutter", flutter, false), ("Disable", leave, false));
        birdController.AddTrigger("Flutter").AddTrigger("Idle").AddTrigger("Disable");
        birdController.AddAnyStateTransition("Disable").WhenTrigger("Disable");
        birdController.AddTransition("Idle", "Flutter").WhenTrigger("Flutter");
        birdController.AddTransition("Flutter", "Idle").ExitTime(1f);
        birdController.AddTransition("Idle", "Idle").WhenTrigger("Idle").canTransitionToSelf = true;
        bird.AddComponent<Animator>().controller = birdController;
        bird.AddComponent<AnimationEvent>();

        var treasure = Child(go, "Treasure");
        BoardArt.Draw(treasure, BoardArt.BoardFolder, "Treasure", OrderDressing);
        var gold = new AnimationClip("Gold", loop: false).AddTrack("", AnimatedProperty.Scale, (0f, 1f), (0.12f, 1.25f), (0.3f, 1f));
        var treasureController = Controller("Treasure", ("Idle", null, true), ("Gold", gold, false));
        treasureController.AddTrigger("Gold");
        treasureController.AddAnyStateTransition("Gold").WhenTrigger("Gold").canTransitionToSelf = true;
        treasureController.AddTransition("Gold", "Idle").ExitTime(1f);
        treasure.AddComponent<Animator>().controller = treasureController;

        var balloon = Child(go, "Balloon");
        BoardArt.Draw(balloon, BoardArt.BoardFolder, "Balloon", OrderDressing);
        var boom = new AnimationClip("Effects_balloon_Boom", loop: false)
            .AddTrack("", AnimatedProperty.Scale, (0f, 1f), (0.15f, 1.2f))
            .AddEvent(0.15f, "BalloonFly");
        var soar = new AnimationClip("Effects_balloon_Soar", loop: true).AddTrack("", AnimatedProperty.Rotation, (0f, -6f), (0.6f, 6f), (1.2f, -6f));
        balloon.AddComponent<Animator>().controller = Controller("Balloon", ("Idle", null, true), ("Effects_balloon_Boom", boom, false), ("Effects_balloon_Soar", soar, true));
        balloon.AddComponent<AnimationEvent>();

        foreach (var child in go.transform) child.gameObject.SetActive(false);
        go.AddComponent<StarItem>();
        return go;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    static AnimatorController Controller(string name, params (string state, AnimationClip clip, bool loop)[] states)
    {
        var controller = new AnimatorController(name);
        for (var i = 0; i < states.Length; i++)
            controller.AddState(states[i].state, states[i].clip, loop: states[i].loop, isDefault: i == 0);
        return controller;
    }
}
