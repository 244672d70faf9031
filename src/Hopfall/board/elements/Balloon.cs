/*
 * Builds a balloon's look on the shared element template, then shows and bursts it on a board
 * element. Dress adds a child named Balloon with its animator, and Show and Eliminate look that
 * child up by the same name. Eliminate also starts the burst by the state name Dress registered,
 * so these strings must stay equal.
 */
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>A balloon: a skill bursts it and its shell floats away.</summary>
public sealed class BalloonKind : ElementKind
{
    public BalloonKind() : base(StarParameter.Balloon)
    {
        Colour = Color.Hex("#FF5A36");
        Guide = GuideType.Balloon;
        GuideName = "气球";
        Article = "a balloon";
    }

    public override void Dress(GameObject element)
    {
        var balloon = BoardTemplates.Child(element, "Balloon");
        var balloonFolder = BoardArt.BoardFolder + "/Balloon";
        var whole = BoardArt.Sprite(balloonFolder + "/Idle/1");
        BoardArt.Draw(balloon, whole, BoardTemplates.OrderDressing);
        // Squash, pop, ring and scraps; the shell is sent up after the last frame.
        var boom = BoardArt.Clip("Effects_balloon_Boom", balloonFolder + "/Boom", 16f, loop: false);
        // Fires once the frames have run at 16 a second: 8 frames give 0.5 s, while 2 would give
        // 0.125 s and are held to 0.15 s.
        boom.AddEvent(MathF.Max(boom.frames.Length / 16f, 0.15f), "BalloonFly");
        var soar = BoardArt.Clip("Effects_balloon_Soar", balloonFolder + "/Soar", 5f, loop: true)
            .AddTrack("", AnimatedProperty.Rotation, (0f, -4f), (0.6f, 4f), (1.2f, -4f));
        balloon.AddComponent<Animator>().controller = BoardTemplates.Controller("Balloon",
            ("Idle", BoardArt.Still("Idle", whole), true), ("Effects_balloon_Boom", boom, false), ("Effects_balloon_Soar", soar, true));
        balloon.AddComponent<AnimationEvent>();
    }

    /// <summary>
    /// Skips the base's SetPicture, because the Balloon child draws this kind.
    /// </summary>
    public override int Picture(StarItem item, StarBaseInfo record, int number) => number;

    public override void Show(StarItem item)
    {
        item.Part("Balloon")?.gameObject.SetActive(true);
        item.SetVTrigger(new Vector2(0.15f, 0.71f), new Vector2(0f, -0.96f));
    }

    public override bool Eliminate(StarItem item)
    {
        item.Part("V")?.gameObject.SetActive(false);
        Children.On<Animator>(item.Part("Balloon"))?.Play("Effects_balloon_Boom");
        return true;
    }
}
