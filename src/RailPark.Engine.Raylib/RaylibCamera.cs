using Raylib_cs;
using EngineCamera = RailPark.Engine.Rendering.Camera;

namespace RailPark.Engine.Raylib;

/// <summary>
/// The Raylib camera that shows what an engine camera's <see cref="EngineCamera.WorldToScreenPoint"/>
/// computes: it stands at the object's position, looks along its forward axis with its up axis up, and
/// on a target of the canvas's 9:16 aspect spans the same field of view (perspective: the vertical
/// angle; orthographic: Raylib's FovY is the full visible height, twice the orthographic size).
/// </summary>
public static class RaylibCamera
{
    public static Camera3D From(EngineCamera camera)
    {
        var t = camera.Transform;
        var pos = t.Position;
        return new Camera3D
        {
            Position = pos,
            Target = pos + t.Forward,
            Up = t.Up,
            FovY = camera.Orthographic ? 2f * camera.OrthographicSize : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }
}
