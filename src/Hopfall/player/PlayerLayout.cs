using System.Globalization;
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The character as the game scene places it: a body with a trigger area, the charge effect and the
/// animated ninja figure "renzhe". Pictures are "Images/Player/renzhe/&lt;State&gt;/&lt;n&gt;" (n from 1) and
/// the charge aura "Images/Player/Effect/&lt;n&gt;"; a state without pictures is logged and drawn as nothing.
/// </summary>
public static class PlayerLayout
{
    public const string ImagePath = "Images/Player";
    public const string FigureName = "renzhe";

    /// <summary>The trigger area that touches walls and board elements (world units).</summary>
    public static readonly Vector2 BodySize = new(0.8f, 1.2f);

    /// <summary>Scale of the figure's pictures: drawn at their own size, a ninja about 1.4 units tall.</summary>
    public const float FigureScale = 1f;

    /// <summary>Seconds of the take-off; its end raises "EndJump".</summary>
    public const float JumpLength = 0.3f;

    public const int SortingOrder = 20;

    public static GameObject Build(Transform? parent)
    {
        var go = new GameObject("Player") { tag = Tags.Player, layer = Layers.Player };
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(-4.3f, 0, 0);

        var body = go.AddComponent<Rigidbody2D>();
        body.mass = 1f;
        body.drag = 0f;
        body.constraints = RigidbodyConstraints2D.FreezePositionY | RigidbodyConstraints2D.FreezeRotation;
        var area = go.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        area.size = BodySize;

        var effect = new GameObject("Effect") { layer = Layers.Player };
        effect.transform.SetParent(go.transform, false);
        var aura = BoardArt.Animate(effect, ImagePath + "/Effect", 10f, SortingOrder - 1);
        if (aura.controller?.DefaultState?.clip?.frames.Length == 0)
            Debug.LogWarning("<Resource> no pictures for the charge aura " + ImagePath + "/Effect/1");
        effect.SetActive(false);

        var figure = new GameObject("renzhe") { layer = Layers.Player };
        figure.transform.SetParent(go.transform, false);
        var renderer = figure.AddComponent<SpriteRenderer>();
        renderer.sortingOrder = SortingOrder;
        var controller = BuildController(out var first);
        renderer.sprite = first;
        figure.transform.localScale = new Vector3(FigureScale, FigureScale, 1);
        var animator = figure.AddComponent<Animator>();
        animator.controller = controller;
        figure.AddComponent<AnimationEvent>();

        go.AddComponent<PlayerManager>();
        return go;
    }

    /// <summary>
    /// Cling (default) ⇄ Touch while charging; Jump on release, raising "EndJump" at its end, then Air
    /// until landing; Skill3/Skill4 from the air; LeftDie/RightDie from anywhere.
    /// </summary>
    public static AnimatorController BuildController(out Sprite? first)
    {
        var c = new AnimatorController("renzhe")
            .AddBool("Touch").AddBool("Air")
            .AddTrigger("Jump").AddTrigger("Skill3").AddTrigger("Skill4").AddTrigger("LeftDie").AddTrigger("RightDie");

        var cling = c.AddState("Cling", Clip("Cling", 4f, true), isDefault: true);
        var touch = c.AddState("Touch", Clip("Touch", 8f, true));
        var jumpClip = Clip("Jump", 2 / JumpLength, false);
        jumpClip.length = JumpLength;
        // Just inside the clip so the step that reaches its end also delivers the event.
        jumpClip.AddEvent(JumpLength * 0.95f, "EndJump");
        var jump = c.AddState("Jump", jumpClip);
        var air = c.AddState("Air", Clip("Air", 12f, true));
        var skill3 = c.AddState("Skill3", Clip("Skill3", 8f, false));
        var skill4 = c.AddState("Skill4", Clip("Skill4", 8f, false));
        var leftDie = c.AddState("LeftDie", DieClip("LeftDie", 1));
        var rightDie = c.AddState("RightDie", DieClip("RightDie", -1));

        c.AddTransition(cling, touch).WhenBool("Touch", true);
        c.AddTransition(touch, cling).WhenBool("Touch", false);
        c.AddAnyStateTransition(jump).WhenTrigger("Jump");
        c.AddTransition(jump, air).ExitTime(1f).WhenBool("Air", true);
        c.AddTransition(jump, cling).ExitTime(1f).WhenBool("Air", false);
        c.AddTransition(air, cling).WhenBool("Air", false);
        // From the air only, so a skill never cuts the take-off short (its end frees the next charge).
        c.AddTransition(air, skill3).WhenTrigger("Skill3");
        c.AddTransition(air, skill4).WhenTrigger("Skill4");
        foreach (var s in new[] { skill3, skill4 })
        {
            c.AddTransition(s, air).ExitTime(1f).WhenBool("Air", true);
            c.AddTransition(s, cling).ExitTime(1f).WhenBool("Air", false);
        }
        c.AddAnyStateTransition(leftDie).WhenTrigger("LeftDie");
        c.AddAnyStateTransition(rightDie).WhenTrigger("RightDie");

        first = cling.clip?.frames.FirstOrDefault() ?? jumpClip.frames.FirstOrDefault();
        return c;
    }

    static AnimationClip Clip(string state, float fps, bool loop) => new(state, Frames(state), fps, loop);

    // The fall: the figure tumbles and drops off the bottom of the screen.
    static AnimationClip DieClip(string state, int spin)
    {
        var frames = Frames(state, logMissing: false);
        if (frames.Length == 0) frames = Frames("LeftDie", logMissing: false);
        if (frames.Length == 0) frames = Frames("Die");
        var clip = new AnimationClip(state, frames, 10f, false);
        clip.AddTrack("", AnimatedProperty.OffsetY, (0f, 0f), (0.25f, 1.2f), (1.4f, -24f));
        clip.AddTrack("", AnimatedProperty.Rotation, (0f, 0f), (1.4f, -spin * 540f));
        return clip;
    }

    /// <summary>The pictures of a state in order, as many as there are; none when the first is missing.</summary>
    static Sprite[] Frames(string state, bool logMissing = true)
    {
        var folder = ImagePath + "/" + FigureName + "/" + state;
        var frames = BoardArt.Frames(folder);
        if (frames.Length == 0 && logMissing) Debug.LogWarning("<Resource> no pictures for the character state " + folder + "/1");
        return frames;
    }
}
