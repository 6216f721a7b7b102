using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Paths;
using RailPark.Engine.Physics;
using RailPark.Engine.Rendering;

namespace RailPark.Game;

/// <summary>
/// Assembles the board of one level from its data: a level object with its sets; each set with its
/// track (a path of waypoint objects and a ribbon), its train (a Ball root with a FullTank, the front
/// engine, two cars, the rear engine and the anchors they start on), its start and hole zones and its
/// hole marker.
/// </summary>
public static class BoardBuilder
{
    /// <summary>Height of the pieces' collision shapes above the table.</summary>
    public const float PieceHeight = 0.22f;

    public static GameObject BuildLevel(LevelData data, int levelIndex, Transform parent, BoardLook look, Sprite arrow)
    {
        var levelObject = LevelObject(data, levelIndex, parent);
        BuildBoard(data, levelIndex, levelObject, look, arrow);
        return levelObject;
    }

    /// <summary>The level's own object, inactive and still empty: what the level list needs of a level that is not played.</summary>
    public static GameObject LevelObject(LevelData data, int levelIndex, Transform parent)
    {
        var levelObject = new GameObject($"Level {levelIndex + 1} {data.Name}", parent);
        levelObject.SetActive(false);
        levelObject.AddComponent<Level>();
        return levelObject;
    }

    /// <summary>Puts the sets and props of a level under its object.</summary>
    public static void BuildBoard(LevelData data, int levelIndex, GameObject levelObject, BoardLook look, Sprite arrow)
    {
        for (var i = 0; i < data.Sets.Count; i++)
        {
            BuildSet(data.Sets[i], levelIndex, i, levelObject.Transform, look, arrow);
        }

        PropBuilder.BuildProps(data, levelObject, look);
    }

    private static void BuildSet(SetData data, int levelIndex, int setIndex, Transform parent, BoardLook look, Sprite arrow)
    {
        var setObject = new GameObject($"Set {setIndex}", parent);
        setObject.AddComponent<Set>();
        var world = data.WorldTrack;
        var (body, trim, stripe) = look.ForColor(data.Color);

        // The track: waypoint objects for the followers, two ribbons for the eye.
        var pathObject = new GameObject("Path", setObject.Transform);
        var path = pathObject.AddComponent<WaypointPath>();
        for (var k = 0; k < world.Count; k++)
        {
            var wp = new GameObject($"Waypoint {k}", pathObject.Transform);
            wp.Transform.Position = world[k];
            path.Waypoints.Add(wp.Transform);
        }

        var lifted = world.Select(p => p + new Vector3(0, 0.005f, 0)).ToArray();
        var bed = new GameObject("Track", setObject.Transform).AddComponent<MeshRenderer>();
        bed.Mesh = look.Ribbon(levelIndex, setIndex, lifted, 0.56f);
        bed.Material = look.TrackBed;
        bed.CastShadows = false;
        var stripeRenderer = new GameObject("Track Stripe", setObject.Transform).AddComponent<MeshRenderer>();
        stripeRenderer.Mesh = look.Ribbon(levelIndex, setIndex, world.Select(p => p + new Vector3(0, 0.01f, 0)).ToArray(), 0.16f);
        stripeRenderer.Material = stripe;
        stripeRenderer.CastShadows = false;

        BuildTrain(data, world, setObject.Transform, look, body, trim, arrow);
        BuildZones(data, world, setObject.Transform);

        var marker = new GameObject("Hole Marker", setObject.Transform);
        marker.Transform.Position = world[^1];
        var markerMesh = marker.AddComponent<MeshRenderer>();
        markerMesh.Mesh = look.MarkerDisc;
        markerMesh.Material = look.Marker;
        marker.AddComponent<Hole_Visual>();
    }

    private static void BuildTrain(SetData data, IReadOnlyList<Vector3> world, Transform parent, BoardLook look, Material body, Material trim, Sprite arrow)
    {
        var ballObject = new GameObject("Train", parent);
        ballObject.AddComponent<Ball>();
        var tank = ballObject.AddComponent<FullTank>();
        var direction = Vector3.Normalize(world[1] - world[0]);
        var facing = MathUtil.LookRotation(world[2] - world[1], Vector3.UnitY);

        // The arrow floats over the standing train's nose and points the way it will go.
        var arrowObject = new GameObject("Train Arrow", ballObject.Transform);
        arrowObject.Transform.Position = world[1] + new Vector3(0, 0.9f, 0) - (direction * 0.9f);
        arrowObject.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.Normalize(world[2] - world[1]));
        var arrowRenderer = arrowObject.AddComponent<SpriteRenderer>();
        arrowRenderer.Sprite = arrow;
        arrowRenderer.Size = new Vector2(0.8f, 0.8f);
        arrowRenderer.Color = Color.Lerp(data.Color, Color.White, 0.25f);

        var front = MakePiece("Front Engine", ballObject.Transform, world[1], facing);
        var car1 = MakePiece("Car 1", ballObject.Transform, world[1] - (direction * TrainGeometry.PieceSpacing), facing);
        var car2 = MakePiece("Car 2", ballObject.Transform, world[1] - (direction * TrainGeometry.PieceSpacing * 2), facing);
        var rear = MakePiece("Rear Engine", ballObject.Transform, world[1] - (direction * TrainGeometry.Length), facing);

        DressEngine(front, look, body, trim, forward: true);
        DressEngine(rear, look, body, trim, forward: false);
        DressCar(car1, look, body, trim);
        DressCar(car2, look, body, trim);

        MakeEngine(front, forward: true, target: car1, data.ReversedPointIndex);
        MakeEngine(rear, forward: false, target: car2, data.ReversedPointIndex);
        MakeCar(car1, forwardTarget: front, reverseTarget: car2);
        MakeCar(car2, forwardTarget: car1, reverseTarget: rear);

        tank.partsInfo.Add(new PartsInfo { part = front });
        for (var j = 1; j < TrainGeometry.PieceCount; j++)
        {
            var anchor = new GameObject($"Anchor {j}", ballObject.Transform);
            anchor.Transform.Position = world[1] - (direction * TrainGeometry.PieceSpacing * j);
            tank.partsInfo.Add(new PartsInfo { part = j switch { 1 => car1, 2 => car2, _ => rear }, Position = anchor });
        }
    }

    private static GameObject MakePiece(string name, Transform parent, Vector3 position, Quaternion rotation)
    {
        var piece = new GameObject(name, parent) { Tag = Engine.PlayerTag };
        piece.Transform.Position = position;
        piece.Transform.Rotation = rotation;
        return piece;
    }

    private static void MakeEngine(GameObject piece, bool forward, GameObject target, int reversedIndex)
    {
        var follower = piece.AddComponent<PathFollower>();
        follower.Reverse = !forward;
        var follow = piece.AddComponent<Lerp_Follow>();
        follow.target = target;
        follow.Rtarget = target;
        follow.followSpeed = 14f;
        follow.maxPositionsToRecord = 4;
        follow.distanceFromTarget = TrainGeometry.PieceSpacing;
        follow.rotationOffset = new Vector3(0, 180, 0);
        follow.Enabled = !forward;
        var engine = piece.AddComponent<Engine>();
        engine.isForwardEngine = forward;
        engine.DistanceFromTargetReverse = TrainGeometry.PieceSpacing;
        engine.Reversed_Point_Index = reversedIndex;
        var zone = piece.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        zone.Radius = TrainGeometry.EngineRadius;
        zone.Center = new Vector3(0, PieceHeight, 0);
    }

    private static void MakeCar(GameObject piece, GameObject forwardTarget, GameObject reverseTarget)
    {
        var follow = piece.AddComponent<Lerp_Follow>();
        follow.target = forwardTarget;
        follow.Rtarget = forwardTarget;
        follow.followSpeed = 14f;
        follow.maxPositionsToRecord = 4;
        follow.distanceFromTarget = TrainGeometry.PieceSpacing;
        var part = piece.AddComponent<Part>();
        part.target_Forward = forwardTarget;
        part.Rtarget_Forward = forwardTarget;
        part.target_Reverse = reverseTarget;
        part.Rtarget_Reverse = reverseTarget;
        part.DistanceFromTargetReverse = TrainGeometry.PieceSpacing;
        var shape = piece.AddComponent<SphereCollider>();
        shape.Radius = TrainGeometry.CarRadius;
        shape.Center = new Vector3(0, PieceHeight, 0);
    }

    private static void DressEngine(GameObject piece, BoardLook look, Material body, Material trim, bool forward)
    {
        // A rear engine faces backwards: its nose points away from the cars.
        var sign = forward ? 1f : -1f;
        AddMesh(piece, "Body", look.EngineBody, body, new Vector3(0, 0.2f, 0));
        AddMesh(piece, "Cab", look.EngineCab, trim, new Vector3(0, 0.42f, -0.12f * sign));
        AddMesh(piece, "Chimney", look.Chimney, look.Dark, new Vector3(0, 0.4f, 0.17f * sign));
        AddWheels(piece, look);
    }

    private static void DressCar(GameObject piece, BoardLook look, Material body, Material trim)
    {
        AddMesh(piece, "Body", look.CarBody, body, new Vector3(0, 0.2f, 0));
        AddMesh(piece, "Roof", look.EngineCab, trim, new Vector3(0, 0.35f, 0)).Transform.LocalScale = new Vector3(1.05f, 0.25f, 2.1f);
        AddWheels(piece, look);
    }

    private static void AddWheels(GameObject piece, BoardLook look)
    {
        foreach (var z in new[] { -0.16f, 0.16f })
        {
            var w = AddMesh(piece, "Wheels", look.Wheel, look.Dark, new Vector3(0, 0.07f, z));
            w.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        }
    }

    private static GameObject AddMesh(GameObject parent, string name, Mesh mesh, Material material, Vector3 localPosition)
    {
        var o = new GameObject(name, parent.Transform);
        o.Transform.LocalPosition = localPosition;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    private static void BuildZones(SetData data, IReadOnlyList<Vector3> world, Transform parent)
    {
        var first = world[1] - world[0];
        var start = new GameObject("Start Zone", parent) { Layer = Physics.IgnoreRaycastLayer };
        start.Transform.Position = ((world[0] + world[1]) / 2f) + new Vector3(0, PieceHeight, 0);
        start.Transform.Rotation = MathUtil.LookRotation(first, Vector3.UnitY);
        var box = start.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(data.StartZoneWidth, 0.6f, first.Length() + TrainGeometry.PieceSpacing);
        start.AddComponent<PathStart>();

        var end = new GameObject("Hole Zone", parent) { Layer = Physics.IgnoreRaycastLayer };
        end.Transform.Position = world[^1] + new Vector3(0, PieceHeight, 0);
        var sphere = end.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = data.HoleRadius;
        end.AddComponent<PathEnd>();
    }

    /// <summary>The template of the hole drawn at the end of each track: a dark disc with a rim, lying on the table.</summary>
    public static GameObject HoleTemplate(BoardLook look)
    {
        var hole = new GameObject("Hole");
        var disc = AddMesh(hole, "Inside", look.HoleDisc, look.HoleInside, new Vector3(0, -0.088f, 0));
        disc.GetComponent<MeshRenderer>()!.CastShadows = false;
        var rim = AddMesh(hole, "Rim", look.HoleRim, look.HoleRimMaterial, new Vector3(0, -0.08f, 0));
        rim.GetComponent<MeshRenderer>()!.CastShadows = false;
        return hole;
    }

    private static void Burst(GameObject parent, string name, int count, Color color, float speed, float lifetime, float size, float gravity)
    {
        var o = new GameObject(name, parent.Transform);
        o.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
        var burst = o.AddComponent<ParticleBurst>();
        burst.Count = count;
        burst.Color = color;
        burst.Speed = speed;
        burst.Lifetime = lifetime;
        burst.Size = size;
        burst.Gravity = gravity;
    }

    /// <summary>The template of the hit effect: a burst of sparks round a bright flash, a little above the table.</summary>
    public static GameObject HitEffectTemplate()
    {
        var effect = new GameObject("Hit Effect");
        Burst(effect, "Sparks", count: 36, new Color(1f, 0.85f, 0.25f), speed: 2.6f, lifetime: 0.5f, size: 0.3f, gravity: 6f);
        Burst(effect, "Flash", count: 12, new Color(1f, 1f, 0.9f), speed: 1.2f, lifetime: 0.3f, size: 0.45f, gravity: 0f);
        return effect;
    }
}
