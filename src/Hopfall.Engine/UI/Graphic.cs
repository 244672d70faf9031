using System.Numerics;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine;

/// <summary>
/// Something drawn on a canvas inside its rect, in hierarchy order. Its colour is multiplied by a
/// state tint (set by a selectable's colour transition), a fade factor (toggle marks, caret) and
/// the alpha of the canvas groups above it.
/// </summary>
public abstract class Graphic : Behaviour, IColored, ILayoutElement
{
    Color _color = Color.white;
    Color _tint = Color.white;
    float _fade = 1f;

    public virtual Color color { get => _color; set => _color = value; }

    /// <summary>Takes part in pointer hit-testing; a hit stops the search.</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The canvas this graphic belongs to (nearest above), or null when it is on none.</summary>
    public Canvas? canvas => Canvas.FindCanvasAbove(transform);

    /// <summary>The colour multiplied in by a selectable's state transition (white when none).</summary>
    public Color tintColor => _tint;

    /// <summary>The factor multiplied into alpha by fades (toggle marks, caret blink).</summary>
    public float fadeAlpha => _fade;

    /// <summary>What is actually drawn, before canvas-group alpha.</summary>
    public Color drawColor
    {
        get
        {
            var c = color * _tint;
            c.a *= _fade;
            return c;
        }
    }

    /// <summary>Sets the state tint. Transitions are instant; the duration is accepted for familiarity.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        _tint = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, _tint.a);
    }

    /// <summary>Sets the fade factor (instant).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => _fade = Mathf.Clamp01(alpha);

    internal void SetTint(Color c) => _tint = c;

    internal override void OnAttached()
    {
        if (transform is not RectTransform) gameObject.AddComponent(typeof(RectTransform));
    }

    /// <summary>True when the screen point lies in the graphic's rect.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => UiMath.Contains(rectTransform, screenPoint);

    /// <summary>Emits draw commands; <paramref name="groupAlpha"/> is the canvas groups' product.</summary>
    protected internal abstract void Render(RenderContext ctx, float groupAlpha);

    /// <summary>The final colour for this frame's draw.</summary>
    protected Color FinalColor(float groupAlpha)
    {
        var c = drawColor;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>Resizes the rect to the content's natural size (a sprite's pixels, a text's extent).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Maps the unit square onto a local rectangle and on to the screen.</summary>
    protected Matrix3x2 UnitToScreen(Rect local)
    {
        return Matrix3x2.CreateScale(local.width, local.height)
             * Matrix3x2.CreateTranslation(local.x, local.y)
             * rectTransform.localToWorldMatrix;
    }

    public virtual float minWidth => 0;
    public virtual float preferredWidth => 0;
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => 0;
    public virtual float preferredHeight => 0;
    public virtual float flexibleHeight => -1;
}
