using System.Runtime.InteropServices;

namespace RailPark.Engine.Raylib;

/// <summary>
/// OpenGL calls rlgl does not pass through (a depth texture's comparison, the depth test's function):
/// the pointer raylib's loader holds for the current context, else the system's OpenGL library's export
/// (the OpenGL 1.1 entry points every desktop library has). Null when neither is there.
/// </summary>
internal static unsafe class GlEntryPoints
{
    public const int Texture2D = 0x0DE1;
    public const int TextureMagFilter = 0x2800;
    public const int TextureMinFilter = 0x2801;
    public const int Linear = 0x2601;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int Lequal = 0x0203;
    public const int Greater = 0x0204;

    /// <summary><c>glTexParameteri(target, name, value)</c> for the texture bound now.</summary>
    public static delegate* unmanaged<int, int, int, void> TexParameteri() =>
        (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");

    /// <summary><c>glDepthFunc(func)</c>.</summary>
    public static delegate* unmanaged<int, void> DepthFunc() => (delegate* unmanaged<int, void>)Find("glDepthFunc");

    private static nint Find(string name)
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot)
            && *(nint*)slot != 0)
        {
            return *(nint*)slot;
        }

        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, name, out var export) ? export : 0;
    }
}
