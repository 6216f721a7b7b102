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
        // Turned along the last stretch of track but kept level: the pit's wall meets the table's opening all round.
        var from = path[path.Count - 2].Position;
        var along = last - from;
        along.Y = 0f;
        if (along.LengthSquared() > 1e-8f)
        {
            newHole.Transform.LookAt(newHole.Transform.Position + along, Vector3.UnitY);
        }
    }
}
