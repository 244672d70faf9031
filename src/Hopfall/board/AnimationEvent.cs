using Hopfall.Engine;

namespace Hopfall;

/// <summary>Relays animation events of an animated child to the component of its parent.</summary>
public class AnimationEvent : Behaviour
{
    T? Parent<T>() where T : class => transform.parent?.GetComponent<T>();

    public void EndJump() => Parent<PlayerManager>()?.EndJump();

    public void BirdFly() => Parent<StarItem>()?.BirdFly();

    public void BalloonFly() => Parent<StarItem>()?.BolloonFly();

    public void IceHide() => Parent<StarItem>()?.IceHide();

    /// <summary>Switches the animated object off at the end of a one-shot effect (a step of the animator itself, not a property track).</summary>
    public void Hide() => gameObject.SetActive(false);
}
