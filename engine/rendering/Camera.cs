using System.Numerics;

namespace Kraw.Engine.Rendering;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the scene from its object's position along its forward axis. Every active camera
/// draws, in order of <see cref="Depth"/> (lowest first, so the highest ends on top). "The main
/// camera" is the first active camera tagged "MainCamera".
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";


    /// <summary>The vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.02f, 0.02f, 0.03f);
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            if (EnabledCalled) Runtime.TryGetSystem<RenderWorld>()?.DepthChanged();
        }
    }
    private float _depth;
    /// <summary>The part of the window it draws into, in viewport units (0,0 bottom left, 1,1 top right).</summary>
    public ViewportRect Rect { get; set; } = ViewportRect.Full;
    /// <summary>Layers it draws, one bit a layer; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The main camera of the running scene, or null.</summary>
    public static Camera? Main => Runtime.Current.System<RenderWorld>().MainCamera;

    /// <summary>The active cameras of the running scene in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => Runtime.Current.System<RenderWorld>().CamerasByDepth();

    /// <summary>Width over height of what it draws into, from the window's size.</summary>
    public float Aspect
    {
        get
        {
            var window = Runtime.Window;
            float w = Math.Max(1, window.Width) * Rect.Width, h = Math.Max(1, window.Height) * Rect.Height;
            return h > 0 ? w / h : 1f;
        }
    }

    /// <summary>World to the camera's own space: x right, y up, z forward (the distance in front).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space (x, y, z within ±w; +x on the right of the picture).</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>A left-handed perspective for row vectors: points in front (z &gt; 0) keep +x to the right.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfView * Angles.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>
    /// A world point in this camera's viewport: x and y from 0 at the bottom left to 1 at the top
    /// right of what the camera draws, z the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float nx = clip.X / w * 0.5f + 0.5f, ny = clip.Y / w * 0.5f + 0.5f;
        return new Vector3(Rect.X + nx * Rect.Width, Rect.Y + ny * Rect.Height, view.Z);
    }

    /// <summary>A world point in window pixels: x from the left, y from the bottom, z the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Runtime.Window.Width, v.Y * Runtime.Window.Height, v.Z);
    }

    /// <summary>The world point at a viewport position and a distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (origin, direction) = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        float along = Vector3.Dot(direction, Transform.Forward);
        return origin + direction * (viewport.Z / MathF.Max(along, 1e-6f));
    }

    /// <summary>The ray from the camera through a viewport position (unit direction).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        float nx = ((viewport.X - Rect.X) / Rect.Width) * 2f - 1f, ny = ((viewport.Y - Rect.Y) / Rect.Height) * 2f - 1f;
        float t = MathF.Tan(FieldOfView * Angles.Deg2Rad / 2f);
        var local = new Vector3(nx * t * Aspect, ny * t, 1f);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    protected internal override void OnEnable() => Runtime.System<RenderWorld>().Add(this);
    protected internal override void OnDisable() => Runtime.TryGetSystem<RenderWorld>()?.Remove(this);
}

/// <summary>A rectangle in viewport units: (0,0) bottom left, (1,1) top right.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}
