/*
 * Builds tweens for common properties of transforms, rects and coloured objects. A shortcut hands
 * Tweens.To or Tweens.MakePunch a getter and a setter that capture the object, then SetTarget
 * records that object and returns the tween under its own type, so more settings can be chained.
 * The getter runs when the tween starts, after its delay, not when the shortcut is called. The
 * kill, pause and play shortcuts go through Tweens with the object itself as the key.
 */
using System.Numerics;

namespace Hopfall.Engine;

/// <summary>
/// Ready-made tweens of transforms, rects and coloured things. Each has its object as target, so
/// <c>obj.DOKill()</c> or <see cref="Tweens.Kill"/> finds it, and it dies with the object.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Writes all three axes at every step, so it overwrites what a single-axis tween of the same
    /// transform does meanwhile.
    /// </summary>
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// The setter reads the position afresh at every step and replaces only X. Y and Z keep
    /// whatever other code gave them, so this can run beside DOMoveY with a different duration or
    /// ease.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.position.X, x => { var p = t.position; p.X = x; t.position = p; }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.position.Y, y => { var p = t.position; p.Y = y; t.position = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// Works in the parent's space, so a parent that moves meanwhile carries the object along;
    /// DOMove writes world positions instead.
    /// </summary>
    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetTarget(t);

    public static Tweener<float> DOLocalMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.X, x => { var p = t.localPosition; p.X = x; t.localPosition = p; }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOLocalMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.Y, y => { var p = t.localPosition; p.Y = y; t.localPosition = p; }, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Sets z along with x and y: an end value of 2 scales towards (2, 2, 2). The target is already
    /// set by the overload it calls.
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue, endValue, endValue), duration);

    public static Tweener<float> DOScaleX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localScale.X, x => { var s = t.localScale; s.X = x; t.localScale = s; }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOScaleY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localScale.Y, y => { var s = t.localScale; s.Y = y; t.localScale = s; }, endValue, duration).SetTarget(t);

    /// <summary>World rotation about z, in degrees, taken the plain numeric way (no shortest path).</summary>
    public static Tweener<float> DORotate(this Transform t, float endZ, float duration) =>
        Tweens.To(() => t.rotation, z => t.rotation = z, endZ, duration).SetTarget(t);

    /// <summary>
    /// Only Z is used; X and Y of the angles are ignored, so (30, 0, 90) turns to 90 degrees.
    /// </summary>
    public static Tweener<float> DORotate(this Transform t, Vector3 endEuler, float duration) => t.DORotate(endEuler.Z, duration);

    /// <summary>
    /// Angles are interpolated as plain numbers: from a start read as 350 to an end of 10 it turns
    /// back through 340 degrees, not on through 20.
    /// </summary>
    public static Tweener<float> DOLocalRotate(this Transform t, float endZ, float duration) =>
        Tweens.To(() => t.localRotation, z => t.localRotation = z, endZ, duration).SetTarget(t);

    public static Tweener<float> DOLocalRotate(this Transform t, Vector3 endEuler, float duration) => t.DOLocalRotate(endEuler.Z, duration);

    /// <summary>Kicks the scale by <paramref name="punch"/> and lets it swing back to where it was.</summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.MakePunch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    public static Tweener<Vector2> DOAnchorPos(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Leaves the Y of the anchored position to other code, as the setter reads the current value
    /// before each write.
    /// </summary>
    public static Tweener<float> DOAnchorPosX(this RectTransform t, float endValue, float duration) =>
        Tweens.To(() => t.anchoredPosition.X, x => { var p = t.anchoredPosition; p.X = x; t.anchoredPosition = p; }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOAnchorPosY(this RectTransform t, float endValue, float duration) =>
        Tweens.To(() => t.anchoredPosition.Y, y => { var p = t.anchoredPosition; p.Y = y; t.anchoredPosition = p; }, endValue, duration).SetTarget(t);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.To(() => t.sizeDelta, v => t.sizeDelta = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// SetTarget keeps the engine object only if the coloured thing is one; otherwise no destroyed
    /// check applies and the tween has to be killed by hand. Colours are interpolated unclamped, so
    /// an ease that goes above 1 passes the end colour.
    /// </summary>
    public static Tweener<Color> DOColor(this IColored c, Color endValue, float duration) =>
        Tweens.To(() => c.color, v => c.color = v, endValue, duration).SetTarget(c);

    /// <summary>Tweens only the alpha, leaving red, green and blue as they are meanwhile.</summary>
    public static Tweener<float> DOFade(this IColored c, float endAlpha, float duration) =>
        Tweens.To(() => c.color.a, a => { var col = c.color; col.a = a; c.color = col; }, endAlpha, duration).SetTarget(c);

    /// <summary>Kills the tweens whose target or id is this object; returns how many.</summary>
    public static int DOKill(this object target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>
    /// Paused tweens keep their place, and DOPlay with the same object lets them go on.
    /// </summary>
    public static int DOPause(this object target) => Tweens.Pause(target);

    public static int DOPlay(this object target) => Tweens.Play(target);
}
