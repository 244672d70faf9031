using Hopfall.Engine;

namespace Hopfall;

/// <summary>Stand-in for the animation-event relay: forwards the figure's jump end to the character.</summary>
public class AnimationEvent : Behaviour
{
    public void EndJump() => transform.parent?.GetComponent<PlayerManager>()?.EndJump();
}
