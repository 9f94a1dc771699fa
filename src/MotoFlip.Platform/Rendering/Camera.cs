using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Rendering;

public enum CameraClearFlags
{
    /// <summary>The scene's sky material behind everything (a plain colour when the scene has none).</summary>
    Skybox,
    /// <summary><see cref="Camera.BackgroundColor"/> behind everything.</summary>
    SolidColor,
}

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective view of the world from its object, looking along the object's forward (+z) with
/// its up (+y) up. The world is drawn from the active camera: the first enabled camera that became
/// live (see <see cref="Main"/>). Camera moves belong in after-frame hooks (the chase camera).
/// </summary>
public sealed class Camera : Component
{
    private float _fov = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    internal RenderWorld? World;

    /// <summary>
    /// Seconds the world seen through this camera may be shown again unchanged while the camera
    /// only drifts (0: drawn every frame). At a quality with <see cref="QualityProfile.SlowBackdrops"/>
    /// (low) its last picture is put on screen instead of drawing it again, until the time is
    /// up, the camera turns or moves faster than a slow drift would, or what is in view changes
    /// (a renderer shown, hidden, or given another mesh or material). For backdrops behind menus:
    /// the UI keeps its full frame rate while a software renderer draws the world a few times a second.
    /// </summary>
    public float RedrawInterval
    {
        get => _redrawInterval;
        set => _redrawInterval = float.IsFinite(value) ? Math.Max(0f, value) : _redrawInterval;
    }

    private float _redrawInterval;

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : _fov;
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = float.IsFinite(value) ? Math.Max(0.001f, value) : _near;
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = float.IsFinite(value) ? Math.Max(_near + 0.01f, value) : _far;
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = Color.FromHex("#5BC0F8");

    /// <summary>The camera the world is drawn from in the current game, or null.</summary>
    public static Camera? Main
    {
        get
        {
            var game = Game.CurrentOrNull;
            return game is null ? null : RenderWorld.Of(game).ActiveCamera;
        }
    }

    /// <summary>Width over height of the game's screen (never zero or infinite, even for a window shrunk to nothing).</summary>
    public float Aspect
    {
        get
        {
            var input = GameObject.Game.Input;
            return AspectOf(input.ScreenWidth, input.ScreenHeight);
        }
    }

    internal static float AspectOf(int width, int height) => Math.Clamp(Math.Max(1, width) / (float)Math.Max(1, height), 0.05f, 20f);

    /// <summary>World to view space (right-handed, looking down -z), from the drawn pose.</summary>
    public Matrix4x4 ViewMatrix => ViewFrom(Transform.RenderMatrix);

    internal static Matrix4x4 ViewFrom(Matrix4x4 world)
    {
        var pos = world.Translation;
        var forward = Vector3.Normalize(new Vector3(world.M31, world.M32, world.M33));
        var up = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23));
        if (!float.IsFinite(forward.X) || !float.IsFinite(up.X)) return Matrix4x4.Identity;
        return Matrix4x4.CreateLookAt(pos, pos + forward, up);
    }

    /// <summary>The OpenGL-style perspective projection (depth -1 to 1), for row vectors.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => Perspective(_fov, aspect, _near, _far);

    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>
    /// Where a world point appears: x and y from 0 (left, bottom) to 1 (right, top), z its distance
    /// in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = ViewMatrix;
        var vp = view * ProjectionMatrix(Aspect);
        var clip = Vector4.Transform(new Vector4(world, 1f), vp);
        var depth = -Vector3.Transform(world, view).Z;
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, depth);
    }

    /// <summary>The ray from the camera through a viewport point (0..1, origin bottom left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var world = Transform.RenderMatrix;
        var pos = world.Translation;
        var forward = Vector3.Normalize(new Vector3(world.M31, world.M32, world.M33));
        var up = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23));
        var right = Vector3.Cross(forward, up);
        var t = MathF.Tan(_fov * MathF.PI / 360f);
        var x = (viewport.X * 2f - 1f) * t * Aspect;
        var y = (viewport.Y * 2f - 1f) * t;
        return new Ray(pos, Vector3.Normalize(forward + right * x + up * y));
    }

    protected internal override void OnEnable()
    {
        World = RenderWorld.Of(GameObject.Game);
        World.AddCamera(this);
    }

    protected internal override void OnDisable()
    {
        World?.RemoveCamera(this);
        World = null;
    }
}
