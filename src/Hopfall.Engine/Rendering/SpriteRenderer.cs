/*
 * Places a sprite in the world: the object's transform supplies the matrix, and the sprite
 * supplies size and pivot. Drawing and measuring both start from localToWorldMatrix, so neither
 * keeps a cached position that could go stale.
 */
using System.Numerics;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine;

/// <summary>Draws one sprite at its object's transform, tinted, optionally mirrored.</summary>
public class SpriteRenderer : Renderer, IColored, ISpriteTarget
{
    Sprite? _sprite;
    Color _color = Color.white;
    public bool flipX;
    public bool flipY;

    public Sprite? sprite { get => _sprite; set => _sprite = value; }
    public Color color { get => _color; set => _color = value; }

    /// <summary>World-space axis-aligned box around the drawn sprite (empty at the object's position without a sprite).</summary>
    public Rect bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            if (sprite == null)
            {
                var p = m.Translation;
                return new Rect(p.X, p.Y, 0, 0);
            }
            var size = sprite.worldSize;
            // Puts the pivot at the local origin: a 2 × 1 sprite with pivot (0.5, 0.5) spans (-1,
            // -0.5) to (1, 0.5). All four corners are transformed because rotation can make any of
            // them the extreme; turned 90°, that box becomes 1 wide and 2 high.
            var min = -sprite.pivot * size;
            var max = min + size;
            var a = Vector2.Transform(min, m);
            var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
            var c = Vector2.Transform(max, m);
            var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
            var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new Rect(lo, hi - lo);
        }
    }

    protected internal override void Render(RenderContext ctx)
    {
        if (_sprite == null) return;
        // System.Numerics multiplies row vectors, so the left matrix applies first: local to
        // world, then world to screen.
        ctx.DrawSprite(_sprite, transform.localToWorldMatrix * ctx.WorldToScreen, _color, flipX, flipY);
    }
}
