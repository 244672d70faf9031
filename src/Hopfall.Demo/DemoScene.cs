/*
 * Builds a showcase scene in code: a camera, ease lanes, animated gadgets, a shaft with a falling
 * ball, and a canvas of controls. Start registers the scene under Name and loads it, and Build
 * then does the work. Build makes the camera, one set of pictures and a DemoController first, then
 * runs a helper for each part of the screen. Lanes, Shaft and Canvas store the pieces they make on
 * that controller, whose Start hooks up the button and toggle. World parts are laid out in
 * reference pixels and converted by World, while canvas parts are placed in pixels from their
 * parent's corner.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Demo;

/// <summary>
/// A scene that walks every engine layer at once: camera and sprites from pictures made in code,
/// tweens with their eases named, a trigger area lit by a falling body, particles, and a canvas
/// with a counting button, a toggle that pauses the tweens, and English and Chinese text.
/// Left column: ease lanes, particles, controls. Right column: the shaft the body falls down.
/// </summary>
public static class DemoScene
{
    public const string Name = "EngineDemo";

    // Object names, for tests and tools that look pieces up.
    public const string ControllerName = "Demo";
    public const string ZoneName = "Trigger Zone";
    public const string BallName = "Ball";
    public const string CanvasName = "Demo Canvas";

    /// <summary>
    /// One row per lane, top to bottom. The label is just the text shown, while the ease also picks
    /// the kind of motion: Lanes gives InOutSine an endless back and forth and the other eases a
    /// sequence with rests.
    /// </summary>
    static readonly (string label, Ease ease, string color)[] lanes =
    {
        ("Linear", Ease.Linear, "#FF6B6B"),
        ("OutQuad", Ease.OutQuad, "#FFA94D"),
        ("OutBack", Ease.OutBack, "#FFD43B"),
        ("InCirc", Ease.InCirc, "#69DB7C"),
        ("OutBounce", Ease.OutBounce, "#4DABF7"),
        ("Yoyo", Ease.InOutSine, "#DA77F2"),
    };

    // Left column layout in reference pixels.
    const float LeftX0 = 30, LeftX1 = 770;
    /// <summary>
    /// Pixel y counts up from the bottom, so lanes are stacked by subtracting. Six lanes of 108 run
    /// from 1700 down to 1052, just clear of the gadgets card, whose top is at 1020. A seventh lane
    /// would run into the card.
    /// </summary>
    const float LaneTop = 1700, LaneHeight = 108;
    /// <summary>
    /// These are positions of the mover's centre. The lane goes on for 90 pixels past MoverToX,
    /// which gives OutBack room to run past its end before it settles.
    /// </summary>
    const float MoverFromX = 330, MoverToX = 680;
    // Right column: the shaft.
    const float ShaftX0 = 800, ShaftX1 = 1050, ShaftTop = 1700, ShaftBottom = 40;
    /// <summary>
    /// The zone is 210 pixels high. These two edges set its picture, its trigger box and the places
    /// of its caption and status text, so they all move together.
    /// </summary>
    const float ZoneTop = 900, ZoneBottom = 690;

    /// <summary>
    /// The scene gets a callback, so a load builds new objects and pictures. The controller that
    /// Build returns is dropped here; look it up by ControllerName instead.
    /// </summary>
    public static void Register(Hopfall.Engine.Engine engine) => engine.Scenes.Register(Name, _ => Build());

    /// <summary>Registers the scene and loads it.</summary>
    public static void Start(Hopfall.Engine.Engine engine)
    {
        // Registration has to come first, because LoadScene finds the scene by its name.
        Register(engine);
        engine.Scenes.LoadScene(Name);
    }

    /// <summary>World point of a reference-screen pixel (the camera sits at the origin).</summary>
    public static Vector2 World(float sx, float sy) =>
        new((sx - Screen.ReferenceWidth / 2f) / DemoArt.PixelsPerUnit, (sy - Screen.ReferenceHeight / 2f) / DemoArt.PixelsPerUnit);

    /// <summary>Builds the whole demo into the active scene; returns its controller.</summary>
    public static DemoController Build()
    {
        // The camera is left where it is created, at the origin. World relies on that: it maps the
        // centre of the reference screen to (0, 0).
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        // Half the visible height, so the view is 20 units tall and its bottom edge is at -10.
        // Background's 20f and the Respawner's floor of -11 both depend on this value.
        camera.orthographicSize = 10f;
        camera.backgroundColor = Color.Hex("#1B1340");

        var art = new Art();
        // Made before the parts because Lanes, Shaft and Canvas write to its fields. The
        // controller skips a button or toggle that is null when its Start runs, so a field left
        // unset gives a dead control and no error.
        var controller = new GameObject(ControllerName).AddComponent<DemoController>();
        var sound = controller.gameObject.AddComponent<AudioSource>();
        // The source is here for the blip that the controller plays on a tap, so it must not start
        // by itself.
        sound.playOnAwake = false;
        controller.tapSound = sound;

        Background(art);
        Lanes(art, controller);
        Gadgets(art);
        Shaft(art, controller);
        Canvas(art, controller);
        return controller;
    }

    /// <summary>The pictures, made once per build.</summary>
    sealed class Art
    {
        public readonly Texture2D tile = DemoArt.RoundedRect(84, 84, 22, "demo-tile");
        /// <summary>
        /// Besides round movers and the pulse, this is the ball's picture, and the ball's collider
        /// radius is read from its width. Changing the size changes the physics too.
        /// </summary>
        public readonly Texture2D dot = DemoArt.Circle(84, "demo-dot");
        public readonly Texture2D glow = DemoArt.SoftDot(32, "demo-glow");
        /// <summary>
        /// Sizes come from the layout constants, so the sprites need no scaling. Here that gives
        /// 740 × 92, which leaves a 16 pixel gap between lanes.
        /// </summary>
        public readonly Texture2D lane = DemoArt.RoundedRect((int)(LeftX1 - LeftX0), (int)(LaneHeight - 16), 30, "demo-lane");
        public readonly Texture2D rail = DemoArt.RoundedRect((int)(MoverToX - MoverFromX), 8, 4, "demo-rail");
        public readonly Texture2D card = DemoArt.RoundedRect((int)(LeftX1 - LeftX0), 380, 40, "demo-card");
        public readonly Texture2D shaft = DemoArt.RoundedRect((int)(ShaftX1 - ShaftX0), (int)(ShaftTop - ShaftBottom), 40, "demo-shaft");
        /// <summary>
        /// 220 × 210 pixels, 15 narrower than the shaft on either side. Shaft also takes the size
        /// of the trigger box from this picture, so what lights up is what detects.
        /// </summary>
        public readonly Texture2D zone = DemoArt.RoundedRect((int)(ShaftX1 - ShaftX0 - 30), (int)(ZoneTop - ZoneBottom), 26, "demo-zone");
        public readonly Texture2D panel = DemoArt.RoundedRect(96, 96, 36, "demo-panel");
        public readonly Texture2D pill = DemoArt.RoundedRect(96, 96, 46, "demo-pill");
        public readonly Texture2D tick = DemoArt.Tick(64, "demo-tick");
        public readonly Texture2D sky = DemoArt.VerticalGradient(256, Color.Hex("#3B1F77"), Color.Hex("#0B5C73"), "demo-sky");
    }

    /// <summary>
    /// Takes a world point even when there is a parent. The position is set after parenting for
    /// that reason: set earlier, it would be kept as a local offset and shifted by a parent that is
    /// away from the origin, such as the trigger zone.
    /// </summary>
    static SpriteRenderer SpriteAt(string name, Texture2D texture, Vector2 at, int order, Color color, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(at, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = DemoArt.ToSprite(texture);
        sr.color = color;
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>
    /// The text is centred on the point, as WorldLabel draws it. The default order of 20 puts it
    /// above the world sprites and particles, which go up to 8.
    /// </summary>
    static WorldLabel Label(string name, string text, Vector2 at, float size, Color color, int order = 20, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(at, 0);
        var l = go.AddComponent<WorldLabel>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.sortingOrder = order;
        return l;
    }

    static void Background(Art art)
    {
        var sky = SpriteAt("Background", art.sky, Vector2.Zero, -100, Color.white);
        // A 2 × 256 picture stretched over the whole view.
        var size = DemoArt.ToSprite(art.sky).worldSize;
        // Scale is the wanted world size divided by the sprite's own size. The 20 is twice the
        // camera's orthographicSize and has to change with it.
        sky.transform.localScale = new Vector3(Screen.ReferenceWidth / DemoArt.PixelsPerUnit / size.X, 20f / size.Y, 1);
    }

    static void Lanes(Art art, DemoController controller)
    {
        var root = new GameObject("Ease Lanes").transform;
        for (var i = 0; i < lanes.Length; i++)
        {
            var (label, ease, hex) = lanes[i];
            // Centre of lane i: 1700 - 108 × 0.5 = 1646 for the first and 1700 - 108 × 5.5 = 1106
            // for the last.
            var cy = LaneTop - LaneHeight * (i + 0.5f);
            var lane = new GameObject(label).transform;
            lane.SetParent(root, false);

            SpriteAt("Track", art.lane, World((LeftX0 + LeftX1) / 2, cy), -10, Color.white.WithAlpha(0.09f), lane);
            // The rail the mover runs along, in its own colour.
            SpriteAt("Rail", art.rail, World((MoverFromX + MoverToX) / 2, cy), -9, Color.Hex(hex).WithAlpha(0.4f), lane);
            Label("Label", label, World(165, cy), 36, Color.white, parent: lane);

            var texture = i % 2 == 0 ? art.tile : art.dot;
            var mover = SpriteAt("Mover", texture, World(MoverFromX, cy), 5, Color.Hex(hex), lane);
            // Also the low end of the yoyo lane's breathing, which scales from the current 0.8 up
            // to 1.05.
            mover.transform.localScale = new Vector3(0.8f, 0.8f, 1);
            controller.movers.Add(mover.transform);

            var endX = World(MoverToX, cy).X;
            // The ease value, not the label, selects this branch, so another row with InOutSine
            // would go back and forth too.
            if (ease == Ease.InOutSine)
            {
                // Back and forth for ever, breathing in size on the way.
                mover.transform.DOMoveX(endX, 1.4f).SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetId(DemoController.TweenId);
                // Half the length of the move, so the size swells and shrinks once per crossing.
                // It carries the shared id as well; without it the toggle would stop the movement
                // but not the breathing.
                mover.transform.DOScale(1.05f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetId(DemoController.TweenId);
            }
            else
            {
                // Out, a rest, back to the start in a blink, another rest: each ease shows cleanly.
                var startX = mover.transform.position.X;
                // One round takes 1.4 + 0.5 + 0.25 + 0.25 = 2.4 seconds. The id and target go on
                // the sequence as a whole, so moves and rests pause and resume together.
                Tweens.Sequence()
                    .Append(mover.transform.DOMoveX(endX, 1.4f).SetEase(ease))
                    .AppendInterval(0.5f)
                    .Append(mover.transform.DOMoveX(startX, 0.25f).SetEase(Ease.InOutQuad))
                    .AppendInterval(0.25f)
                    .SetLoops(-1)
                    .SetTarget(mover.transform) // dies with the mover when the scene goes
                    .SetId(DemoController.TweenId);
            }
        }
    }

    /// <summary>The middle of the left column: a spinner, a pulse and a fountain of particles.</summary>
    static void Gadgets(Art art)
    {
        var root = new GameObject("Gadgets").transform;
        // 380 pixels high around 830, so it covers 640 to 1020, between the lanes above and the
        // control panel, which ends at 600.
        SpriteAt("Card", art.card, World((LeftX0 + LeftX1) / 2, 830), -10, Color.white.WithAlpha(0.06f), root);

        var spinner = SpriteAt("Spinner", art.tile, World(150, 860), 5, Color.Hex("#FFD43B"), root);
        // A full turn per loop at a steady speed, so the join between loops does not show.
        spinner.transform.DORotate(-360f, 2.4f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetId(DemoController.TweenId);
        Label("Spinner Label", "Rotate", World(150, 745), 30, Color.white.WithAlpha(0.8f), parent: root);

        var pulse = SpriteAt("Pulse", art.dot, World(650, 860), 5, Color.Hex("#FF6B9A"), root);
        pulse.transform.DOScale(1.3f, 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetId(DemoController.TweenId);
        // Same length, ease and id as the scale tween above, which keeps colour and size in step,
        // even across a pause.
        pulse.DOColor(Color.Hex("#FFA94D"), 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetId(DemoController.TweenId);
        Label("Pulse Label", "Scale + colour", World(650, 745), 30, Color.white.WithAlpha(0.8f), parent: root);

        var fountain = new GameObject("Fountain");
        fountain.transform.SetParent(root, false);
        fountain.transform.position = new Vector3(World(400, 700), 0);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.looping = true;
        ps.duration = 1f;
        // At 60 a second and 1.2 seconds of life, about 72 particles are in the air at once.
        ps.emissionRate = 60;
        ps.startLifetime = 1.2f;
        ps.startSpeedMin = 3.6f; ps.startSpeedMax = 4.6f;
        ps.startSizeMin = 0.25f; ps.startSizeMax = 0.45f;
        ps.startColor = Color.Hex("#B2F2BB");
        ps.colorOverLifetimeStart = Color.white;
        ps.colorOverLifetimeEnd = Color.Hex("#74C0FC").WithAlpha(0.1f);
        ps.sizeOverLifetimeEnd = 0.5f;
        ps.gravityModifier = 0.6f;
        ps.shape = ParticleShape.Cone;
        ps.coneAngle = 16;
        ps.shapeRadius = 0.1f;
        ps.sprite = DemoArt.ToSprite(art.glow);
        ps.sortingOrder = 4;
        Label("Fountain Label", "Particles", World(400, 985), 30, Color.white.WithAlpha(0.8f), parent: root);
    }

    /// <summary>The right column: a ball falls down it through a trigger area and starts again at the top.</summary>
    static void Shaft(Art art, DemoController controller)
    {
        var root = new GameObject("Shaft").transform;
        SpriteAt("Well", art.shaft, World((ShaftX0 + ShaftX1) / 2, (ShaftTop + ShaftBottom) / 2), -10, Color.Hex("#0B0820").WithAlpha(0.35f), root);
        var cx = (ShaftX0 + ShaftX1) / 2;
        Label("Shaft Label", "Physics", World(cx, ShaftTop - 40), 32, Color.white.WithAlpha(0.85f), parent: root);

        var zoneGo = new GameObject(ZoneName);
        zoneGo.transform.SetParent(root, false);
        zoneGo.transform.position = new Vector3(World(cx, (ZoneTop + ZoneBottom) / 2), 0);
        var box = zoneGo.AddComponent<BoxCollider2D>();
        // A trigger reports overlaps without blocking, so the ball falls through and the
        // TriggerZone gets its enter and exit calls.
        box.isTrigger = true;
        box.size = new Vector2(art.zone.width, art.zone.height) / DemoArt.PixelsPerUnit;
        var zone = zoneGo.AddComponent<TriggerZone>();
        // Drawn right in the first frame, before the zone's own start.
        var fill = SpriteAt("Fill", art.zone, zoneGo.transform.position.XY(), -5, zone.idleColor, zoneGo.transform);
        // Matches what TriggerZone writes for zero entries, so the text does not change when the
        // zone starts.
        var status = Label("Status", "hits 0", World(cx, ZoneBottom - 36), 30, Color.white, parent: zoneGo.transform);
        Label("Caption", "Trigger", World(cx, ZoneTop + 34), 30, Color.white.WithAlpha(0.85f), parent: zoneGo.transform);

        var sparksGo = new GameObject("Sparks");
        sparksGo.transform.SetParent(zoneGo.transform, false);
        sparksGo.transform.position = zoneGo.transform.position;
        var sparks = sparksGo.AddComponent<ParticleSystem>();
        // Sparks come from the zone's Emit call when something enters, not from a running
        // emission.
        sparks.playOnAwake = false;
        sparks.startLifetime = 0.6f;
        sparks.startSpeedMin = 1.5f; sparks.startSpeedMax = 4f;
        sparks.startSizeMin = 0.12f; sparks.startSizeMax = 0.26f;
        sparks.startColor = Color.Hex("#FFE066");
        sparks.colorOverLifetimeEnd = Color.Hex("#FF6B9A").WithAlpha(0);
        sparks.shape = ParticleShape.Circle;
        sparks.shapeRadius = 0.6f;
        sparks.gravityModifier = 0.2f;
        sparks.sprite = DemoArt.ToSprite(art.glow);
        sparks.sortingOrder = 8;

        zone.fill = fill;
        zone.status = status;
        zone.sparks = sparks;
        controller.zone = zone;

        // Pixel height 1590, near the top of the shaft. The same point goes to the Respawner
        // below, so the ball returns to where it began.
        var spawn = World(cx, ShaftTop - 110);
        var ballGo = new GameObject(BallName);
        ballGo.transform.position = new Vector3(spawn, 0);
        var sr = ballGo.AddComponent<SpriteRenderer>();
        sr.sprite = DemoArt.ToSprite(art.dot);
        sr.color = Color.Hex("#F8F9FA");
        sr.sortingOrder = 6;
        var circle = ballGo.AddComponent<CircleCollider2D>();
        circle.isTrigger = false;
        // Half the picture's width in world units, 42 pixels here, so the collider fits the drawn
        // circle.
        circle.radius = art.dot.width / 2f / DemoArt.PixelsPerUnit;
        var rb = ballGo.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0.6f;
        rb.drag = 0.8f;
        // The floor keeps its default of -11, one unit under the visible bottom edge, so the
        // ball's centre is already out of view when it is moved back up.
        ballGo.AddComponent<Respawner>().spawnPoint = spawn;
        controller.ball = rb;
    }

    static void Canvas(Art art, DemoController controller)
    {
        var go = GameObject.CreateUI(CanvasName);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        // Carries pointer input to the graphics on this canvas; the button and the toggle depend
        // on it.
        go.AddComponent<GraphicRaycaster>();
        var root = go.transform;

        var title = TextBox("Title", root, 0, 1790, Screen.ReferenceWidth, 100, "Hopfall engine demo", 68, Color.white);
        title.alignment = TextAnchor.MiddleCenter;
        var chinese = TextBox("Chinese", root, 0, 1722, Screen.ReferenceWidth, 64, "你好！这是引擎演示：补间、物理与界面", 42, Color.Hex("#FFE066"));
        chinese.alignment = TextAnchor.MiddleCenter;

        // Left, right, top and bottom margins that sliced drawing keeps unstretched. In the 96
        // pixel panel picture they leave a middle of 16 pixels to stretch, so corners keep their
        // shape at any box size.
        var border = new Vector4(40, 40, 40, 40);
        var panel = ImageBox("Panel", root, LeftX0, ShaftBottom, LeftX1 - LeftX0, 560, Color.Hex("#0B0820").WithAlpha(0.45f));
        panel.sprite = DemoArt.ToSprite(art.panel, border);
        panel.type = Image.Type.Sliced;
        // Decoration should not catch the pointer. The same setting on the caption, counter, tick
        // and labels below leaves presses to the button image and the toggle row.
        panel.raycastTarget = false;

        // The button: a pill that darkens while held and counts the taps.
        var buttonImage = ImageBox("Button", panel.transform, 70, 330, 600, 150, Color.Hex("#FF922B"));
        // The border equals the 46 used to make the pill, leaving 4 pixels in the middle to
        // stretch across the 600 pixel button.
        buttonImage.sprite = DemoArt.ToSprite(art.pill, new Vector4(46, 46, 46, 46));
        buttonImage.type = Image.Type.Sliced;
        var button = buttonImage.gameObject.AddComponent<Button>();
        var colors = ColorBlock.defaultColorBlock;
        // These colours tint the image, so white leaves its orange as it is.
        colors.normalColor = Color.white;
        colors.highlightedColor = new Color(1f, 0.95f, 0.9f, 1f);
        colors.pressedColor = new Color(0.72f, 0.42f, 0.5f, 1f);
        colors.selectedColor = Color.white;
        button.colors = colors;
        var caption = TextBox("Text", buttonImage.transform, 0, 0, 600, 150, "Tap me", 52, Color.white);
        caption.alignment = TextAnchor.MiddleCenter;
        caption.raycastTarget = false;
        var counter = TextBox("Counter", panel.transform, 70, 260, 600, 60, "Taps: 0", 40, Color.Hex("#FFE066"));
        counter.alignment = TextAnchor.MiddleCenter;
        counter.raycastTarget = false;

        // The toggle: a box with a tick that pauses and plays every demo tween.
        var toggleGo = UiBox("Toggle", panel.transform, 70, 90, 600, 110);
        var hit = toggleGo.AddComponent<Image>();
        hit.color = Color.clear; // the whole row takes the click
        var boxImage = ImageBox("Box", toggleGo.transform, 0, 5, 100, 100, Color.white);
        boxImage.sprite = DemoArt.ToSprite(art.panel, border);
        boxImage.type = Image.Type.Sliced;
        boxImage.raycastTarget = false;
        // 14 + 72 + 14 = 100, which centres the tick in its box.
        var tickImage = ImageBox("Checkmark", boxImage.transform, 14, 14, 72, 72, Color.Hex("#37B24D"));
        tickImage.sprite = DemoArt.ToSprite(art.tick);
        tickImage.raycastTarget = false;
        var toggle = toggleGo.AddComponent<Toggle>();
        toggle.targetGraphic = boxImage;
        toggle.graphic = tickImage;
        // Set before the controller's Start adds its listener, so this does not reach
        // OnTweensToggled. It agrees with the tweens, which start out playing, and with the label
        // text below.
        toggle.isOn = true;
        var label = TextBox("Label", toggleGo.transform, 130, 0, 470, 110, "Tweens playing", 44, Color.white);
        label.alignment = TextAnchor.MiddleLeft;
        label.raycastTarget = false;

        // Handed over once the controls are complete. The controller's Start subscribes to the
        // button and toggle and rewrites both texts from its own state.
        controller.button = button;
        controller.counterText = counter;
        controller.tweenToggle = toggle;
        controller.toggleLabel = label;
    }

    /// <summary>A UI object whose rect is (x, y, w, h) from its parent's bottom-left corner.</summary>
    static GameObject UiBox(string name, Transform parent, float x, float y, float w, float h)
    {
        // Coordinates are relative to the parent, so nested pieces move with it: the button at
        // (70, 330) in a panel at (30, 40) starts at (100, 370) on the canvas.
        var go = GameObject.CreateUI(name, parent);
        ((RectTransform)go.transform).PlaceFromBottomLeft(x, y, w, h);
        return go;
    }

    static Image ImageBox(string name, Transform parent, float x, float y, float w, float h, Color color)
    {
        var img = UiBox(name, parent, x, y, w, h).AddComponent<Image>();
        img.color = color;
        return img;
    }

    static Text TextBox(string name, Transform parent, float x, float y, float w, float h, string text, int size, Color color)
    {
        var t = UiBox(name, parent, x, y, w, h).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        // Lets a long line run past its box instead of wrapping onto a second one.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }
}
