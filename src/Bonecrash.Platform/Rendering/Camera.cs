using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// An orthographic camera looking down the depth axis. <see cref="OrthographicSize"/> is half the view's height
/// in world units; the width follows the window's aspect. Screen points are pixels from the bottom-left corner,
/// viewport points run from (0, 0) to (1, 1).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Always true: the game's cameras are orthographic.</summary>
    public bool Orthographic { get; set; } = true;
    float _size = 5f;
    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize
    {
        get => _size;
        set => _size = value > 1e-4f ? value : 1e-4f;
    }
    public Color BackgroundColor { get; set; } = new(0.45f, 0.7f, 0.95f, 1f);
    /// <summary>
    /// Moves the drawn picture by this many world units (a screen shake) without moving the camera: what the camera
    /// sees, and so every visibility callback and pointer mapping, stays where the camera is.
    /// </summary>
    public Vector2 DrawOffset { get; set; }
    float _drawZoom = 1f;
    /// <summary>The drawn picture shows this many times the camera's view (above 1 pulls back), the camera's view unchanged.</summary>
    public float DrawZoom
    {
        get => _drawZoom;
        set => _drawZoom = value > 0.1f ? value : 0.1f;
    }
    /// <summary>Kept for content that sets it; the view is drawn by one camera, the main one.</summary>
    public float Depth { get; set; }

    public int PixelWidth => Math.Max(1, Screen.Width);
    public int PixelHeight => Math.Max(1, Screen.Height);
    public float Aspect => (float)PixelWidth / PixelHeight;
    public float HalfWidth => _size * Aspect;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main => RenderSystem.Active?.FindMainCamera();

    /// <summary>Every enabled camera in the loaded scenes.</summary>
    public static IReadOnlyList<Camera> AllCameras => (IReadOnlyList<Camera>?)RenderSystem.Active?.Cameras ?? Array.Empty<Camera>();

    protected internal override void OnEnable() => RenderSystem.Ensure().AddCamera(this);
    protected internal override void OnDisable() => RenderSystem.Active?.RemoveCamera(this);

    Vector2 Centre => Transform.Position2D;

    /// <summary>World point → pixels from the bottom-left; z carries the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Centre;
        float hw = HalfWidth, hh = _size;
        float z = world.Z - Transform.Position.Z;
        return new Vector3((world.X - c.X) / (2 * hw) + 0.5f, (world.Y - c.Y) / (2 * hh) + 0.5f, z);
    }

    /// <summary>Viewport point → world; z is the distance in front of the camera, added to its depth.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var c = Centre;
        float hw = HalfWidth, hh = _size;
        return new Vector3(c.X + (viewport.X - 0.5f) * 2 * hw, c.Y + (viewport.Y - 0.5f) * 2 * hh, Transform.Position.Z + viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The world rectangle the camera sees: min and max corners.</summary>
    public (Vector2 Min, Vector2 Max) ViewBounds()
    {
        var c = Centre;
        var half = new Vector2(HalfWidth, _size);
        return (c - half, c + half);
    }

    /// <summary>The world rectangle drawn on the screen: the view moved by <see cref="DrawOffset"/> and scaled by <see cref="DrawZoom"/>.</summary>
    public (Vector2 Min, Vector2 Max) DrawnBounds()
    {
        var c = Centre + DrawOffset;
        var half = new Vector2(HalfWidth, _size) * _drawZoom;
        return (c - half, c + half);
    }

    /// <summary>Pixels per world unit at the current window size.</summary>
    public float PixelsPerUnit => PixelHeight / (2 * _size);
}
