/*
 * Builds the caged bird's animations on the shared element template and drives them by triggers.
 * Dress adds the Bird child and its controller; Show finds that child, keeps its animator in
 * PartAnimator and schedules BirdIdle; Eliminate fires the Disable trigger on the kept animator.
 * Show must therefore run before Eliminate, or no departure plays.
 */
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>A caged snow bird: freed by a skill, it flies off.</summary>
public sealed class IceAnimalKind : ElementKind
{
    public IceAnimalKind() : base(StarParameter.IceAnimal)
    {
        Colour = Color.Hex("#9FE3FF");
        Guide = GuideType.IceAnimal;
        GuideName = "鸟笼";
        Article = "a bird cage";
    }

    public override void Dress(GameObject element)
    {
        var bird = BoardTemplates.Child(element, "Bird");
        var birdFolder = BoardArt.BoardFolder + "/Bird";
        var birdIdle = BoardArt.Clip("Idle", birdFolder + "/Idle", 1.5f, loop: true)
            .AddTrack("", AnimatedProperty.OffsetY, (0f, 0f), (0.67f, 0.04f), (1.33f, 0f));
        // FirstOrDefault passes null when the clip has no frames, where indexing would throw.
        BoardArt.Draw(bird, birdIdle.frames.FirstOrDefault(), BoardTemplates.OrderDressing);
        var flutter = BoardArt.Clip("Flutter", birdFolder + "/Flutter", 10f, loop: false);
        flutter.frames = BoardTemplates.Repeat(flutter.frames, 2);
        // Takes off over its frames, then the flying bird ("BirdFly") carries on from there.
        var leave = BoardArt.Clip("Disable", birdFolder + "/Disable", 12f, loop: false);
        // Length of the take-off at 12 frames a second: 6 frames give 0.5 s, and an empty clip is
        // held to 0.05 s.
        var leaveEnd = MathF.Max(leave.frames.Length / 12f, 0.05f);
        leave.AddEvent(leaveEnd, "BirdFly").AddEvent(leaveEnd, "Hide");
        var birdController = BoardTemplates.Controller("Bird", ("Idle", birdIdle, true), ("Flutter", flutter, false), ("Disable", leave, false));
        birdController.AddTrigger("Flutter").AddTrigger("Idle").AddTrigger("Disable");
        // Leaving from any state lets the bird go even in the middle of a flutter.
        birdController.AddAnyStateTransition("Disable").WhenTrigger("Disable");
        birdController.AddTransition("Idle", "Flutter").WhenTrigger("Flutter");
        // Needs no trigger: Flutter returns to Idle once it has played through.
        birdController.AddTransition("Flutter", "Idle").ExitTime(1f);
        birdController.AddTransition("Idle", "Idle").WhenTrigger("Idle").canTransitionToSelf = true;
        bird.AddComponent<Animator>().controller = birdController;
        bird.AddComponent<AnimationEvent>();
    }

    public override int Picture(StarItem item, StarBaseInfo record, int number) => number;

    public override void Show(StarItem item)
    {
        var bird = item.Part("Bird");
        item.PartAnimator = bird?.GetComponent<Animator>();
        bird?.gameObject.SetActive(true);
        item.SetVTrigger(new Vector2(1f, 1f), Vector2.Zero);
        item.Invoke(nameof(StarItem.BirdIdle), GameRandom.Range(1f, 3f));
    }

    public override bool Eliminate(StarItem item)
    {
        item.PartAnimator?.SetTrigger("Disable");
        return false;
    }
}
