using System.Numerics;
using RailPark.Engine.Rendering;

namespace RailPark.Game;

/// <summary>One level as its file describes it, after validation.</summary>
public sealed record LevelData(
    string Source,
    string Name,
    int Tries,
    float CameraOrthoSize,
    int CameraFov,
    IReadOnlyList<SetData> Sets);

/// <summary>
/// One set: a track of waypoints on the table (x to the right, y up the screen; stored in the world as
/// (x, 0, -y)), the train's colour, the rear engine's starting reverse index and the zone sizes.
/// </summary>
public sealed record SetData(
    Color Color,
    IReadOnlyList<Vector2> Track,
    int ReversedPointIndex,
    float StartZoneWidth,
    float HoleRadius)
{
    public static Vector3 ToWorld(Vector2 p) => new(p.X, 0f, -p.Y);

    public IReadOnlyList<Vector3> WorldTrack => Track.Select(ToWorld).ToArray();
}
