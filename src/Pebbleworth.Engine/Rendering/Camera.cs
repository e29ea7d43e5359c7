using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>What a camera fills its picture with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The environment's clear colour (<see cref="RenderSettings.ClearColor"/>).</summary>
    Environment,
    /// <summary>The camera's own <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the colours, clears depth: draws over the cameras before it.</summary>
    DepthOnly,
    Nothing,
}

/// <summary>
/// Looks along its transform's forward (+Z) with +Y up and +X to the right, as the player sees the world.
///
/// <para><b>Spaces.</b> View space is left-handed like the world: x right, y up, z the distance in front of the
/// camera. <see cref="ViewMatrix"/> carries world points into it and <see cref="ProjectionMatrix"/> on into
/// clip space, both for row vectors (<c>clip = (p, 1) × View × Projection</c>); clip space is OpenGL's:
/// x and y from -1 to 1 with y up, depth from -1 at the near plane to 1 at the far plane, w = view z.</para>
///
/// <para><b>For an OpenGL backend.</b> Upload <c>model × ViewProjectionMatrix</c> as it is: the memory layout of a
/// System.Numerics row-vector matrix is what <c>glUniformMatrix4fv</c> expects for column vectors with
/// transpose = false. Set <c>glFrontFace(GL_CW)</c>: our fronts are clockwise on screen. A backend that prefers OpenGL's own right-handed matrices (rlgl's look-at and
/// perspective) negates Z in view space: <c>glView = ViewMatrix × Scale(1, 1, -1)</c> with the usual GL
/// perspective gives the same clip coordinates (<see cref="OpenGLViewMatrix"/>, <see cref="OpenGLProjectionMatrix"/>);
/// fronts are still clockwise. Only a backend that mirrors the world itself (z → -z on every vertex) sees them
/// counter-clockwise.</para>
///
/// <para><b>Screen.</b> Pixels with the origin at the bottom left of the window (or of
/// <see cref="TargetTexture"/>); viewport coordinates run from (0, 0) at the bottom left to (1, 1) at the
/// top right of <see cref="Rect"/>. The z of a screen or viewport point is the distance along the view.</para>
/// </summary>
public sealed class Camera : Component, IRegistered
{
    public const string MainCameraTag = "MainCamera";

    private float? _aspect;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>The enabled camera tagged "MainCamera" on an active object, first in creation order.</summary>
    public static Camera? Main => RenderWorld.Current.MainCamera;

    private float _fieldOfView = 60f;
    private RenderTexture? _targetTexture;
    private Vector4 _rect = new(0, 0, 1, 1);

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (_fieldOfView.Equals(value)) return;
            _fieldOfView = value;
            LensChanged?.Invoke();
        }
    }

    /// <summary>Raised when the field of view, the set aspect, the target or the viewport rectangle changes (the
    /// window's size and a target texture's are not the camera's: see <see cref="PlatformInfo.ScreenChanged"/>).</summary>
    public event Action? LensChanged;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Environment;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw from low depth to high; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Layers drawn, one bit per layer (see <see cref="LayerMask"/>).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draws into this texture instead of the window when set.</summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture;
        set
        {
            if (ReferenceEquals(_targetTexture, value)) return;
            _targetTexture = value;
            LensChanged?.Invoke();
        }
    }

    /// <summary>The part of the target drawn into, as fractions: x, y (from the bottom left), width, height.</summary>
    public Vector4 Rect
    {
        get => _rect;
        set
        {
            if (_rect.Equals(value)) return;
            _rect = value;
            LensChanged?.Invoke();
        }
    }

    /// <summary>The colour the backend clears to, from <see cref="ClearFlags"/>.</summary>
    public Color EffectiveClearColor =>
        ClearFlags == CameraClearFlags.SolidColor ? BackgroundColor : RenderWorld.Of(GameObject.Runtime).Environment.ClearColor;

    // ---- size --------------------------------------------------------------------------------------

    /// <summary>Width of the whole target: the texture, or the screen.</summary>
    public int TargetWidth => TargetTexture?.Width ?? GameObject.Runtime.Platform.ScreenWidth;
    public int TargetHeight => TargetTexture?.Height ?? GameObject.Runtime.Platform.ScreenHeight;

    public float PixelWidth => MathF.Max(1f, TargetWidth * Rect.Z);
    public float PixelHeight => MathF.Max(1f, TargetHeight * Rect.W);

    /// <summary>Width over height of the view: from the target unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? PixelWidth / PixelHeight;
        set
        {
            _aspect = value;
            LensChanged?.Invoke();
        }
    }

    /// <summary>Goes back to the target's aspect.</summary>
    public void ResetAspect()
    {
        _aspect = null;
        LensChanged?.Invoke();
    }

    // ---- matrices (row vectors) -----------------------------------------------------------------------

    /// <summary>World to view space: the inverse of the camera's position and rotation (its scale is ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>View to world space.</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>View to clip space, left-handed, with OpenGL's depth range (see the class notes).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, aspect = Aspect;
            if (Orthographic)
            {
                var halfH = OrthographicSize;
                return new Matrix4x4(
                    1f / (halfH * aspect), 0, 0, 0,
                    0, 1f / halfH, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            var y = 1f / MathF.Tan(FieldOfView * (MathF.PI / 360f));
            return new Matrix4x4(
                y / aspect, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>OpenGL's right-handed view space: <see cref="ViewMatrix"/> with Z negated.</summary>
    public Matrix4x4 OpenGLViewMatrix => ViewMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>The usual OpenGL projection for <see cref="OpenGLViewMatrix"/> (looking down -Z).</summary>
    public Matrix4x4 OpenGLProjectionMatrix => Matrix4x4.CreateScale(1f, 1f, -1f) * ProjectionMatrix;

    // ---- conversions -----------------------------------------------------------------------------------

    /// <summary>A world point in viewport coordinates; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float nx, ny;
        if (Orthographic)
        {
            nx = v.X / (OrthographicSize * Aspect);
            ny = v.Y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * (MathF.PI / 360f));
            var z = MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z;
            nx = v.X / (z * tan * Aspect);
            ny = v.Y / (z * tan);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, v.Z);
    }

    /// <summary>A world point in screen pixels (origin bottom left); z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => Vector3.Transform(ViewportToView(viewport), CameraToWorldMatrix);

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new((screen.X - Rect.X * TargetWidth) / PixelWidth, (screen.Y - Rect.Y * TargetHeight) / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(Rect.X * TargetWidth + viewport.X * PixelWidth, Rect.Y * TargetHeight + viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through viewport point (x, y), one unit long in direction.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var t = Transform;
        var rotation = t.Rotation;
        var near = ViewportToView(new Vector3(viewport, NearClipPlane));
        var origin = t.Position + Vector3.Transform(near, rotation);
        var direction = Orthographic ? Vector3.UnitZ : near;
        return new Ray(origin, Vector3.Transform(direction, rotation));
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ViewportPointToRay(new Vector2(viewport.X, viewport.Y));

    /// <summary>The ray from the near plane through screen pixel (x, y), origin at the bottom left.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    private Vector3 ViewportToView(Vector3 viewport)
    {
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        if (Orthographic) return new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, viewport.Z);
        var tan = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        return new Vector3(nx * viewport.Z * tan * Aspect, ny * viewport.Z * tan, viewport.Z);
    }

    protected override void OnEnable() => RenderWorld.Of(GameObject.Runtime).Add(this);
    protected override void OnDisable() => RenderWorld.Of(GameObject.Runtime).Remove(this);
}
