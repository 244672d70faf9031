namespace Hopfall.Engine;

/// <summary>Clips the children's drawing and hit-testing to this object's rect (rectangular clip).</summary>
public sealed class Mask : Behaviour, IClipper
{
    /// <summary>Whether the graphic on the mask's own object is drawn.</summary>
    public bool showMaskGraphic { get => _showMaskGraphic; set { _showMaskGraphic = value; MarkDraw(); } }
    bool _showMaskGraphic = true;

    public RectTransform rectTransform => (RectTransform)transform;

    bool IClipper.isClipping => enabled;
    bool IClipper.hidesOwnGraphic => !showMaskGraphic;

    internal override void OnAttached()
    {
        if (transform is not RectTransform) gameObject.AddComponent(typeof(RectTransform));
    }
}

/// <summary>Clips the children to this object's rect; needs no graphic of its own.</summary>
public sealed class RectMask2D : Behaviour, IClipper
{
    public RectTransform rectTransform => (RectTransform)transform;

    bool IClipper.isClipping => enabled;
    bool IClipper.hidesOwnGraphic => false;

    internal override void OnAttached()
    {
        if (transform is not RectTransform) gameObject.AddComponent(typeof(RectTransform));
    }
}
