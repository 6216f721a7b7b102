using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.Physics;

/// <summary>
/// The collision shapes of one context: ray casts against them, and trigger contacts between them
/// stepped once a frame.
/// <para>
/// Contacts. A pair of shapes on two different objects, at least one of them a trigger, is in
/// contact while the two overlap (touching counts). Each step finds the pairs in contact now and
/// compares them with those of the previous step: a new pair calls <c>OnTriggerEnter</c>, a pair
/// that no longer overlaps calls <c>OnTriggerExit</c>, on every behaviour of both objects; each
/// object is handed the other object's shape. Behaviours are called whether or not they are
/// enabled, as long as they are alive.
/// </para>
/// <para>
/// Order, stable from run to run: all leaves of a step go before all enters. Within each group
/// pairs go by the registration number of their earlier-registered shape, then by that of the
/// other shape (a shape is numbered when it joins the world, that is when it is enabled on an
/// active object; one that leaves and joins again gets a new number). For one pair the behaviours
/// of the earlier-registered shape's object are called first, in component order, then those of
/// the other object.
/// </para>
/// <para>
/// A shape that leaves the world (disabled, its object deactivated or destroyed) while in contact
/// ends its contacts silently: no leave is sent, neither to it nor to the other side. The objects
/// involved may be half torn down by then, and a leave would ask them to react to a shape that is
/// gone. A shape that comes back starts afresh and enters whatever it overlaps on the next step.
/// Likewise, a call still due in a step is skipped when one of its two shapes left the world
/// during an earlier call of the same step. Destruction itself waits for the end of the frame, so
/// an object destroyed from a callback still receives the rest of the step's calls.
/// </para>
/// <para>
/// The broad phase, which finds the pairs in contact, stands in PhysicsWorld.BroadPhase.cs. Every
/// buffer is kept between steps and only grows, so a steady scene steps without allocating.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int InitialCapacity = 64;

    private readonly EngineContext context;
    private readonly List<Collider?> shapes = [];
    private int holes;
    private int nextSerial;

    // Per step: the shapes placed in the world, indexed by their live position.
    private WorldShape[] placed = new WorldShape[InitialCapacity];
    private Collider[] placedCollider = new Collider[InitialCapacity];
    private GameObject[] placedObject = new GameObject[InitialCapacity];
    private bool[] placedTrigger = new bool[InitialCapacity];
    private int placedCount;

    // The shapes the last step placed, with their registration numbers and placements: a step that
    // places the very same shapes in the very same places finds the very same contacts.
    private Collider?[] lastPlaced = new Collider?[InitialCapacity];
    private int[] lastSerial = new int[InitialCapacity];
    private int[] lastStamp = new int[InitialCapacity];
    private bool[] lastTrigger = new bool[InitialCapacity];
    private int lastPlacedCount = -1;
    private int stepNumber;

    // Contacts of the last step, sorted by pair key, and the buffer this step fills.
    private Contact[] contacts = new Contact[InitialCapacity];
    private int contactCount;
    private Contact[] found = new Contact[InitialCapacity];
    private int foundCount;

    private Contact[] exits = new Contact[InitialCapacity];
    private int exitCount;
    private Contact[] enters = new Contact[InitialCapacity];
    private int enterCount;

    internal PhysicsWorld(EngineContext context) => this.context = context;

    internal EngineContext Context => context;

    /// <summary>Shapes currently in the world.</summary>
    public int ShapeCount => shapes.Count - holes;

    /// <summary>Pairs in contact after the last step whose shapes are both still in the world.</summary>
    public int ContactCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < contactCount; i++)
            {
                if (contacts[i].IsCurrent)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Whether the two shapes were in contact at the last step and both are still in the world.</summary>
    public bool IsTouching(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.Serial < 0 || b.Serial < 0 || a == b)
        {
            return false;
        }

        var key = Contact.KeyOf(a.Serial, b.Serial);
        int lo = 0, hi = contactCount - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var k = contacts[mid].Key;
            if (k == key)
            {
                var c = contacts[mid];
                return c.IsCurrent && (c.A == a || c.A == b);
            }

            if (k < key)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return false;
    }

    // --- Membership --------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.IsInWorld)
        {
            return;
        }

        c.Joined(this, nextSerial++);
        c.Slot = shapes.Count;
        shapes.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.Slot >= 0 && c.Slot < shapes.Count && shapes[c.Slot] == c)
        {
            shapes[c.Slot] = null;
            holes++;
        }

        // Contacts that name this shape no longer match its registration number; the next step drops them.
        c.Left();
    }

    private void CompactShapes()
    {
        SlotList.Compact(shapes, ref holes, static (c, slot) => c.Slot = slot);
    }

    // --- Ray casts ---------------------------------------------------------------------------------

    /// <summary>
    /// The nearest shape the ray enters within <paramref name="maxDistance"/>, among shapes in the
    /// world whose object's layer is in <paramref name="layerMask"/>; triggers count unless
    /// <paramref name="includeTriggers"/> is false. Shapes are placed where their objects are at the
    /// time of the call. A ray that starts inside a shape does not hit that shape. Of two hits at the
    /// same distance the earlier-registered shape wins.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = true)
    {
        hit = default;
        var dir = ray.Direction;
        var len = dir.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f))
        {
            return false;
        }

        dir /= len;
        var inverseDir = Vector3.One / dir;
        var origin = ray.Origin;
        Collider? best = null;
        var bestDistance = maxDistance;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i < shapes.Count; i++)
        {
            var c = shapes[i];
            if (c is null || (!includeTriggers && c.IsTrigger) || !InMask(c.GameObject.Layer, layerMask) || !c.IsActiveAndEnabled)
            {
                continue;
            }

            ref readonly var shape = ref c.Place();
            if (ShapeMath.RayMissesBounds(shape, origin, inverseDir, bestDistance))
            {
                continue;
            }

            if (ShapeMath.Ray(shape, origin, dir, out var d, out var n) && (d < bestDistance || (best is null && d <= bestDistance)))
            {
                best = c;
                bestDistance = d;
                bestNormal = n;
            }
        }

        if (best is null)
        {
            return false;
        }

        hit = new RaycastHit(best, origin + (dir * bestDistance), bestDistance, bestNormal);
        return true;
    }

    public bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = true) =>
        Raycast(ray, out _, maxDistance, layerMask, includeTriggers);

    private static bool InMask(int layer, int mask) => (uint)layer < 32u && (mask & (1 << layer)) != 0;

    /// <summary>Whether two shapes overlap where their objects are now (touching counts), in or out of a world.</summary>
    internal static bool Overlaps(Collider a, Collider b)
    {
        var sa = a.Place();
        var sb = b.Place();
        return ShapeMath.BoundsOverlap(sa, sb) && ShapeMath.Overlap(sa, sb);
    }

    // --- Step --------------------------------------------------------------------------------------

    /// <summary>The physics phase of a frame: places every shape, finds the contacts and sends enters and leaves.</summary>
    internal void Step()
    {
        stepNumber++;
        CompactShapes();

        // When nothing moved, joined, left or changed kind, the last step's contacts stand as they are:
        // no pair begins or ends.
        if (!PlaceShapes())
        {
            FindContacts();
            CompareContacts();
            (contacts, found) = (found, contacts);
            (contactCount, foundCount) = (foundCount, contactCount);
            Array.Clear(found, 0, foundCount);
            foundCount = 0;
        }

        Array.Clear(placedCollider, 0, placedCount);
        Array.Clear(placedObject, 0, placedCount);

        // The calls run last, over buffers of their own: whatever they do to the world (shapes
        // leaving, joining or moving) takes effect on the next step. A call that throws ends the
        // step's calls; the contacts stand as found.
        try
        {
            for (var i = 0; i < exitCount; i++)
            {
                Send(exits[i], enter: false);
            }

            for (var i = 0; i < enterCount; i++)
            {
                Send(enters[i], enter: true);
            }
        }
        finally
        {
            Array.Clear(exits, 0, exitCount);
            Array.Clear(enters, 0, enterCount);
            exitCount = 0;
            enterCount = 0;
        }
    }

    /// <summary>Places every shape of the step; true when they are the shapes of the last step, placed as then.</summary>
    private bool PlaceShapes()
    {
        var n = shapes.Count;
        if (placed.Length < n)
        {
            var size = Math.Max(n, placed.Length * 2);
            Array.Resize(ref placed, size);
            placedCollider = new Collider[size];
            placedObject = new GameObject[size];
            placedTrigger = new bool[size];
            Array.Resize(ref lastPlaced, size);
            Array.Resize(ref lastSerial, size);
            Array.Resize(ref lastStamp, size);
            Array.Resize(ref lastTrigger, size);
            GrowSweep(size);
        }

        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var c = shapes[i]!;
            if (c.QueryOnly || !c.IsAlive || !c.IsActiveAndEnabled)
            {
                continue;
            }

            ref readonly var shape = ref c.Place();
            if (!float.IsFinite(shape.Min.X + shape.Min.Y + shape.Min.Z + shape.Max.X + shape.Max.Y + shape.Max.Z))
            {
                // Placed at infinity or at no number: in contact with nothing.
                continue;
            }

            // The slot still holds this very placement when the last step put the same shape, placed as
            // now, at the same index.
            if (m >= lastPlacedCount || lastPlaced[m] != c || lastStamp[m] != c.PlaceStamp)
            {
                placed[m] = shape;
            }

            placedCollider[m] = c;
            placedObject[m] = c.GameObject;
            placedTrigger[m] = c.IsTrigger;
            c.PlacedIndex = m;
            c.PlacedStep = stepNumber;
            m++;
        }

        placedCount = m;
        var same = m == lastPlacedCount;
        for (var i = 0; i < m && same; i++)
        {
            var c = placedCollider[i];
            same = lastPlaced[i] == c && lastSerial[i] == c.Serial && lastStamp[i] == c.PlaceStamp && lastTrigger[i] == placedTrigger[i];
        }

        if (!same)
        {
            for (var i = 0; i < m; i++)
            {
                var c = placedCollider[i];
                lastPlaced[i] = c;
                lastSerial[i] = c.Serial;
                lastStamp[i] = c.PlaceStamp;
                lastTrigger[i] = placedTrigger[i];
            }

            Array.Clear(lastPlaced, m, Math.Max(0, lastPlacedCount - m));
            lastPlacedCount = m;
        }

        return same;
    }

    private static void EnsureCapacity(ref Contact[] buffer, int count)
    {
        if (buffer.Length < count)
        {
            Array.Resize(ref buffer, Math.Max(count, buffer.Length * 2));
        }
    }

    /// <summary>Walks the last step's contacts and this step's side by side, both sorted by pair key.</summary>
    private void CompareContacts()
    {
        int i = 0, j = 0;
        while (i < contactCount || j < foundCount)
        {
            if (j >= foundCount || (i < contactCount && contacts[i].Key < found[j].Key))
            {
                // Ended; a leave only if both shapes are still the ones that made the contact.
                if (contacts[i].IsCurrent)
                {
                    Add(ref exits, ref exitCount, contacts[i]);
                }

                i++;
            }
            else if (i >= contactCount || found[j].Key < contacts[i].Key)
            {
                Add(ref enters, ref enterCount, found[j]);
                j++;
            }
            else
            {
                i++;
                j++;
            }
        }
    }

    private static void Send(in Contact contact, bool enter)
    {
        var a = contact.A;
        var b = contact.B;
        Notify(a.GameObject, b, contact, enter);
        Notify(b.GameObject, a, contact, enter);
    }

    private static void Notify(GameObject target, Collider other, in Contact contact, bool enter)
    {
        // Components added by a call are not called for this contact; destruction waits for the
        // end of the frame, so the list only grows while the calls run.
        var list = target.ComponentList;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            if (!contact.IsCurrent)
            {
                return;
            }

            if (list[i] is Behaviour b && b.IsAlive && b.Hooks.HasTriggers)
            {
                if (enter)
                {
                    b.CallTriggerEnter(other);
                }
                else
                {
                    b.CallTriggerExit(other);
                }
            }
        }
    }

    private static void Add(ref Contact[] buffer, ref int count, in Contact item)
    {
        if (count == buffer.Length)
        {
            Array.Resize(ref buffer, buffer.Length * 2);
        }

        buffer[count++] = item;
    }

    /// <summary>Two shapes in contact, the earlier-registered first, with the registration numbers they had then.</summary>
    private readonly struct Contact
    {
        public Contact(Collider a, Collider b)
        {
            A = a;
            B = b;
            Key = KeyOf(a.Serial, b.Serial);
        }

        public Collider A { get; }

        public Collider B { get; }

        /// <summary>The two registration numbers, lower in the high half: sorting by key sorts by the first shape, then the second.</summary>
        public long Key { get; }

        /// <summary>Both shapes are still in the world under the registration that made the contact.</summary>
        public bool IsCurrent => A.Serial == (int)(Key >> 32) && B.Serial == (int)(Key & 0xFFFFFFFF);

        public static long KeyOf(int s1, int s2) => s1 < s2 ? ((long)s1 << 32) | (uint)s2 : ((long)s2 << 32) | (uint)s1;
    }
}
