namespace Hopfall.Engine;

/// <summary>How a rigid body moves: by forces and gravity, by its velocity or code only, or not at all.</summary>
public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>Axes a body may not move or turn along.</summary>
[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Force: spread over the next physics step (Δv = F/m·dt). Impulse: applied at once (Δv = F/m).</summary>
public enum ForceMode2D { Force, Impulse }
