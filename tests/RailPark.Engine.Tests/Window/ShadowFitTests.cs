using System.Numerics;
using RailPark.Engine.Raylib;

namespace RailPark.Engine.Tests.Window;

/// <summary>
/// The light's box must hold every piece of ground the camera shows (else shadows stop short of the
/// screen's edge) and keep its texel grid when the camera shakes (else shadow edges crawl).
/// </summary>
public class ShadowFitTests
{
    private static Matrix4x4 CameraViewProjection(bool orthographic, Vector3 position)
    {
        var view = Matrix4x4.CreateLookAt(position, new Vector3(position.X, 0f, position.Z - 9f), Vector3.UnitY);
        var projection = orthographic
            ? Matrix4x4.CreateOrthographic(2f * 8f * (1080f / 1920f), 2f * 8f, 0.1f, 100f)
            : Matrix4x4.CreatePerspectiveFieldOfView(25f * MathF.PI / 180f, 1080f / 1920f, 0.1f, 100f);
        return view * projection;
    }

    /// <summary>Where a world point lands in the light's clip space (Raylib's matrices are column-vector).</summary>
    private static Vector3 InLight(Matrix4x4 raylibViewProjection, Vector3 world)
    {
        var p = Vector4.Transform(new Vector4(world, 1f), Matrix4x4.Transpose(raylibViewProjection));
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    [Theory]
    [InlineData(true, 0.55f, -1f, -0.45f)] // the game's key light from the upper left and front
    [InlineData(false, 0.55f, -1f, -0.45f)]
    [InlineData(true, 0f, -1f, 0f)] // straight down
    [InlineData(false, -0.8f, -0.3f, 0.5f)] // low, from the right and behind
    public void Every_piece_of_ground_the_camera_shows_lies_inside_the_light_box(bool orthographic, float dx, float dy, float dz)
    {
        var vp = CameraViewProjection(orthographic, new Vector3(0f, 17f, 9.5f));
        Assert.True(Matrix4x4.Invert(vp, out var inverse));
        var box = ShadowMap.FitBox(vp, 100f, Vector3.Normalize(new Vector3(dx, dy, dz)), ShadowMap.DefaultSize);
        for (var i = 0; i <= 8; i++)
        {
            for (var j = 0; j <= 8; j++)
            {
                // The ray through this point of the view, met with the table (y = 0) and with a train's roof.
                var ndc = new Vector2((i / 4f) - 1f, (j / 4f) - 1f);
                var near = Vector4.Transform(new Vector4(ndc, 0f, 1f), inverse);
                var far = Vector4.Transform(new Vector4(ndc, 1f, 1f), inverse);
                var a = new Vector3(near.X, near.Y, near.Z) / near.W;
                var b = new Vector3(far.X, far.Y, far.Z) / far.W;
                foreach (var h in new[] { 0f, 0.6f })
                {
                    var t = (h - a.Y) / (b.Y - a.Y);
                    var ground = a + ((b - a) * t);
                    var c = InLight(box.ViewProjection, ground);
                    Assert.True(MathF.Abs(c.X) <= 1f && MathF.Abs(c.Y) <= 1f && c.Z >= -1f && c.Z <= 1f, $"ground point {ground} lands at {c} in the light's box");
                }
            }
        }
    }

    [Fact]
    public void A_small_camera_shake_moves_the_box_by_whole_texels_only()
    {
        var direction = Vector3.Normalize(new Vector3(0.55f, -1f, -0.45f));
        var still = ShadowMap.FitBox(CameraViewProjection(true, new Vector3(0f, 17f, 9.5f)), 100f, direction, ShadowMap.DefaultSize);
        var shaken = ShadowMap.FitBox(CameraViewProjection(true, new Vector3(0.037f, 17.02f, 9.47f)), 100f, direction, ShadowMap.DefaultSize);
        Assert.Equal(still.TexelWorld, shaken.TexelWorld);

        // A fixed point of the table moves in the map by a whole number of texels.
        var p = new Vector3(1.3f, 0f, -2.1f);
        var moved = (InLight(shaken.ViewProjection, p) - InLight(still.ViewProjection, p)) * (ShadowMap.DefaultSize / 2f);
        Assert.Equal(MathF.Round(moved.X), moved.X, 2);
        Assert.Equal(MathF.Round(moved.Y), moved.Y, 2);
    }
}
