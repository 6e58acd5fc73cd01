using System.Numerics;

namespace Engine;

/// <summary>
/// Looks along its transform's +Z (left-handed, y up). Screen points are pixels with the origin at
/// the bottom-left of the screen; the viewport <see cref="Rect"/> is normalised (0 to 1) in the same frame.
/// Depth values: the camera-space z, the distance in front of the camera in world units.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> s_cameras = new(4);

    /// <summary>The camera being rendered now (set during its render and its render callbacks), else null.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>
    /// The enabled camera marked <see cref="IsMainCamera"/>; without one, the first enabled camera
    /// in render order (lowest depth). Null when no camera is enabled.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var camera in s_cameras)
            {
                if (!camera.IsActiveAndEnabled) continue;
                if (camera.IsMainCamera) return camera;
                if (first is null || camera.Depth < first.Depth) first = camera;
            }

            return first;
        }
    }

    /// <summary>Every live camera, enabled or not, in the order they were added.</summary>
    public static IReadOnlyList<Camera> AllCameras => s_cameras;

    public bool IsMainCamera { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the viewport's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The viewport in normalised screen coordinates, bottom-left origin.</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Cameras render in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public Rect PixelRect
    {
        get
        {
            var r = Rect;
            float w = Screen.Width, h = Screen.Height;
            return new Rect(r.X * w, r.Y * h, r.Width * w, r.Height * h);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space: the inverse of the camera's position and rotation (its scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>
    /// Camera space to clip space, row vectors: x right and y up map to the same directions, z from
    /// the near plane (-1) to the far plane (+1), w = camera-space z for perspective.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, aspect = Aspect;
            if (Orthographic)
            {
                var size = OrthographicSize;
                return new Matrix4x4(
                    1f / (size * aspect), 0f, 0f, 0f,
                    0f, 1f / size, 0f, 0f,
                    0f, 0f, 2f / (f - n), 0f,
                    0f, 0f, -(f + n) / (f - n), 1f);
            }

            var focal = 1f / MathF.Tan(FieldOfView * (MathF.PI / 360f));
            return new Matrix4x4(
                focal / aspect, 0f, 0f, 0f,
                0f, focal, 0f, 0f,
                0f, 0f, (f + n) / (f - n), 1f,
                0f, 0f, -2f * f * n / (f - n), 0f);
        }
    }

    /// <summary>World space straight to clip space.</summary>
    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>
    /// Pixel position (bottom-left origin) and camera-space depth of a world point. Nothing is
    /// clipped: points off screen give coordinates outside the screen, points behind the camera
    /// go through the perspective divide with a negative depth and come out mirrored.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/>, in viewport units (0 to 1 across the camera's rectangle).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cameraSpace = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cameraSpace, 1f), ProjectionMatrix);
        var w = Orthographic ? 1f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, cameraSpace.Z);
    }

    /// <summary>The ray from the near plane through a pixel position (bottom-left origin; z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var r = PixelRect;
        var nx = r.Width > 0f ? (screen.X - r.X) / r.Width * 2f - 1f : 0f;
        var ny = r.Height > 0f ? (screen.Y - r.Y) / r.Height * 2f - 1f : 0f;
        var n = NearClipPlane;
        Vector3 origin, direction;
        if (Orthographic)
        {
            origin = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, n);
            direction = Vector3.UnitZ;
        }
        else
        {
            var tanHalf = MathF.Tan(FieldOfView * (MathF.PI / 360f));
            direction = new Vector3(nx * tanHalf * Aspect, ny * tanHalf, 1f);
            origin = direction * n;
        }

        var rotation = Transform.Rotation;
        return new Ray(Transform.Position + Vector3.Transform(origin, rotation), Vector3.Transform(direction, rotation));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>The world point at a pixel position and a camera-space depth (z).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(screen);
        var forward = Transform.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        var startDepth = Vector3.Dot(ray.Origin - Transform.Position, forward);
        return along > 0f ? ray.GetPoint((screen.Z - startDepth) / along) : ray.Origin;
    }

    internal override void OnAttached() => s_cameras.Add(this);

    internal override void OnDetaching()
    {
        s_cameras.Remove(this);
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>Enabled cameras on active objects, sorted by depth (stable), into a list the caller owns.</summary>
    internal static void CollectEnabledInDepthOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var camera in s_cameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            // Insertion keeps equal depths in creation order and sorts without allocating.
            var i = into.Count;
            while (i > 0 && into[i - 1].Depth > camera.Depth) i--;
            into.Insert(i, camera);
        }
    }
}
