using System.Runtime.InteropServices;

namespace RailPark.Peer;

/// <summary>
/// The one OpenGL call the peer makes past rlgl: <c>glTexParameteri</c>, to let the shadow map compare
/// depths as it is sampled. It is an OpenGL 1.1 entry point, so the system's OpenGL library exports it
/// directly and it acts on the context current on the calling thread.
/// </summary>
internal static unsafe class OpenGl
{
    public const int Texture2D = 0x0DE1;
    public const int MagFilter = 0x2800;
    public const int MinFilter = 0x2801;
    public const int Linear = 0x2601;
    public const int CompareMode = 0x884C;
    public const int CompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;

    private static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];

    /// <summary><c>glTexParameteri(target, name, value)</c>, or null where no OpenGL library exports it.</summary>
    public static delegate* unmanaged<int, int, int, void> TexParameteri()
    {
        foreach (var name in Libraries)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glTexParameteri", out var call))
            {
                return (delegate* unmanaged<int, int, int, void>)call;
            }
        }

        return null;
    }
}
