using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.Rendering;

/// <summary>
/// The view into the scene. Its screen is the 1080x1920 reference canvas (pixels, y down), whatever the
/// window size: the host letterboxes the canvas into the window. The camera looks along its object's
/// forward axis with the object's up axis up (right-handed view, as the window host draws it).
/// </summary>
[ExecutionOrder(-1000)]
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public bool Orthographic { get; set; }

    /// <summary>Half of the visible world height in the orthographic view.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for the perspective view.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.2f, 0.24f, 0.3f);

    public static float Aspect => ReferenceWidth / ReferenceHeight;

    /// <summary>The main camera of the running context, or null.</summary>
    public static Camera? Main => EngineContext.CurrentOrNull?.Rendering.MainCamera;

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);

    protected override void OnDisable() => EngineContext.Current.Rendering.Remove(this);

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(2f * OrthographicSize * Aspect, 2f * OrthographicSize, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>Canvas pixel (x right, y down) of a world point, and its distance along the view axis in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        var ndc = new Vector3(clip.X / w, clip.Y / w, clip.Z / w);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3((ndc.X + 1f) * 0.5f * ReferenceWidth, (1f - ndc.Y) * 0.5f * ReferenceHeight, depth);
    }

    /// <summary>The ray from the camera through a canvas pixel.</summary>
    public Ray ScreenPointToRay(Vector2 canvasPoint)
    {
        var ndcX = (canvasPoint.X / ReferenceWidth * 2f) - 1f;
        var ndcY = 1f - (canvasPoint.Y / ReferenceHeight * 2f);
        if (!Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv))
        {
            return new Ray(Transform.Position, Transform.Forward);
        }

        var near = Unproject(new Vector4(ndcX, ndcY, 0f, 1f), inv);
        var far = Unproject(new Vector4(ndcX, ndcY, 1f, 1f), inv);
        var dir = far - near;
        return new Ray(near, dir.LengthSquared() < 1e-12f ? Transform.Forward : Vector3.Normalize(dir));
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inv)
    {
        var v = Vector4.Transform(ndc, inv);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }
}
