using System.Numerics;

namespace RailPark.Engine.Core;

/// <summary>Rotation helpers. Euler angles are in degrees and applied about z, then x, then y.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = AxisTurn(Vector3.UnitX, x);
        var qy = AxisTurn(Vector3.UnitY, y);
        var qz = AxisTurn(Vector3.UnitZ, z);
        return Unit(qy * qx * qz);
    }

    /// <summary>
    /// A turn about a unit axis. No turn at all (+0 degrees) is the identity to the bit, as the sine and
    /// cosine of +0 are +0 and 1, so its sine and cosine are left out; -0 turns by the axis times -0.
    /// </summary>
    private static Quaternion AxisTurn(Vector3 axis, float degrees) =>
        BitConverter.SingleToInt32Bits(degrees) == 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis, degrees * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles (degrees, each in [0, 360)) of a rotation, the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var sx = Math.Clamp(-f.Y, -1f, 1f);
        var x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Gimbal lock: fold the whole turn about the vertical into y.
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X);
        }

        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        return d >= 359.9995f ? 0f : d;
    }

    /// <summary>The rotation that turns +Z to <paramref name="forward"/> with +Y as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: pick any perpendicular right vector.
            x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, z);
            x = Vector3.Cross(z, x);
        }

        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Unit(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// How far from 1 the squared length of a rotation may be and still count as unit: a few rounding
    /// steps of a product of unit rotations, far below anything a turn can show.
    /// </summary>
    public const float UnitTolerance = 5e-7f;

    /// <summary>
    /// The rotation scaled to unit length. One that is already unit to within <see cref="UnitTolerance"/>
    /// (as the product of two unit rotations is) comes back as it is, without a square root and a division.
    /// </summary>
    public static Quaternion Unit(Quaternion q) =>
        MathF.Abs(q.LengthSquared() - 1f) <= UnitTolerance ? q : Quaternion.Normalize(q);

    /// <summary>
    /// Spherical interpolation that takes the short way and clamps t to [0, 1]. At either end it is that
    /// end (the far one turned to the near side), with no angle to work out.
    /// </summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t >= 1f)
        {
            return Unit(Quaternion.Dot(a, b) < 0f ? -b : b);
        }

        return t <= 0f ? Unit(a) : Unit(Quaternion.Slerp(a, b, t));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(Math.Min(1f, dot)) * Rad2Deg;
    }

    /// <summary>
    /// Whether two values are the same to the bit (0 and -0 differ, a NaN equals the same NaN): what a
    /// step that reads them cannot tell apart.
    /// </summary>
    public static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);

    public static bool SameBits(Quaternion a, Quaternion b) =>
        SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z) && SameBits(a.W, b.W);

    public static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
        SameBits(a.M11, b.M11) && SameBits(a.M12, b.M12) && SameBits(a.M13, b.M13) && SameBits(a.M14, b.M14)
        && SameBits(a.M21, b.M21) && SameBits(a.M22, b.M22) && SameBits(a.M23, b.M23) && SameBits(a.M24, b.M24)
        && SameBits(a.M31, b.M31) && SameBits(a.M32, b.M32) && SameBits(a.M33, b.M33) && SameBits(a.M34, b.M34)
        && SameBits(a.M41, b.M41) && SameBits(a.M42, b.M42) && SameBits(a.M43, b.M43) && SameBits(a.M44, b.M44);
}
