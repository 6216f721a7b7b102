using System.Globalization;

namespace RailPark.Game;

/// <summary>
/// A playable part of a board (a set's track, start or hole, or a prop) as the box of world points it
/// can fill, heights included, named as a level's author would look for it.
/// </summary>
public sealed record BoardPart(string Name, IReadOnlyList<Vector3> Corners);

/// <summary>Where the main camera stands and how it projects, as the framing sets it up.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, bool Orthographic, float OrthographicSize, float FieldOfView)
{
    public const float NearClip = 0.1f;
    public const float FarClip = 1000f;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The canvas pixel (x right, y down) where the camera shows a world point, as the engine's camera does.</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        var view = Matrix4x4.CreateLookAt(Position, Position + Forward, Up);
        var projection = Orthographic
            ? Matrix4x4.CreateOrthographic(2f * OrthographicSize * Camera.Aspect, 2f * OrthographicSize, NearClip, FarClip)
            : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Camera.Aspect, NearClip, FarClip);
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        var w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        return new Vector2((clip.X / w + 1f) * 0.5f * Camera.ReferenceWidth, (1f - (clip.Y / w)) * 0.5f * Camera.ReferenceHeight);
    }

    /// <summary>The pose a camera stands in now.</summary>
    public static CameraPose Of(Camera camera) =>
        new(camera.Transform.Position, camera.Transform.Rotation, camera.Orthographic, camera.OrthographicSize, camera.FieldOfView);

    /// <summary>The point of the table (height 0) shown at a canvas pixel, in table coordinates; null when the view misses the table.</summary>
    public Vector2? TableAt(Vector2 canvas)
    {
        var view = Matrix4x4.CreateLookAt(Position, Position + Forward, Up);
        var projection = Orthographic
            ? Matrix4x4.CreateOrthographic(2f * OrthographicSize * Camera.Aspect, 2f * OrthographicSize, NearClip, FarClip)
            : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Camera.Aspect, NearClip, FarClip);
        if (!Matrix4x4.Invert(view * projection, out var inverse))
        {
            return null;
        }

        var x = (canvas.X / Camera.ReferenceWidth * 2f) - 1f;
        var y = 1f - (canvas.Y / Camera.ReferenceHeight * 2f);
        var near = Vector4.Transform(new Vector4(x, y, 0f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        if (MathF.Abs(b.Y - a.Y) < 1e-6f)
        {
            return null;
        }

        var t = a.Y / (a.Y - b.Y);
        if (t < 0f)
        {
            return null;
        }

        var hit = a + ((b - a) * t);
        return new Vector2(hit.X, -hit.Z);
    }

    /// <summary>Puts a camera in this pose; the projection kind is the caller's and is not changed.</summary>
    public void ApplyTo(Camera camera)
    {
        camera.Transform.SetPositionAndRotation(Position, Rotation);
        camera.NearClip = NearClip;
        camera.FarClip = FarClip;
        if (camera.Orthographic)
        {
            camera.OrthographicSize = OrthographicSize;
        }
    }
}

/// <summary>
/// Frames a board automatically: the camera looks at the table from the player's side at a fixed
/// elevation, and is placed (and, for the orthographic view, sized) so that every playable part, with
/// its height, lies inside <see cref="HudLayout.BoardArea"/>, between the HUD's rows, as large as the
/// zoom limits allow. The game aims its camera with it and the level checker refuses a board that
/// cannot be framed, naming the part and what would cover it.
/// </summary>
public static class BoardFraming
{
    /// <summary>Elevation of the view above the table, in degrees.</summary>
    public const float Elevation = 50f;

    /// <summary>Closest zoom: canvas pixels per world unit at the board's centre (a board never fills less than this allows).</summary>
    public const float MostPixelsPerUnit = 160f;

    /// <summary>Farthest zoom, so that a standing train stays at least about 60 pixels long in a 540x960 window.</summary>
    public const float FewestPixelsPerUnit = 60f;

    /// <summary>Highest point of a train above the table (the nose arrow of a standing one included).</summary>
    public const float TrainHeight = 1.0f;

    /// <summary>Half the width of what a track carries: its bed and the trains' bodies.</summary>
    public const float TrackHalfWidth = 0.32f;

    /// <summary>How far a hole reaches from its track's end: the rim, its coloured band and the symbol tag past it.</summary>
    public const float HoleReach = 0.8f;

    /// <summary>How far the orthographic camera stands back from the board.</summary>
    public const float StandOff = 40f;

    /// <summary>The direction the camera looks in: from the player's side, down at <see cref="Elevation"/>.</summary>
    public static Quaternion Rotation { get; } = MathUtil.LookRotation(
        new Vector3(0f, -MathF.Sin(Elevation * MathUtil.Deg2Rad), -MathF.Cos(Elevation * MathUtil.Deg2Rad)), Vector3.UnitY);

    /// <summary>The playable parts of a level: per set its track, its start and its hole, then each prop.</summary>
    public static IReadOnlyList<BoardPart> PartsOf(LevelData level)
    {
        var parts = new List<BoardPart>();
        for (var i = 0; i < level.Sets.Count; i++)
        {
            var set = level.Sets[i];
            var track = set.Track;
            var name = "set " + i.ToString(CultureInfo.InvariantCulture);

            // A train may stand or run anywhere on its track, so the whole track is as tall as a train.
            var corners = new List<Vector3>();
            for (var k = 0; k + 1 < track.Count; k++)
            {
                var a = track[k];
                var b = track[k + 1];
                var along = b - a;
                if (along.LengthSquared() < 1e-10f)
                {
                    continue;
                }

                // The first leg reaches back to the buffer stop behind the start.
                along = Vector2.Normalize(along);
                var behind = k == 0 ? MathF.Max(TrackHalfWidth, BoardBuilder.BufferGap + 0.12f) : TrackHalfWidth;
                Box(corners, Corners(a - (along * behind), b + (along * TrackHalfWidth), TrackHalfWidth), 0f, TrainHeight);
            }

            parts.Add(new BoardPart(name + "'s track", corners));

            // The standing train: from its front engine back along the first leg by the train's length.
            var first = track[1] - track[0];
            var back = first.LengthSquared() < 1e-10f ? Vector2.UnitY : Vector2.Normalize(first);
            var nose = track[1] + (back * TrackHalfWidth);
            var tail = track[1] - (back * (TrainGeometry.Length + TrackHalfWidth));
            var start = new List<Vector3>();
            Box(start, Corners(tail, nose, TrackHalfWidth), 0f, TrainHeight);
            parts.Add(new BoardPart(name + "'s start", start));

            var end = track[^1];
            var reach = MathF.Max(HoleReach, set.HoleRadius);
            var hole = new List<Vector3>();
            Box(hole, [end + new Vector2(-reach, -reach), end + new Vector2(reach, -reach), end + new Vector2(reach, reach), end + new Vector2(-reach, reach)], 0f, TrainHeight);
            parts.Add(new BoardPart(name + "'s hole", hole));
        }

        for (var j = 0; j < level.Props.Count; j++)
        {
            var prop = level.Props[j];
            var box = new List<Vector3>();
            foreach (var (rect, height) in prop.Kind.Framed(prop))
            {
                Box(box, Corners(rect), 0f, height);
            }

            var name = $"prop {j.ToString(CultureInfo.InvariantCulture)} ({prop.Kind.Type})";
            parts.Add(new BoardPart(name, box));
        }

        return parts;
    }

    /// <summary>The pose that frames these parts, for the orthographic view or for a perspective view of this field of view.</summary>
    public static CameraPose Frame(IReadOnlyList<BoardPart> parts, bool orthographic, float fieldOfView)
    {
        var right = Vector3.Transform(Vector3.UnitX, Rotation);
        var up = Vector3.Transform(Vector3.UnitY, Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation);
        var area = HudLayout.BoardArea;

        // The area in normalised device coordinates (x right, y up, -1..1).
        var x0 = (area.Left / Camera.ReferenceWidth * 2f) - 1f;
        var x1 = (area.Right / Camera.ReferenceWidth * 2f) - 1f;
        var y0 = 1f - (area.Bottom / Camera.ReferenceHeight * 2f);
        var y1 = 1f - (area.Top / Camera.ReferenceHeight * 2f);

        // Every point in the camera's axes.
        var points = new List<Vector3>();
        foreach (var part in parts)
        {
            foreach (var c in part.Corners)
            {
                points.Add(new Vector3(Vector3.Dot(c, right), Vector3.Dot(c, up), Vector3.Dot(c, forward)));
            }
        }

        if (points.Count == 0)
        {
            points.Add(Vector3.Zero);
        }

        var halfHeight = Camera.ReferenceHeight / 2f;
        var centreDepth = (points.Min(p => p.Z) + points.Max(p => p.Z)) / 2f;
        if (orthographic)
        {
            var minX = points.Min(p => p.X);
            var maxX = points.Max(p => p.X);
            var minY = points.Min(p => p.Y);
            var maxY = points.Max(p => p.Y);
            var needed = MathF.Max((maxX - minX) / ((x1 - x0) * Camera.Aspect), (maxY - minY) / (y1 - y0));
            var size = Math.Clamp(needed, halfHeight / MostPixelsPerUnit, halfHeight / FewestPixelsPerUnit);
            var cx = ((minX + maxX) / 2f) - (size * Camera.Aspect * (x0 + x1) / 2f);
            var cy = ((minY + maxY) / 2f) - (size * (y0 + y1) / 2f);
            var cz = points.Min(p => p.Z) - StandOff;
            return new CameraPose((right * cx) + (up * cy) + (forward * cz), Rotation, true, size, fieldOfView);
        }

        // Perspective: a point in the area satisfies x0 <= (x - cx) / ((z - cz) t a) <= x1, and the same
        // for y; for a camera depth cz each axis leaves an interval of positions, which grows as the camera
        // backs off. The closest depth where both intervals are open frames the board as large as it goes.
        var t = MathF.Tan(Math.Clamp(fieldOfView, 1f, 170f) * MathUtil.Deg2Rad / 2f);
        var a = Camera.Aspect;
        var nearest = points.Min(p => p.Z);
        float Gap(float cz, out float cx, out float cy)
        {
            var loX = float.MinValue;
            var hiX = float.MaxValue;
            var loY = float.MinValue;
            var hiY = float.MaxValue;
            foreach (var p in points)
            {
                var d = p.Z - cz;
                loX = MathF.Max(loX, p.X - (x1 * t * a * d));
                hiX = MathF.Min(hiX, p.X - (x0 * t * a * d));
                loY = MathF.Max(loY, p.Y - (y1 * t * d));
                hiY = MathF.Min(hiY, p.Y - (y0 * t * d));
            }

            cx = (loX + hiX) / 2f;
            cy = (loY + hiY) / 2f;
            return MathF.Min(hiX - loX, hiY - loY);
        }

        // Pixels per unit at the board's centre for a camera at depth cz: halfHeight / ((centre - cz) t).
        var closest = centreDepth - (halfHeight / (MostPixelsPerUnit * t));
        var farthest = centreDepth - (halfHeight / (FewestPixelsPerUnit * t));
        closest = MathF.Min(closest, nearest - 1f);
        var lo = farthest;
        var hi = closest;
        if (Gap(hi, out _, out _) < 0f)
        {
            for (var i = 0; i < 60; i++)
            {
                var mid = (lo + hi) / 2f;
                if (Gap(mid, out _, out _) >= 0f)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }
        }
        else
        {
            lo = hi;
        }

        Gap(lo, out var px, out var py);

        // Within the open intervals, centre the board in the area on the screen, where perspective makes
        // the near side larger than the far side.
        (float Min, float Max) Ndc(float cx, float cy, bool horizontal)
        {
            var min = float.MaxValue;
            var max = float.MinValue;
            foreach (var p in points)
            {
                var d = p.Z - lo;
                var v = horizontal ? (p.X - cx) / (d * t * a) : (p.Y - cy) / (d * t);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }

            return (min, max);
        }

        float Centre(float from, float to, Func<float, float> imbalance)
        {
            for (var i = 0; i < 50; i++)
            {
                var mid = (from + to) / 2f;
                if (imbalance(mid) > 0f)
                {
                    from = mid;
                }
                else
                {
                    to = mid;
                }
            }

            return (from + to) / 2f;
        }

        var span = MathF.Max(1f, (points.Max(p => p.Z) - lo) * t * 4f);
        var y = py;
        px = Centre(px - span, px + span, cx => { var (min, max) = Ndc(cx, y, true); return (min - x0) - (x1 - max); });
        var x = px;
        py = Centre(py - span, py + span, cy => { var (min, max) = Ndc(x, cy, false); return (min - y0) - (y1 - max); });
        // The orthographic size that shows the board's centre at the same scale.
        return new CameraPose((right * px) + (up * py) + (forward * lo), Rotation, false, (centreDepth - lo) * t, fieldOfView);
    }

    /// <summary>The pose that frames a level.</summary>
    public static CameraPose Frame(LevelData level, bool orthographic, float fieldOfView) =>
        Frame(PartsOf(level), orthographic, fieldOfView);

    /// <summary>The canvas rectangle a part covers as the camera shows it.</summary>
    public static UiRect Shown(BoardPart part, CameraPose pose)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in part.Corners)
        {
            var p = pose.WorldToCanvas(c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return UiRect.FromMinMax(min, max);
    }

    /// <summary>Where a part is hidden in this pose ("under" the first HUD control over it, or "off the screen"); null when it shows whole.</summary>
    public static string? CoveredBy(BoardPart part, CameraPose pose)
    {
        var shown = Shown(part, pose);
        foreach (var (name, rect) in HudLayout.Covers)
        {
            if (shown.Overlaps(rect))
            {
                return "under " + name;
            }
        }

        var screen = new UiRect(0f, 0f, Camera.ReferenceWidth, Camera.ReferenceHeight);
        return shown.Intersect(screen) == shown ? null : "off the screen";
    }

    /// <summary>
    /// Why a level cannot be framed with nothing playable under the HUD, in the orthographic view the
    /// game uses: every part that would be hidden and what would hide it. Null when the board frames.
    /// </summary>
    public static string? Problem(LevelData level)
    {
        var parts = PartsOf(level);
        var pose = Frame(parts, orthographic: true, level.CameraFov);
        var hidden = new List<string>();
        foreach (var part in parts)
        {
            if (CoveredBy(part, pose) is { } cover)
            {
                hidden.Add($"{part.Name} would lie {cover}");
            }
        }

        return hidden.Count == 0 ? null : string.Join("; ", hidden) + " (the board is too large to frame between the HUD rows)";
    }

    /// <summary>
    /// Where a round ornament of this radius and height can stand on the table in this view: inside the
    /// board's area and clear of every playable part, as near the area's bottom-right corner as can be;
    /// null when the board leaves no such room.
    /// </summary>
    public static Vector2? ClearSpot(IReadOnlyList<BoardPart> parts, CameraPose pose, float radius, float height)
    {
        const float Gap = 12f;
        var area = HudLayout.BoardArea;
        // Each box of a part on its own (a track's legs, a pad and its block), so that an L-shaped track
        // does not claim the whole corner it turns round.
        var taken = parts.SelectMany(p => p.Corners.Chunk(BoxCorners)).Select(c => Shown(new BoardPart("", c), pose)).ToArray();
        var corner = new Vector2(area.Right, area.Bottom);
        Vector2? best = null;
        var bestDistance = float.MaxValue;
        const int Columns = 12;
        const int Rows = 18;
        for (var i = 0; i <= Columns; i++)
        {
            for (var j = 0; j <= Rows; j++)
            {
                var canvas = new Vector2(area.Left + (area.Width * i / Columns), area.Top + (area.Height * j / Rows));
                var distance = Vector2.Distance(canvas, corner);
                if (distance >= bestDistance || pose.TableAt(canvas) is not { } spot)
                {
                    continue;
                }

                var box = new List<Vector3>();
                Box(box, [spot + new Vector2(-radius, -radius), spot + new Vector2(radius, -radius), spot + new Vector2(radius, radius), spot + new Vector2(-radius, radius)], 0f, height);
                var shown = Shown(new BoardPart("ornament", box), pose);
                if (shown.Left < area.Left || shown.Right > area.Right || shown.Top < area.Top || shown.Bottom > area.Bottom)
                {
                    continue;
                }

                var padded = new UiRect(shown.X - Gap, shown.Y - Gap, shown.Width + (2f * Gap), shown.Height + (2f * Gap));
                if (taken.Any(t => t.Overlaps(padded)))
                {
                    continue;
                }

                best = spot;
                bestDistance = distance;
            }
        }

        return best;
    }

    private static Vector2[] Corners(Vector2 from, Vector2 to, float halfWidth)
    {
        var d = to - from;
        var side = d.LengthSquared() < 1e-10f ? new Vector2(halfWidth, 0f) : Vector2.Normalize(new Vector2(-d.Y, d.X)) * halfWidth;
        return [from + side, to + side, to - side, from - side];
    }

    private static Vector2[] Corners(TableRect r)
    {
        var angle = r.Angle * MathUtil.Deg2Rad;
        var ax = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (r.Size.X / 2f);
        var ay = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * (r.Size.Y / 2f);
        return [r.At - ax - ay, r.At + ax - ay, r.At + ax + ay, r.At - ax + ay];
    }

    /// <summary>Corners of one box of a part: four on the table, each at two heights.</summary>
    private const int BoxCorners = 8;

    /// <summary>Adds the table corners raised to the two heights, in world coordinates.</summary>
    private static void Box(List<Vector3> into, Vector2[] table, float bottom, float top)
    {
        foreach (var c in table)
        {
            var w = SetData.ToWorld(c);
            into.Add(w + new Vector3(0f, bottom, 0f));
            into.Add(w + new Vector3(0f, top, 0f));
        }
    }
}
