/*
 * Moves its object to the last waypoint when it starts, hides its own mesh and spawns the hole
 * template there as a child. A track of fewer than two points ends the work early, because the
 * facing needs a previous point.
 */
using RailPark.Engine.Paths;

namespace RailPark.Game;

/// <summary>Places a copy of the level manager's hole template at the end of its set's track, facing along the last segment.</summary>
public sealed class Hole_Visual : Behaviour
{
    public WaypointPath? path { get; set; }

    public GameObject? newHole { get; set; }

    protected override void Start()
    {
        path = GetComponentInParent<Set>()?.path;
        var mesh = GetComponent<MeshRenderer>();
        if (mesh is not null)
        {
            mesh.CastShadows = false;
            mesh.ReceiveShadows = false;
        }

        if (path is null || path.Count < 2)
        {
            return;
        }

        var last = path[path.Count - 1].Position;
        Transform.Position = new Vector3(last.X, last.Y + 0.1f, last.Z);
        if (mesh is not null)
        {
            mesh.Enabled = false;
        }

        var manager = GetComponentInParent<Level_Manager>(includeInactive: true);
        if (manager?.NewHole is null)
        {
            return;
        }

        newHole = Instantiate(manager.NewHole, Transform);
        var from = path[path.Count - 2].Position;
        // Transform.Position already includes the 0.1 lift, so the facing tilts slightly upward:
        // from (3, 0, 0) to an end at (5, 0, 0) the direction is (2, 0.1, 0).
        newHole.Transform.LookAt(newHole.Transform.Position + (Transform.Position - from), Vector3.UnitY);
    }
}
