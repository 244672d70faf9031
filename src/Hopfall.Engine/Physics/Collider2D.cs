namespace Hopfall.Engine;

/// <summary>Base of the 2D areas (box, circle, polygon). The physics module fills in the rest.</summary>
public abstract partial class Collider2D : Behaviour
{
    public bool isTrigger { get; set; } = true;
}
