/*
 * Draws textured quads over a UI rect: one class shows sprites, the other a raw texture. Each
 * Render takes the faded colour from FinalColor, gives up early on an invisible colour or empty
 * rect, picks a source rectangle in texture pixels, and maps the target rectangle to the screen
 * with UnitToScreen. For sprites, the sliced mode branches off to its own nine-quad routine, while
 * simple and filled modes end in a single quad. Setters that alter the size reported to layout
 * call NotifyChanged; those that alter just the picture call MarkDraw.
 */
using System.Numerics;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine;

/// <summary>
/// A sprite (or, without one, a plain colour rectangle) stretched over the rect: whole, nine-sliced
/// by the sprite's border, or filled part way along an axis.
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical }
    /// <summary>Fill origins: for Horizontal 0 = left, 1 = right; for Vertical 0 = bottom, 1 = top.</summary>
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }

    /// <summary>UI units per sprite pixel at 100 pixels per unit.</summary>
    const float ReferencePixelsPerUnit = 100f;

    float _fillAmount = 1f;

    Sprite? _sprite, _overrideSprite;

    // A sprite gives the native size layout reads.
    public Sprite? sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; NotifyChanged(); } }
    /// <summary>Shown instead of <see cref="sprite"/> while set (sprite-swap transitions).</summary>
    public Sprite? overrideSprite { get => _overrideSprite; set { if (_overrideSprite == value) return; _overrideSprite = value; NotifyChanged(); } }
    Type _type = Type.Simple;
    FillMethod _fillMethod = FillMethod.Horizontal;
    /// <summary>
    /// Rendering tests for 1 alone, so any other number acts as left or bottom.
    /// </summary>
    int _fillOrigin;
    bool _fillCenter = true, _preserveAspect;
    /// <summary>
    /// Scales the sliced borders and nothing else: a larger value gives thinner borders on screen.
    /// </summary>
    float _pixelsPerUnitMultiplier = 1f;

    public Type type { get => _type; set { if (_type == value) return; _type = value; MarkDraw(); } }
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod == value) return; _fillMethod = value; MarkDraw(); } }
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; MarkDraw(); } }
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; MarkDraw(); } }
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect == value) return; _preserveAspect = value; MarkDraw(); } }
    public float pixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { if (_pixelsPerUnitMultiplier == value) return; _pixelsPerUnitMultiplier = value; MarkDraw(); } }

    /// <summary>
    /// Clamps before comparing, so assigning 1.5 to a full image counts as no change and causes no
    /// redraw.
    /// </summary>
    public float fillAmount { get => _fillAmount; set { value = Mathf.Clamp01(value); if (_fillAmount == value) return; _fillAmount = value; MarkDraw(); } }

    public Sprite? activeSprite => overrideSprite ?? sprite;

    /// <summary>
    /// Size in UI units, zero without a sprite. A 64 x 32 pixel sprite at 50 pixels per unit gives
    /// 128 x 64.
    /// </summary>
    Vector2 NativeSize()
    {
        var s = activeSprite;
        if (s == null) return Vector2.Zero;
        return new Vector2(s.rect.width, s.rect.height) * (ReferencePixelsPerUnit / s.pixelsPerUnit);
    }

    public override void SetNativeSize()
    {
        var size = NativeSize();
        if (size == Vector2.Zero) return;
        var rt = rectTransform;
        // With both anchors at one point, sizeDelta is the size itself; with anchors apart it
        // would be added to the span between them.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
    }

    public override float preferredWidth => NativeSize().X;
    public override float preferredHeight => NativeSize().Y;

    protected internal override void Render(RenderContext ctx, float groupAlpha)
    {
        var col = FinalColor(groupAlpha);
        if (col.a <= 0) return;
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var s = activeSprite;
        var tex = s?.texture ?? Texture2D.White;
        var src = s?.rect ?? new Rect(0, 0, 1, 1);

        // A sliced image without a sprite or border falls through and is drawn as one stretched
        // quad. The sliced path returns before preserveAspect is looked at.
        if (type == Type.Sliced && s != null && s.border != Vector4.Zero)
        {
            DrawSliced(ctx, s, r, col);
            return;
        }

        // Fitting comes before filling, so the fill cuts a share of the fitted picture and not of
        // the whole rect.
        if (preserveAspect && s != null && src.height > 0 && r.height > 0) r = FitAspect(r, src.width / src.height);

        if (type == Type.Filled)
        {
            var f = _fillAmount;
            if (f <= 0) return;
            if (fillMethod == FillMethod.Horizontal)
            {
                // Target and source are cut by the same share, so the picture is cropped and not
                // squeezed. With width 200, source width 64 and fill 0.25, 50 units show 16
                // pixels; from the right, x moves by 150 and the source by 48.
                var keep = r.width * f; var keepSrc = src.width * f;
                // Needs the full widths, so it must run before they are overwritten below.
                if (fillOrigin == 1) { r.x += r.width - keep; src.x += src.width - keepSrc; }
                r.width = keep; src.width = keepSrc;
            }
            else
            {
                var keep = r.height * f; var keepSrc = src.height * f;
                // Texture rows run top-down: the bottom of the picture is the end of its source rect.
                if (fillOrigin == 1) r.y += r.height - keep;
                else src.y += src.height - keepSrc;
                r.height = keep; src.height = keepSrc;
            }
        }
        ctx.DrawQuad(tex, src, UnitToScreen(r), col);
    }

    /// <summary>
    /// Shrinks one side of the rect to match width / height, sharing the freed space by the pivot.
    /// A 200 x 100 rect with aspect 1 becomes 100 wide, and a pivot of 0.5 moves it right by 50.
    /// </summary>
    Rect FitAspect(Rect r, float aspect)
    {
        var pivot = rectTransform.pivot;
        if (aspect > r.width / r.height)
        {
            var h = r.width / aspect;
            r.y += (r.height - h) * pivot.Y;
            r.height = h;
        }
        else
        {
            var w = r.height * aspect;
            r.x += (r.width - w) * pivot.X;
            r.width = w;
        }
        return r;
    }

    /// <summary>
    /// Cuts rect and sprite into a 3 x 3 grid. Corners keep their scaled size unless the rect is
    /// too small, edges stretch along one axis and the centre along both.
    /// </summary>
    void DrawSliced(RenderContext ctx, Sprite s, Rect r, Color col)
    {
        var b = s.border; // left, bottom, right, top in sprite pixels
        // UI units per border pixel: a 10 pixel border at 200 pixels per unit and multiplier 1 is
        // 5 units wide. The floor on the multiplier prevents division by zero.
        var k = ReferencePixelsPerUnit / s.pixelsPerUnit / MathF.Max(pixelsPerUnitMultiplier, 1e-4f);
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders larger than the rect shrink together so the corners never overlap.
        if (l + ri > r.width && l + ri > 0) { var q = r.width / (l + ri); l *= q; ri *= q; }
        if (bo + t > r.height && bo + t > 0) { var q = r.height / (bo + t); bo *= q; t *= q; }

        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        var sr = s.rect;
        Span<float> sx = stackalloc float[] { sr.x, sr.x + b.X, sr.xMax - b.Z, sr.xMax };
        // Source rows from the bottom of the picture up, in top-down texture coordinates.
        Span<float> syTop = stackalloc float[] { sr.yMax - b.Y, sr.y + b.W, sr.y };
        // Source row heights, paired by index with syTop. For a 64 pixel high sprite at y 0 with
        // bottom 8 and top 12, the rows start at 56, 12 and 0 and are 8, 44 and 12 high.
        Span<float> syH = stackalloc float[] { b.Y, sr.height - b.Y - b.W, b.W };
        var tex = s.texture;
        for (var j = 0; j < 3; j++)
        {
            var h = ys[j + 1] - ys[j];
            // A missing border gives an empty row, which has nothing to draw.
            if (h <= 0 || syH[j] <= 0) continue;
            for (var i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                var w = xs[i + 1] - xs[i];
                var sw = sx[i + 1] - sx[i];
                if (w <= 0 || sw <= 0) continue;
                ctx.DrawQuad(tex, new Rect(sx[i], syTop[j], sw, syH[j]), UnitToScreen(new Rect(xs[i], ys[j], w, h)), col);
            }
        }
    }
}

/// <summary>A whole texture (or a part of it by normalised <see cref="uvRect"/>) over the rect.</summary>
public sealed class RawImage : Graphic
{
    Texture2D? _texture;
    Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>
    /// The texture's size is the preferred size, so a new one concerns layout; uvRect does not
    /// enter the preferred size and needs just a redraw.
    /// </summary>
    public Texture2D? texture { get => _texture; set { if (_texture == value) return; _texture = value; NotifyChanged(); } }
    /// <summary>Normalised region of the texture, (0,0) at its bottom-left.</summary>
    public Rect uvRect { get => _uvRect; set { if (_uvRect.Equals(value)) return; _uvRect = value; MarkDraw(); } }

    public override float preferredWidth => texture?.width ?? 0;
    public override float preferredHeight => texture?.height ?? 0;

    protected internal override void Render(RenderContext ctx, float groupAlpha)
    {
        var col = FinalColor(groupAlpha);
        var r = rectTransform.rect;
        if (col.a <= 0 || r.width <= 0 || r.height <= 0) return;
        var tex = texture ?? Texture2D.White;
        // uvRect counts up from the bottom but source rows run down from the top, so the region's
        // upper edge becomes the source y. The upper half (y 0.5, height 0.5) of a 256 pixel high
        // texture gives y 0, height 128.
        var src = new Rect(uvRect.x * tex.width, (1 - uvRect.yMax) * tex.height, uvRect.width * tex.width, uvRect.height * tex.height);
        ctx.DrawQuad(tex, src, UnitToScreen(r), col);
    }

    /// <summary>
    /// Sizes to the part chosen by uvRect, whereas the preferred size above reports the full
    /// texture. Without a texture the rect stays as it is.
    /// </summary>
    public override void SetNativeSize()
    {
        if (texture == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }
}
