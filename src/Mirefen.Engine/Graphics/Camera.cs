using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Settings;

namespace Mirefen.Engine.Graphics;

/// <summary>What a camera does to the picture before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.backgroundColor"/> and clear depth.</summary>
    SolidColor = 2,

    /// <summary>Keep the colour of cameras drawn before; clear depth only.</summary>
    Depth = 3,

    /// <summary>Clear nothing.</summary>
    Nothing = 4,
}

/// <summary>
/// Looks along its object's forward axis (+Z) and draws every visible renderer, perspective (vertical
/// field of view in degrees, aspect width ÷ height) or orthographic (half the view's height in world
/// units). Cameras draw in increasing <see cref="depth"/>. Screen points are window pixels from the
/// top-left corner, with z the distance in world units in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    private float? _aspect;

    public float fieldOfView { get; set; } = 60;

    public bool orthographic { get; set; }

    public float orthographicSize { get; set; } = 5;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000;

    public float depth { get; set; }

    /// <summary>The object layers this camera draws, one bit per layer (all by default).</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Whether this camera draws <paramref name="renderer"/> (its object's layer is in <see cref="cullingMask"/>).</summary>
    public bool Sees(Renderer renderer) => (cullingMask >> (renderer.sceneObject.layer & 31) & 1) != 0;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Rgba backgroundColor { get; set; } = new(27, 42, 65);

    /// <summary>The part of the window drawn into, in viewport units (0..1, origin bottom-left).</summary>
    public (float X, float Y, float Width, float Height) rect { get; set; } = (0, 0, 1, 1);

    /// <summary>Width ÷ height: the pixel rectangle's own unless set; <see cref="ResetAspect"/> goes back to that.</summary>
    public float aspect
    {
        get => _aspect ?? (pixelHeight > 0 ? pixelWidth / (float)pixelHeight : 1);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    public int pixelWidth => Math.Max(1, (int)MathF.Round(Screen.width * rect.Width));

    public int pixelHeight => Math.Max(1, (int)MathF.Round(Screen.height * rect.Height));

    /// <summary>The camera with the lowest depth among enabled ones named "MainCamera" or, failing that, among all.</summary>
    public static Camera? main
    {
        get
        {
            if (!World.Exists) return null;
            Camera? first = null;
            foreach (var c in World.Current.Graphics.Cameras)
            {
                if (c.name == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> allCameras => World.Exists ? World.Current.Graphics.Cameras : [];

    /// <summary>World to camera space: +Z ahead, +Y up, +X right, unscaled.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var place = Transforms.Compose(sceneObject.position, sceneObject.rotation, Vector3.One);
            return Matrix4x4.Invert(place, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (OpenGL depth range −1..1, w = distance ahead for perspective).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                var h = Math.Max(orthographicSize, 1e-6f);
                return new Matrix4x4(
                    1 / (h * aspect), 0, 0, 0,
                    0, 1 / h, 0, 0,
                    0, 0, 2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            var y = 1 / MathF.Tan(fieldOfView * MathF.PI / 360);
            return new Matrix4x4(
                y / aspect, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }

    /// <summary>World to window pixels (top-left origin), z the distance ahead of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var cameraSpace = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cameraSpace, 1), projectionMatrix);
        var w = orthographic ? 1 : clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        var (rx, ry, rw, rh) = rect;
        var x = (rx + (ndcX + 1) / 2 * rw) * Screen.width;
        var yFromBottom = (ry + (ndcY + 1) / 2 * rh) * Screen.height;
        return new Vector3(x, Screen.height - yFromBottom, cameraSpace.Z);
    }

    /// <summary>The world point seen at window pixel (x, y) at distance z ahead of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (rx, ry, rw, rh) = rect;
        var ndcX = (screen.X / Screen.width - rx) / rw * 2 - 1;
        var ndcY = ((Screen.height - screen.Y) / Screen.height - ry) / rh * 2 - 1;
        Vector3 cameraSpace;
        if (orthographic)
        {
            cameraSpace = new Vector3(ndcX * orthographicSize * aspect, ndcY * orthographicSize, screen.Z);
        }
        else
        {
            var t = MathF.Tan(fieldOfView * MathF.PI / 360);
            cameraSpace = new Vector3(ndcX * t * aspect * screen.Z, ndcY * t * screen.Z, screen.Z);
        }
        var place = Transforms.Compose(sceneObject.position, sceneObject.rotation, Vector3.One);
        return Vector3.Transform(cameraSpace, place);
    }

    /// <summary>World to viewport units (0..1 from the bottom-left of the camera's rectangle), z the distance ahead.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var (rx, ry, rw, rh) = rect;
        return new Vector3((s.X / Screen.width - rx) / rw, ((Screen.height - s.Y) / Screen.height - ry) / rh, s.Z);
    }

    protected internal override void OnEnable() => sceneObject.World.Graphics.Add(this);

    protected internal override void OnDisable() => sceneObject.World.Graphics.Remove(this);

    protected internal override void OnDestroy() => sceneObject.World.Graphics.Remove(this);
}
