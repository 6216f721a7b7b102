using System.Numerics;
using System.Runtime.Intrinsics;
using RailPark.Engine.Core;

namespace RailPark.Engine.Physics;

/// <summary>
/// The broad phase of the contact step: a sort-and-sweep of the placed shapes' world bounds along the
/// world axis on which they are spread widest, starting from the last step's order; only pairs with a
/// trigger are tested further, and the pairs found are sorted by their key (the two shapes'
/// registration numbers) into the step's contact buffer.
/// </summary>
public sealed partial class PhysicsWorld
{
    private float[] sweepKeys = new float[InitialCapacity];
    private int[] sweepOrder = new int[InitialCapacity];
    private float[] sweepEnds = new float[InitialCapacity];
    private Vector128<float>[] sortedMin = new Vector128<float>[InitialCapacity];
    private Vector128<float>[] sortedMax = new Vector128<float>[InitialCapacity];
    private GameObject[] sortedObject = new GameObject[InitialCapacity];

    // The last step's sweep order, the starting point of this step's sort.
    private Collider[] lastOrder = new Collider[InitialCapacity];
    private int lastOrderCount;
    private int lastAxis = -1;

    // The step's contacts in the order the sweep finds them, and their sort keys.
    private Contact[] foundRaw = new Contact[InitialCapacity];
    private long[] foundKeys = new long[InitialCapacity];
    private int[] foundOrder = new int[InitialCapacity];

    // The keys of the pairs of the last sort in the order the sweep found them; foundOrder still holds
    // that sort's order.
    private long[] sortedFoundKeys = new long[InitialCapacity];
    private int sortedFoundCount = -1;
    private int[] openTriggerList = new int[InitialCapacity];
    private int[] openSolidList = new int[InitialCapacity];

    /// <summary>Makes every sweep buffer hold at least <paramref name="size"/> shapes.</summary>
    private void GrowSweep(int size)
    {
        sweepKeys = new float[size];
        sweepOrder = new int[size];
        sweepEnds = new float[size];
        sortedMin = new Vector128<float>[size];
        sortedMax = new Vector128<float>[size];
        sortedObject = new GameObject[size];
        openTriggerList = new int[size];
        openSolidList = new int[size];
        Array.Resize(ref lastOrder, size);
    }

    private void FindContacts()
    {
        var m = placedCount;
        if (m < 2)
        {
            return;
        }

        var axis = SweepAxis();
        SortForSweep(axis);
        for (var i = 0; i < m; i++)
        {
            ref readonly var p = ref placed[sweepOrder[i]];
            sweepEnds[i] = Along(p.Max, axis);
            sortedMin[i] = p.Min.AsVector128();
            sortedMax[i] = p.Max.AsVector128();
            sortedObject[i] = placedObject[sweepOrder[i]];
        }

        // Shapes are taken in order of their bounds' low end. Two shapes overlap on the sweep axis
        // when the later one starts before the earlier one ends, so each shape is tested against
        // the earlier ones still open: the open triggers always, the open solids only when it is a
        // trigger itself (two solids never make contact). A shape whose end the sweep has passed is
        // dropped from its open list for good.
        var openTriggers = 0;
        var openSolids = 0;
        for (var s = 0; s < m; s++)
        {
            openTriggers = TestOpen(openTriggerList, openTriggers, s);
            if (placedTrigger[sweepOrder[s]])
            {
                openSolids = TestOpen(openSolidList, openSolids, s);
                openTriggerList[openTriggers++] = s;
            }
            else
            {
                openSolidList[openSolids++] = s;
            }
        }

        Array.Clear(sortedObject, 0, m);

        // Pair order: by key, that is by the two shapes' registration numbers. Keys are unique, so pairs
        // found in the very order of the last step's sort in the same order again; from step to step the
        // sweep mostly finds the same pairs in the same order.
        var sameOrder = foundCount == sortedFoundCount;
        for (var i = 0; i < foundCount && sameOrder; i++)
        {
            sameOrder = foundRaw[i].Key == sortedFoundKeys[i];
        }

        if (!sameOrder)
        {
            for (var i = 0; i < foundCount; i++)
            {
                var key = foundRaw[i].Key;
                foundKeys[i] = key;
                sortedFoundKeys[i] = key;
                foundOrder[i] = i;
            }

            foundKeys.AsSpan(0, foundCount).Sort(foundOrder.AsSpan(0, foundCount));
            sortedFoundCount = foundCount;
        }

        EnsureCapacity(ref found, foundCount);
        for (var i = 0; i < foundCount; i++)
        {
            found[i] = foundRaw[foundOrder[i]];
        }

        Array.Clear(foundRaw, 0, foundCount);
    }

    /// <summary>The world axis on which the centres of the shapes' bounds are spread widest (or about as wide as the widest).</summary>
    private int SweepAxis()
    {
        var m = placedCount;
        var mean = Vector3.Zero;
        for (var i = 0; i < m; i++)
        {
            mean += placed[i].Min + placed[i].Max;
        }

        mean /= 2f * m;
        var spread = Vector3.Zero;
        for (var i = 0; i < m; i++)
        {
            var d = ((placed[i].Min + placed[i].Max) * 0.5f) - mean;
            spread += d * d;
        }

        var widest = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;

        // Keep the last axis unless another is clearly wider: a change of axis costs a full sort.
        return lastAxis >= 0 && Along(spread, lastAxis) * 1.25f >= Along(spread, widest) ? lastAxis : widest;
    }

    /// <summary>
    /// Orders the placed shapes by the low end of their bounds on the axis. Shapes move little from
    /// one step to the next, so the last step's order (shapes that have left dropped, new ones at
    /// the end) is nearly sorted and an insertion sort finishes it in about one pass; a sort that
    /// takes too many moves (after a teleport or a change of axis) is handed to a general sort.
    /// </summary>
    private void SortForSweep(int axis)
    {
        var m = placedCount;
        var n = 0;
        if (axis == lastAxis)
        {
            for (var k = 0; k < lastOrderCount; k++)
            {
                var c = lastOrder[k];
                if (c.PlacedStep == stepNumber && c.OrderStep != stepNumber && c.PlacedIndex < m && placedCollider[c.PlacedIndex] == c)
                {
                    c.OrderStep = stepNumber;
                    sweepOrder[n++] = c.PlacedIndex;
                }
            }
        }

        for (var i = 0; i < m; i++)
        {
            if (placedCollider[i].OrderStep != stepNumber)
            {
                sweepOrder[n++] = i;
            }
        }

        for (var i = 0; i < m; i++)
        {
            sweepKeys[i] = Along(placed[sweepOrder[i]].Min, axis);
        }

        var budget = (8 * m) + 64;
        for (var i = 1; i < m; i++)
        {
            var key = sweepKeys[i];
            var item = sweepOrder[i];
            var j = i - 1;
            while (j >= 0 && sweepKeys[j] > key)
            {
                sweepKeys[j + 1] = sweepKeys[j];
                sweepOrder[j + 1] = sweepOrder[j];
                j--;
                budget--;
            }

            sweepKeys[j + 1] = key;
            sweepOrder[j + 1] = item;
            if (budget < 0)
            {
                Array.Sort(sweepKeys, sweepOrder, 0, m);
                break;
            }
        }

        for (var k = 0; k < m; k++)
        {
            lastOrder[k] = placedCollider[sweepOrder[k]];
        }

        Array.Clear(lastOrder, m, Math.Max(0, lastOrderCount - m));
        lastOrderCount = m;
        lastAxis = axis;
    }

    /// <summary>
    /// Tests the shape at sweep position s against the open shapes of one list (sweep positions),
    /// dropping those that end before it starts; returns the new count.
    /// </summary>
    private int TestOpen(int[] open, int count, int s)
    {
        var start = sweepKeys[s];
        var minQ = sortedMin[s];
        var maxQ = sortedMax[s];
        var objectQ = sortedObject[s];
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var ps = open[r];
            if (sweepEnds[ps] < start)
            {
                continue;
            }

            open[w++] = ps;
            if (sortedObject[ps] == objectQ ||
                !Vector128.LessThanOrEqualAll(sortedMin[ps], maxQ) ||
                !Vector128.LessThanOrEqualAll(minQ, sortedMax[ps]))
            {
                continue;
            }

            var p = sweepOrder[ps];
            var q = sweepOrder[s];
            if (!ShapeMath.Overlap(placed[p], placed[q]))
            {
                continue;
            }

            var cp = placedCollider[p];
            var cq = placedCollider[q];
            if (foundCount == foundRaw.Length)
            {
                GrowFound();
            }

            foundRaw[foundCount++] = cp.Serial < cq.Serial ? new Contact(cp, cq) : new Contact(cq, cp);
        }

        return w;
    }

    private static float Along(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private void GrowFound()
    {
        var size = foundRaw.Length * 2;
        Array.Resize(ref foundRaw, size);
        foundKeys = new long[size];
        foundOrder = new int[size];
        sortedFoundKeys = new long[size];
        sortedFoundCount = -1;
    }
}
