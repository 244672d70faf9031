using System.Numerics;

namespace Hopfall.Engine;

/// <summary>A rectangular area of <see cref="size"/> (local units) centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;

    public Vector2 size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override void BuildLocalShape(ShapeCache into) =>
        into.SetQuad(offset, new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y)) * 0.5f);
}

/// <summary>A round area of <see cref="radius"/> (scaled by the larger of the object's scale axes).</summary>
public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;

    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override void BuildLocalShape(ShapeCache into) => into.SetCircle(offset, _radius);
}
