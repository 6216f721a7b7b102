using System.Reflection;
using RailPark.Engine.Core;

namespace RailPark.Tests.Shared;

/// <summary>
/// Compares two components of one type field by field, the engine's own fields included: a recycled
/// copy must come back exactly as a fresh copy of the same template would be, so a field that a reset
/// forgets shows up here.
/// </summary>
internal static class CopyStateChecks
{
    /// <param name="fresh">A component of a copy made anew from the template.</param>
    /// <param name="recycled">The same component of a recycled copy of that template.</param>
    /// <param name="skip">Fields that hold a buffer of the copy's own (compared by the caller, if at all).</param>
    public static void AssertSameState(Component fresh, Component recycled, params string[] skip)
    {
        Assert.Equal(fresh.GetType(), recycled.GetType());
        for (var t = fresh.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The owner differs by design (each copy has objects of its own), and so may the place in
                // the per-frame list, which depends on what else came and went.
                if (f.Name is "owner" or "<UpdateSlot>k__BackingField" || skip.Contains(f.Name))
                {
                    continue;
                }

                var a = f.GetValue(fresh);
                var b = f.GetValue(recycled);
                if (f.FieldType.IsValueType || f.FieldType == typeof(string))
                {
                    Assert.True(Equals(a, b), $"{t.Name}.{f.Name}: a fresh copy has {a}, the recycled one {b}");
                }
                else
                {
                    Assert.True(ReferenceEquals(a, b), $"{t.Name}.{f.Name}: a fresh copy and the recycled one refer to different objects");
                }
            }
        }
    }
}
