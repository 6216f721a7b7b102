using RailPark.Engine.Core;

namespace RailPark.Engine.Paths;

/// <summary>A track: an ordered list of waypoint objects, read by index. Followers read the waypoints' world positions every frame.</summary>
public sealed class WaypointPath : Component
{
    public List<Transform> Waypoints = [];

    public int Count => Waypoints.Count;

    public Transform this[int index] => Waypoints[index];
}
