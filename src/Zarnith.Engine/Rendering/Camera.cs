using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;

namespace Zarnith.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down the z axis at its object's world position (rotation is not applied).
/// Screen coordinates are pixels with the origin at the top-left of the viewport and y pointing down.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _size = 5f;

    /// <summary>Half the visible height in world units.</summary>
    public float Size
    {
        get => _size;
        set => _size = MathF.Max(0.01f, value);
    }

    public Color BackgroundColor { get; set; } = new(0.08f, 0.09f, 0.12f);

    /// <summary>The part of the screen drawn into, as fractions (x, y from the top-left, width, height).</summary>
    public ViewportRect ViewportRect { get; set; } = ViewportRect.Full;

    /// <summary>The main camera of the runtime whose frame is running.</summary>
    public static Camera? Main => GameRuntime.CurrentOrNull is { } runtime ? RenderWorld.Of(runtime).MainCamera : null;

    /// <summary>Width over height of the area this camera draws into, from the runtime's viewport.</summary>
    public float Aspect => GetAspect(RenderWorld.Of(Runtime).ViewportSize);

    public float GetAspect(Vector2 viewportPixels)
    {
        var r = ViewportRect;
        float h = viewportPixels.Y * r.Height;
        return h > 0f ? viewportPixels.X * r.Width / h : 1f;
    }

    /// <summary>Screen pixels per world unit for a viewport of the given size.</summary>
    public float GetPixelsPerUnit(Vector2 viewportPixels) => viewportPixels.Y * ViewportRect.Height / (2f * _size);

    public WorldBounds GetViewBounds(Vector2 viewportPixels)
    {
        var p = Transform.Position;
        float halfH = _size, halfW = _size * GetAspect(viewportPixels);
        return new WorldBounds(p.X - halfW, p.Y - halfH, p.X + halfW, p.Y + halfH);
    }

    /// <summary>World (x, y) to screen pixels (y down), as one matrix for the host's sprite batch.</summary>
    public Matrix3x2 GetWorldToScreenMatrix(Vector2 viewportPixels)
    {
        float ppu = GetPixelsPerUnit(viewportPixels);
        var p = Transform.Position;
        var c = GetViewportCentre(viewportPixels);
        return new Matrix3x2(ppu, 0f, 0f, -ppu, c.X - p.X * ppu, c.Y + p.Y * ppu);
    }

    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(world, RenderWorld.Of(Runtime).ViewportSize);

    public Vector2 WorldToScreen(Vector3 world, Vector2 viewportPixels) =>
        Vector2.Transform(new Vector2(world.X, world.Y), GetWorldToScreenMatrix(viewportPixels));

    /// <summary>Screen pixels to a world point on the camera's plane (z = the camera's z).</summary>
    public Vector3 ScreenToWorld(Vector2 screen) => ScreenToWorld(screen, RenderWorld.Of(Runtime).ViewportSize);

    public Vector3 ScreenToWorld(Vector2 screen, Vector2 viewportPixels)
    {
        float ppu = GetPixelsPerUnit(viewportPixels);
        var p = Transform.Position;
        var c = GetViewportCentre(viewportPixels);
        return new Vector3(p.X + (screen.X - c.X) / ppu, p.Y - (screen.Y - c.Y) / ppu, p.Z);
    }

    /// <summary>Where the camera's position appears, in screen pixels.</summary>
    public Vector2 GetViewportCentre(Vector2 viewportPixels)
    {
        var r = ViewportRect;
        return new Vector2((r.X + r.Width * 0.5f) * viewportPixels.X, (r.Y + r.Height * 0.5f) * viewportPixels.Y);
    }

    protected internal override void OnEnabled() => RenderWorld.Of(Runtime).Register(this);

    protected internal override void OnDisabled() => RenderWorld.Of(Runtime).Unregister(this);
}

/// <summary>A rectangle of the screen as fractions of its size, measured from the top-left corner.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0f, 0f, 1f, 1f);
}
