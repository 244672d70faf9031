/*
 * Maps points between world, screen and viewport space for a view set by the transform's position
 * and orthographicSize; rotation and scale play no part. Enabling puts the camera in the render
 * system's list, which drawing walks in depth order. Every conversion rests on
 * WorldToScreenMatrix, so the directions stay consistent.
 */
using System.Numerics;

namespace Hopfall.Engine;

/// <summary>Orthographic camera looking down −z at the x/y plane; the viewport is the reference screen.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>
    /// Half the visible world height; PixelsPerUnit divides by it, so it must not be zero.
    /// </summary>
    public float orthographicSize = 5f;
    public bool orthographic = true;
    public Color backgroundColor = new(0.1f, 0.1f, 0.15f, 1f);
    public float depth;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = ~0;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? main => Engine.HasCurrent ? Engine.Current.Rendering.MainCamera : null;

    /// <summary>
    /// Builds a new sorted array on each call; equal depths keep their list order.
    /// </summary>
    public static Camera[] allCameras => Engine.Current.Rendering.Cameras.OrderBy(c => c.depth).ToArray();

    public float aspect => (float)Screen.width / Screen.height;
    public float pixelWidth => Screen.width;
    public float pixelHeight => Screen.height;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.height / (2f * orthographicSize);

    internal override void InternalEnable() => Engine.Current.Rendering.AddCamera(this);
    internal override void InternalDisable() => Engine.Current.Rendering.RemoveCamera(this);
    /// <summary>
    /// Harmless after InternalDisable, since removing an unlisted camera does nothing.
    /// </summary>
    internal override void InternalDestroy() => Engine.Current.Rendering.RemoveCamera(this);

    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var p = transform.position;
            var k = PixelsPerUnit;
            // Applied left to right: camera to origin, scale, then shift to screen centre. With
            // height 1000 and size 5, one unit right lands 100 pixels right of centre.
            return Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(Screen.width / 2f, Screen.height / 2f);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix);
        // Z becomes the offset from the camera, which ScreenToWorldPoint adds back: camera −10,
        // world 0 gives 10.
        return new Vector3(s, world.Z - transform.position.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Matrix3x2.Invert(WorldToScreenMatrix, out var inv);
        var w = Vector2.Transform(new Vector2(screen.X, screen.Y), inv);
        return new Vector3(w, transform.position.Z + screen.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Screen.width, s.Y / Screen.height, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * Screen.width, viewport.Y * Screen.height, viewport.Z));

    /// <summary>Half extents of the visible world rectangle.</summary>
    public Vector2 HalfExtents => new(orthographicSize * aspect, orthographicSize);
}
