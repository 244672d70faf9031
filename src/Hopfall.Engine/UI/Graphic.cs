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

    public virtual Color color { get => _color; set { if (_color == value) return; _color = value; MarkDraw(); } }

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

    /// <summary>The clock of one running fade: seconds done of seconds, scaled or real time.</summary>
    struct Blend
    {
        float elapsed, duration;
        bool unscaled;

        public readonly bool Running => duration > 0;
        public void Start(float seconds, bool realTime) => (elapsed, duration, unscaled) = (0, seconds, realTime);
        public void Stop() => duration = 0;

        /// <summary>How far the fade has come (0 to 1) after this frame; it stops at 1.</summary>
        public float Advance(float dt, float unscaledDt)
        {
            elapsed += unscaled ? unscaledDt : dt;
            var k = Mathf.Clamp01(elapsed / duration);
            if (k >= 1) duration = 0;
            return k;
        }
    }

    [NonCloned] Color tintFrom, tintTo;
    [NonCloned] float alphaFrom, alphaTo;
    [NonCloned] Blend tintBlend, alphaBlend;
    [NonCloned] internal bool fading;

    /// <summary>Blends the state tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds (its alpha only with <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var to = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, _tint.a);
        if (!(duration > 0) || !Engine.HasCurrent) { SetTint(to); return; }
        (tintFrom, tintTo) = (_tint, to);
        tintBlend.Start(duration, ignoreTimeScale);
        Engine.Current.Module<GraphicFadeModule>().Add(this);
    }

    /// <summary>Blends the fade factor to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        alpha = Mathf.Clamp01(alpha);
        if (!(duration > 0) || !Engine.HasCurrent)
        {
            if (_fade != alpha) MarkDraw();
            _fade = alpha;
            alphaBlend.Stop();
            return;
        }
        (alphaFrom, alphaTo) = (_fade, alpha);
        alphaBlend.Start(duration, ignoreTimeScale);
        Engine.Current.Module<GraphicFadeModule>().Add(this);
    }

    /// <summary>Sets the state tint at once, ending a tint fade.</summary>
    internal void SetTint(Color c)
    {
        if (_tint != c) MarkDraw();
        _tint = c;
        tintBlend.Stop();
    }

    /// <summary>Advances the running fades; false once none is left.</summary>
    internal bool StepFades(float dt, float unscaledDt)
    {
        if (tintBlend.Running) _tint = Color.Lerp(tintFrom, tintTo, tintBlend.Advance(dt, unscaledDt));
        if (alphaBlend.Running) _fade = alphaFrom + (alphaTo - alphaFrom) * alphaBlend.Advance(dt, unscaledDt);
        MarkDraw();
        return tintBlend.Running || alphaBlend.Running;
    }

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

/// <summary>Steps the graphics whose tint or fade factor is blending, once per frame.</summary>
internal sealed class GraphicFadeModule : EngineModule
{
    readonly List<Graphic> fading = new();

    internal void Add(Graphic g)
    {
        if (g.fading) return;
        g.fading = true;
        fading.Add(g);
    }

    protected internal override void OnUpdate(float dt, float unscaledDt)
    {
        for (var i = fading.Count - 1; i >= 0; i--)
        {
            var g = fading[i];
            if (!g.destroyed && g.StepFades(dt, unscaledDt)) continue;
            g.fading = false;
            fading.RemoveAt(i);
        }
    }
}
