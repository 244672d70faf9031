using Hopfall.Engine;

namespace Hopfall;

/// <summary>Relays animation events of an animated child to the component of its parent.</summary>
public class AnimationEvent : Behaviour
{
    T Parent<T>() where T : class => transform.parent?.GetComponent<T>();

    public void EndJump() => Parent<PlayerManager>()?.EndJump();

    public void BirdFly() => Parent<StarItem>()?.BirdFly();

    public void BalloonFly() => Parent<StarItem>()?.BolloonFly();

    public void IceHide() => Parent<StarItem>()?.IceHide();
}
