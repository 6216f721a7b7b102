using RailPark.Engine.Paths;
using RailPark.Engine.Physics;
using RailPark.Engine.Timing;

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
        var marks = TrainPalette.Assign(data.Sets.Select(set => set.Color).ToArray());
        for (var i = 0; i < data.Sets.Count; i++)
        {
            BuildSet(data.Sets[i], marks[i], levelIndex, i, levelObject.Transform, look, arrow);
        }

        // The rails and sleepers of all the level's tracks are one mesh each: two draws for the lot.
        var (rails, sleepers) = look.Track(levelIndex, BedTracks(data));
        foreach (var mesh in sleepers)
        {
            AddStatic(levelObject, "Sleepers", mesh, look.Sleeper);
        }

        foreach (var mesh in rails)
        {
            AddStatic(levelObject, "Rails", mesh, look.Rail);
        }

        PropBuilder.BuildProps(data, levelObject, look);

        // The table top of this board has an opening over each hole, so the pits show below it.
        if (levelObject.GetComponentInParent<Level_Manager>(includeInactive: true)?.PlanesMeshRenderer is { } table)
        {
            table.Mesh = look.TableTop(levelIndex, Holes(data));
        }
    }

    /// <summary>
    /// Makes ahead the meshes of its look that a board's build asks for (its tracks' beds, rails and sleepers
    /// and its table top), so a build on another thread meanwhile finds them made; the meshes made.
    /// </summary>
    public static IReadOnlyList<Mesh> PrepareLook(LevelData data, int levelIndex, BoardLook look)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(look);
        var beds = BedTracks(data);
        var made = new List<Mesh>();
        for (var i = 0; i < beds.Length; i++)
        {
            made.Add(look.Ribbon(levelIndex, i, beds[i], 2f * BoardFraming.TrackHalfWidth));
        }

        var (rails, sleepers) = look.Track(levelIndex, beds);
        made.AddRange(rails);
        made.AddRange(sleepers);
        made.Add(look.TableTop(levelIndex, Holes(data)));
        return made;
    }

    /// <summary>Each set's laid track at the height of its bed.</summary>
    private static Vector3[][] BedTracks(LevelData data) =>
        [.. data.Sets.Select((set, i) => BedTrack(set.WorldTrack, i))];

    private static Vector3[] BedTrack(IReadOnlyList<Vector3> world, int setIndex)
    {
        var bed = new Vector3(0, BedHeight(setIndex), 0);
        return [.. LaidTrack(world).Select(p => p + bed)];
    }

    /// <summary>The holes on the table (x and z): each track's last point.</summary>
    private static Vector2[] Holes(LevelData data) =>
        [.. data.Sets.Select(s => new Vector2(s.WorldTrack[^1].X, s.WorldTrack[^1].Z))];

    private static void BuildSet(SetData data, TrainMark mark, int levelIndex, int setIndex, Transform parent, BoardLook look, Sprite arrow)
    {
        var setObject = new GameObject($"Set {setIndex}", parent);
        setObject.AddComponent<Set>();
        var world = data.WorldTrack;
        var (body, trim, bed) = look.ForColor(mark.Color);

        // The track: waypoint objects for the followers; for the eye, a bed in the train's muted colour,
        // sleepers and two rails, from a buffer stop behind the start to the rim of the hole.
        var pathObject = new GameObject("Path", setObject.Transform);
        var path = pathObject.AddComponent<WaypointPath>();
        for (var k = 0; k < world.Count; k++)
        {
            var wp = new GameObject($"Waypoint {k}", pathObject.Transform);
            wp.Transform.Position = world[k];
            path.Waypoints.Add(wp.Transform);
        }

        AddStatic(setObject, "Track", look.Ribbon(levelIndex, setIndex, BedTrack(world, setIndex), 2f * BoardFraming.TrackHalfWidth), bed);
        BufferStop(setObject, world, look);

        BuildTrain(data, mark, world, setObject.Transform, look, body, trim, arrow);
        BuildZones(data, world, setObject.Transform);

        var marker = new GameObject("Hole Marker", setObject.Transform);
        marker.Transform.Position = world[^1];
        var markerMesh = marker.AddComponent<MeshRenderer>();
        markerMesh.Mesh = look.MarkerDisc;
        markerMesh.Material = look.Marker;
        marker.AddComponent<Hole_Visual>();
        var glow = HoleBadge(marker, world, mark, body, look);
        if (setObject.GetComponentInChildren<TrainLook>(includeInactive: true) is { } trainLook)
        {
            trainLook.ParkedGlow = glow;
        }
    }

    /// <summary>Height of a set's track bed: tracks that cross lie a hair apart, so one bed never flickers through another.</summary>
    private static float BedHeight(int setIndex) => 0.004f + (0.0015f * (setIndex % 6));

    /// <summary>The stretch of a track that carries rails: from a little behind the start to the hole's rim.</summary>
    private static Vector3[] LaidTrack(IReadOnlyList<Vector3> world)
    {
        var laid = world.ToArray();
        var back = world[0] - world[1];
        if (back.LengthSquared() > 1e-8f)
        {
            laid[0] = world[0] + (Vector3.Normalize(back) * BufferGap);
        }

        var last = world[^1] - world[^2];
        var length = last.Length();
        if (length > HoleRimRadius + 0.05f)
        {
            laid[^1] = world[^1] - (last / length * HoleRimRadius);
        }

        return laid;
    }

    /// <summary>Distance from a track's first waypoint back to its buffer stop.</summary>
    public const float BufferGap = 0.27f;

    /// <summary>Where the rails stop short of the hole's centre.</summary>
    public const float HoleRimRadius = 0.36f;

    private static void BufferStop(GameObject setObject, IReadOnlyList<Vector3> world, BoardLook look)
    {
        var back = world[0] - world[1];
        if (back.LengthSquared() < 1e-8f)
        {
            return;
        }

        var stop = new GameObject("Buffer Stop", setObject.Transform);
        stop.Transform.Position = world[0] + (Vector3.Normalize(back) * BufferGap);
        stop.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(-back), Vector3.UnitY);
        AddStatic(stop, "Beam", look.BufferStopBeam, look.BufferRed);
        AddStatic(stop, "Blocks", look.BufferStopBlocks, look.Dark);
    }

    /// <summary>
    /// What tells the hole apart: a band in the train's colour round the rim and a tag on the rim with
    /// the train's symbol, beside the track's end on the side toward the player, where neither the
    /// parked train nor its track hides it. It rides on the hole marker, lying on the table.
    /// </summary>
    private static GameObject HoleBadge(GameObject marker, IReadOnlyList<Vector3> world, TrainMark mark, Material body, BoardLook look)
    {
        var badge = new GameObject("Hole Badge", marker.Transform);

        // The marker is lifted 0.1 above the track's end when play begins; the badge stays on the table.
        badge.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        AddStatic(badge, "Band", look.HoleBand, body).Transform.LocalPosition = new Vector3(0, 0.006f, 0);

        var last = world[^1] - world[^2];
        last.Y = 0f;
        var side = last.LengthSquared() > 1e-8f ? Vector3.Normalize(new Vector3(-last.Z, 0f, last.X)) : Vector3.UnitX;
        if (side.Z < -1e-4f || (MathF.Abs(side.Z) <= 1e-4f && side.X < 0f))
        {
            side = -side;
        }

        var tag = AddStatic(badge, "Tag", look.HoleTag, body);
        tag.Transform.LocalPosition = (side * 0.36f) + new Vector3(0, 0.035f, 0);
        AddStatic(tag, "Symbol", look.SymbolMesh(mark.Symbol), look.Symbol).Transform.LocalPosition = new Vector3(0, 0.025f, 0);

        // Lit while the train is parked (its look switches it): the rim and the tag glow in its colour.
        var glowMaterial = look.GlowFor(mark.Color);
        var glow = new GameObject("Parked Glow", badge.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.009f, 0);
        AddGlow(glow, "Rim Glow", look.HoleGlow, glowMaterial);
        AddGlow(glow, "Tag Glow", look.TagGlow, glowMaterial).Transform.LocalPosition = side * 0.36f;
        glow.SetActive(false);
        return glow;
    }

    private static GameObject AddGlow(GameObject parent, string name, Mesh mesh, Material material)
    {
        var o = AddMesh(parent, name, mesh, material, Vector3.Zero);
        var r = o.GetComponent<MeshRenderer>()!;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return o;
    }

    private static GameObject AddStatic(GameObject parent, string name, Mesh mesh, Material material)
    {
        var o = AddMesh(parent, name, mesh, material, Vector3.Zero);
        var r = o.GetComponent<MeshRenderer>()!;
        r.CastShadows = false;
        r.Static = true;
        return o;
    }

    private static void BuildTrain(SetData data, TrainMark mark, IReadOnlyList<Vector3> world, Transform parent, BoardLook look, Material body, Material trim, Sprite arrow)
    {
        var ballObject = new GameObject("Train", parent);
        ballObject.AddComponent<Ball>();
        var tank = ballObject.AddComponent<FullTank>();
        var direction = Vector3.Normalize(world[1] - world[0]);
        var facing = MathUtil.LookRotation(world[2] - world[1], Vector3.UnitY);

        // The arrow floats just ahead of the standing train's nose and points the way it will go; seen
        // from the player's side it shows over the track ahead (or over the engine of a train coming
        // toward the player), never over the cars.
        var arrowObject = new GameObject("Train Arrow", ballObject.Transform);
        arrowObject.Transform.Position = world[1] + new Vector3(0, 0.9f, 0) + (direction * 0.2f);
        arrowObject.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.Normalize(world[2] - world[1]));
        var arrowRenderer = arrowObject.AddComponent<SpriteRenderer>();
        arrowRenderer.Sprite = arrow;
        arrowRenderer.Size = new Vector2(0.8f, 0.8f);
        arrowRenderer.Color = Color.Lerp(mark.Color, Color.White, 0.25f);

        var front = MakePiece("Front Engine", ballObject.Transform, world[1], facing);
        var car1 = MakePiece("Car 1", ballObject.Transform, world[1] - (direction * TrainGeometry.PieceSpacing), facing);
        var car2 = MakePiece("Car 2", ballObject.Transform, world[1] - (direction * TrainGeometry.PieceSpacing * 2), facing);
        var rear = MakePiece("Rear Engine", ballObject.Transform, world[1] - (direction * TrainGeometry.Length), facing);

        var symbol = look.SymbolMesh(mark.Symbol);
        var pieces = new[] { front, car1, car2, rear };
        var dress = new Transform[pieces.Length];
        var axles = new Transform[pieces.Length][];
        var shadows = new Transform[pieces.Length];
        for (var p = 0; p < pieces.Length; p++)
        {
            var engine = p == 0 || p == pieces.Length - 1;
            (dress[p], axles[p]) = engine ? DressEngine(pieces[p], look, body, symbol, coupled: p == 0) : DressCar(pieces[p], look, body, trim);
            shadows[p] = ContactShadow(pieces[p], look, PieceShadow, still: false).Transform;
            AddTouchArea(pieces[p]);
        }

        var trainLook = ballObject.AddComponent<TrainLook>();
        trainLook.Pieces = pieces.Select(p => p.Transform).ToArray();
        trainLook.Dress = dress;
        trainLook.Axles = axles;
        trainLook.Shadows = shadows;
        trainLook.WheelRadius = BoardLook.WheelRadius;
        trainLook.ParkPuff = ParkPuff(parent, world[^1], mark.Color);

        // Each piece trails a coupling of the piece it follows, half a spacing behind that piece along
        // the way it faces, and keeps half a spacing from it: on a curve the coupling swings out as far
        // as the trailing piece cuts in, so the chain stays on its rails where a piece that trailed the
        // other's centre would cut every curve. Engines have one coupling, on the side of the cars; a
        // car has one at each end (its front toward the front engine).
        var frontCoupling = Coupling(front, ahead: false);
        var rearCoupling = Coupling(rear, ahead: false);
        var car1Ahead = Coupling(car1, ahead: true);
        var car1Behind = Coupling(car1, ahead: false);
        var car2Ahead = Coupling(car2, ahead: true);
        var car2Behind = Coupling(car2, ahead: false);
        MakeEngine(front, forward: true, target: car1Ahead, data.ReversedPointIndex);
        MakeEngine(rear, forward: false, target: car2Behind, data.ReversedPointIndex);
        MakeCar(car1, forwardTarget: frontCoupling, reverseTarget: car2Ahead);
        MakeCar(car2, forwardTarget: car1Behind, reverseTarget: rearCoupling);

        tank.partsInfo.Add(new PartsInfo { part = front });
        for (var j = 1; j < TrainGeometry.PieceCount; j++)
        {
            var anchor = new GameObject($"Anchor {j}", ballObject.Transform);
            anchor.Transform.Position = world[1] - (direction * TrainGeometry.PieceSpacing * j);
            tank.partsInfo.Add(new PartsInfo { part = j switch { 1 => car1, 2 => car2, _ => rear }, Position = anchor });
        }
    }

    /// <summary>The footprint of a piece's contact shadow: a little wider and longer than its wheels and body.</summary>
    public static readonly Vector2 PieceShadow = new(0.95f, 0.98f);

    /// <summary>
    /// Height of contact shadows above the table: over the track beds and sleepers, under the rails' tops,
    /// so the light rails still read under a train.
    /// </summary>
    public const float ShadowHeight = 0.036f;

    /// <summary>
    /// A soft contact shadow of <paramref name="size"/> (across, along) under <paramref name="parent"/>, on
    /// the table below it. One that stays put (<paramref name="still"/>) is merged with the board's other
    /// fixed meshes; one that moves follows its parent. It neither casts nor takes the sun's shadow.
    /// </summary>
    public static GameObject ContactShadow(GameObject parent, BoardLook look, Vector2 size, bool still, Vector3 at = default)
    {
        var o = new GameObject("Contact Shadow", parent.Transform);
        o.Transform.LocalPosition = at + new Vector3(0, ShadowHeight, 0);
        o.Transform.LocalScale = new Vector3(size.X, 1f, size.Y);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = look.ContactShadowMesh;
        r.Material = look.ContactShadowMaterial;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        r.Static = still;
        return o;
    }

    private static GameObject MakePiece(string name, Transform parent, Vector3 position, Quaternion rotation)
    {
        var piece = new GameObject(name, parent) { Tag = Engine.PlayerTag };
        piece.Transform.Position = position;
        piece.Transform.Rotation = rotation;
        return piece;
    }

    /// <summary>How far a coupling stands from its piece's centre, and how far the trailing piece keeps from it.</summary>
    public const float CouplingReach = TrainGeometry.PieceSpacing / 2f;

    /// <summary>Rate at which a trailing piece closes on its place: fast enough that the chain holds its shape at any frame rate.</summary>
    public const float FollowSpeed = 60f;

    private static GameObject Coupling(GameObject piece, bool ahead)
    {
        var coupling = new GameObject(ahead ? "Coupling Ahead" : "Coupling Behind", piece.Transform);
        coupling.Transform.LocalPosition = new Vector3(0, 0, ahead ? CouplingReach : -CouplingReach);
        return coupling;
    }

    private static void MakeEngine(GameObject piece, bool forward, GameObject target, int reversedIndex)
    {
        var follower = piece.AddComponent<PathFollower>();
        follower.Reverse = !forward;
        var follow = piece.AddComponent<Lerp_Follow>();
        follow.target = target;
        follow.Rtarget = target;
        follow.followSpeed = FollowSpeed;
        follow.maxPositionsToRecord = 4;
        follow.distanceFromTarget = CouplingReach;
        follow.rotationOffset = new Vector3(0, 180, 0);
        follow.Enabled = !forward;
        var engine = piece.AddComponent<Engine>();
        engine.isForwardEngine = forward;
        engine.DistanceFromTargetReverse = CouplingReach;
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
        follow.followSpeed = FollowSpeed;
        follow.maxPositionsToRecord = 4;
        follow.distanceFromTarget = CouplingReach;
        var part = piece.AddComponent<Part>();
        part.target_Forward = forwardTarget;
        part.Rtarget_Forward = forwardTarget;
        part.target_Reverse = reverseTarget;
        part.Rtarget_Reverse = reverseTarget;
        part.DistanceFromTargetReverse = CouplingReach;
        var shape = piece.AddComponent<SphereCollider>();
        shape.Radius = TrainGeometry.CarRadius;
        shape.Center = new Vector3(0, PieceHeight, 0);
    }

    /// <summary>
    /// An engine facing +z: a dark chassis on two wheel pairs, a boiler with a chimney at the front, a cab
    /// with windows and a light roof carrying the train's symbol at the back, a buffer beam under the
    /// nose. The rear engine is the same engine turned round (its look turns it, see <see cref="TrainLook"/>).
    /// </summary>
    private static (Transform Dress, Transform[] Axles) DressEngine(GameObject piece, BoardLook look, Material body, Mesh symbol, bool coupled)
    {
        var dress = new GameObject("Look", piece.Transform);
        AddMesh(dress, "Chassis", look.Chassis, look.Dark, new Vector3(0, 0.13f, 0));
        AddMesh(dress, "Body", look.EngineBody, body, Vector3.Zero);
        AddMesh(dress, "Boiler Front", look.BoilerFront, look.Dark, new Vector3(0, 0.28f, 0.255f));
        AddMesh(dress, "Chimney", look.Chimney, look.Dark, new Vector3(0, 0.46f, 0.17f));
        AddMesh(dress, "Windows", look.CabWindows, look.Glass, new Vector3(0, 0.35f, -0.14f));
        AddMesh(dress, "Roof", look.CabRoof, look.Roof, new Vector3(0, 0.46f, -0.15f));
        AddMesh(dress, "Symbol", symbol, look.Symbol, new Vector3(0, 0.488f, -0.15f)).Transform.LocalScale = new Vector3(1.3f, 1f, 1.3f);
        AddMesh(dress, "Buffer Beam", look.BufferBeam, look.Dark, new Vector3(0, 0.12f, 0.28f));
        if (coupled)
        {
            AddMesh(dress, "Coupling", look.Coupling, look.Dark, new Vector3(0, 0.12f, -0.3f));
        }

        return (dress.Transform, [Axle(dress, look, 0.15f), Axle(dress, look, -0.15f)]);
    }

    /// <summary>A car facing +z: a body in the train's colour with a window band, a darker roof, wheels and a coupling at the back.</summary>
    private static (Transform Dress, Transform[] Axles) DressCar(GameObject piece, BoardLook look, Material body, Material trim)
    {
        var dress = new GameObject("Look", piece.Transform);
        AddMesh(dress, "Chassis", look.Chassis, look.Dark, new Vector3(0, 0.13f, 0));
        AddMesh(dress, "Body", look.CarBody, body, new Vector3(0, 0.27f, 0));
        AddMesh(dress, "Windows", look.CarWindows, look.Glass, new Vector3(0, 0.3f, 0));
        AddMesh(dress, "Roof", look.CarRoof, trim, new Vector3(0, 0.405f, 0));
        AddMesh(dress, "Coupling", look.Coupling, look.Dark, new Vector3(0, 0.12f, -0.3f));
        return (dress.Transform, [Axle(dress, look, 0.15f), Axle(dress, look, -0.15f)]);
    }

    private static Transform Axle(GameObject dress, BoardLook look, float z)
    {
        var axle = new GameObject("Axle", dress.Transform);
        axle.Transform.LocalPosition = new Vector3(0, BoardLook.WheelRadius, z);
        AddMesh(axle, "Tyres", look.Tyres, look.Dark, Vector3.Zero);
        AddMesh(axle, "Hubs", look.Hubs, look.Hub, Vector3.Zero);
        return axle.Transform;
    }

    /// <summary>Length of a piece's touch area: a little more than the spacing, so neighbouring areas meet.</summary>
    public const float TouchLength = TrainGeometry.PieceSpacing + 0.1f;

    /// <summary>
    /// The area a touch finds a piece by: a box round its whole body, from the table to above the roof,
    /// long enough to meet its neighbours' so that no press between two pieces is lost. It only answers
    /// ray casts; the contacts between trains, zones and props still come from the pieces' own shapes.
    /// </summary>
    private static void AddTouchArea(GameObject piece)
    {
        var area = piece.AddComponent<BoxCollider>();
        area.QueryOnly = true;
        area.Size = new Vector3(0.5f, 0.56f, TouchLength);
        area.Center = new Vector3(0, 0.28f, 0);
    }

    /// <summary>A puff of the train's colour at its hole, played when it parks; it draws on a generator of its own.</summary>
    private static ParticleBurst ParkPuff(Transform set, Vector3 hole, Color color)
    {
        var o = new GameObject("Park Puff", set);
        o.Transform.Position = hole + new Vector3(0, 0.25f, 0);
        var burst = o.AddComponent<ParticleBurst>();
        burst.PlayOnAwake = false;
        burst.Count = 14;
        burst.Color = Color.Lerp(color, Color.White, 0.45f);
        burst.Speed = 1.6f;
        burst.Lifetime = 0.45f;
        burst.Size = 0.14f;
        burst.Gravity = 2f;
        burst.Random = new RandomSource(17);
        o.SetActive(false);
        return burst;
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

    /// <summary>
    /// The template of the hole drawn at the end of each track: a pit under the table's opening, its
    /// inside wall going down to a floor that darkens step by step toward its centre, inside a raised rim.
    /// It hangs from the hole marker, 0.1 above the table.
    /// </summary>
    public static GameObject HoleTemplate(BoardLook look)
    {
        var hole = new GameObject("Hole");
        foreach (var (mesh, material) in look.PitWall)
        {
            AddStatic(hole, "Pit Wall", mesh, material).Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        }

        for (var i = 0; i < look.Pit.Count; i++)
        {
            var (mesh, material) = look.Pit[i];
            AddStatic(hole, i == look.Pit.Count - 1 ? "Inside" : $"Pit {i}", mesh, material).Transform.LocalPosition = new Vector3(0, -0.1f - BoardLook.PitDepth, 0);
        }

        AddStatic(hole, "Rim", look.HoleRim, look.HoleRimMaterial).Transform.LocalPosition = new Vector3(0, -0.085f, 0);
        var rimShadow = AddStatic(hole, "Rim Shadow", look.RimShadow, look.ContactShadowMaterial);
        rimShadow.Transform.LocalPosition = new Vector3(0, -0.1f + 0.008f, 0);
        rimShadow.GetComponent<MeshRenderer>()!.ReceiveShadows = false;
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

    /// <summary>
    /// The level manager's confetti: a burst in each train colour and white, thrown up from above the
    /// board when a level is passed. Its generator is its own, so the game's draws stay as they were.
    /// </summary>
    public static GameObject BuildConfetti(Scene scene)
    {
        var root = scene.CreateRoot("Confetti");
        var colours = TrainPalette.Entries.Select(e => e.Color).Append(Color.White).ToArray();
        for (var i = 0; i < colours.Length; i++)
        {
            var o = new GameObject($"Confetti {i}", root.Transform);
            var burst = o.AddComponent<ParticleBurst>();
            burst.PlayOnAwake = false;
            burst.Count = 18;
            burst.Color = colours[i];
            burst.Speed = 5.5f;
            burst.Lifetime = 1.8f;
            burst.Size = 0.16f;
            burst.Gravity = 5f;
            burst.Random = new RandomSource(101 + i);
            o.SetActive(false);
        }

        root.AddComponent<PassConfetti>();
        return root;
    }

    // One hit effect template per running game, kept across scene loads with the copies it recycles.
    private static readonly RailPark.Engine.ContextLocal<GameObject?> HitEffect = new();

    /// <summary>
    /// The template of the hit effect: a burst of sparks round a bright flash, a little above the table.
    /// Each hit copies it and destroys the copy half a second later; the copies are recycled, and the
    /// template (with its spare copies) is made once per running game, not at every load.
    /// </summary>
    public static GameObject HitEffectTemplate()
    {
        if (HitEffect.Value is { } made)
        {
            return made;
        }

        var effect = new GameObject("Hit Effect") { RecycleCopies = true };
        effect.AddComponent<HitShake>();
        Burst(effect, "Sparks", count: 36, new Color(1f, 0.85f, 0.25f), speed: 2.6f, lifetime: 0.5f, size: 0.3f, gravity: 6f);
        Burst(effect, "Flash", count: 12, new Color(1f, 1f, 0.9f), speed: 1.2f, lifetime: 0.3f, size: 0.45f, gravity: 0f);
        HitEffect.Value = effect;
        return effect;
    }
}
