/*
 * Compares two projections of the same world points: the engine camera's own and Raylib's, using
 * the camera that RaylibCamera.From derives from it. Each pose sets up one camera, and random
 * points around the origin must land within half a pixel of each other on both axes.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Raylib;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.Tests.Window;

/// <summary>
/// Raylib's own projection of the camera the host builds (GetWorldToScreenEx on a canvas-sized target;
/// pure math, no window) against the engine camera's, over turned, rolled and tilted cameras.
/// </summary>
public class RaylibCameraTests
{
    public static TheoryData<bool, float, float, float, float> Poses => new()
    {
        { false, 60f, 0f, 0f, 0f },
        { false, 45f, 50f, 30f, 0f },
        { false, 75f, 20f, -140f, 25f }, // rolled
        { false, 30f, 89f, 0f, 0f }, // nearly straight down
        { true, 5f, 50f, 30f, 0f },
        { true, 12f, 35f, 200f, -40f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Projects_like_the_engine_camera(bool orthographic, float fovOrSize, float pitch, float yaw, float roll)
    {
        using var context = new EngineContext();
        var o = new GameObject("Camera");
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        // One number fills both properties, so a pose needs a single column whether it is
        // perspective or orthographic.
        camera.FieldOfView = fovOrSize;
        camera.OrthographicSize = fovOrSize;
        o.Transform.Rotation = MathUtil.Euler(pitch, yaw, roll);
        // Backing off 12 units along its own view direction keeps the test points in front of the
        // camera in every pose, since they lie at most about 5.2 from the origin.
        o.Transform.Position = -o.Transform.Forward * 12f + new Vector3(0.5f, 0.2f, -0.3f);
        var rl = RaylibCamera.From(camera);

        // The fixed seed repeats the same points, so a failing pose can be run again.
        var rng = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            var world = new Vector3((float)rng.NextDouble() * 6f - 3f, (float)rng.NextDouble() * 6f - 3f, (float)rng.NextDouble() * 6f - 3f);
            var expected = camera.WorldToScreenPoint(world);
            var got = Raylib_cs.Raylib.GetWorldToScreenEx(world, rl, 1080, 1920);
            Assert.True(MathF.Abs(expected.X - got.X) < 0.5f && MathF.Abs(expected.Y - got.Y) < 0.5f, $"{world}: engine ({expected.X}, {expected.Y}), Raylib ({got.X}, {got.Y})");
        }
    }
}
