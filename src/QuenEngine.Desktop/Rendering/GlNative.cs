using System.Runtime.InteropServices;

namespace QuenEngine.Desktop.Rendering;

/// <summary>
/// The few OpenGL entry points raylib's Rlgl layer lacks: an indexed draw that takes the index
/// type and primitive (Rlgl only draws 16-bit triangle lists) and a plain framebuffer read.
/// Both are OpenGL 1.1 exports of the system's GL library, so no loader is needed.
/// </summary>
internal static unsafe class GlNative
{
    public const uint Points = 0x0000;
    public const uint Lines = 0x0001;
    public const uint LineStrip = 0x0003;
    public const uint Triangles = 0x0004;

    public const uint Byte = 0x1400;
    public const uint UnsignedByte = 0x1401;
    public const uint Short = 0x1402;
    public const uint UnsignedShort = 0x1403;
    public const uint Int = 0x1404;
    public const uint UnsignedInt = 0x1405;
    public const uint Float = 0x1406;
    public const uint HalfFloat = 0x140B;

    private const uint Rgba = 0x1908;

    private static readonly nint s_Library = Load();
    private static readonly delegate* unmanaged<uint, int, uint, nint, void> s_DrawElements =
        (delegate* unmanaged<uint, int, uint, nint, void>)Export("glDrawElements");
    private static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> s_ReadPixels =
        (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Export("glReadPixels");
    private static readonly delegate* unmanaged<void> s_Finish = (delegate* unmanaged<void>)Export("glFinish");

    /// <summary>Draws <paramref name="count"/> indices of the bound element buffer from byte <paramref name="byteOffset"/>.</summary>
    public static void DrawElements(uint mode, int count, uint indexType, nint byteOffset) => s_DrawElements(mode, count, indexType, byteOffset);

    /// <summary>RGBA bytes of a block of the bound framebuffer, bottom row first.</summary>
    public static void ReadPixels(int x, int y, int width, int height, Span<byte> rgba)
    {
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"{width} x {height} pixels need {width * height * 4} bytes.", nameof(rgba));
        fixed (byte* p = rgba)
            s_ReadPixels(x, y, width, height, Rgba, UnsignedByte, p);
    }

    /// <summary>Waits until the GPU has done all queued work (for timing and read-back).</summary>
    public static void Finish() => s_Finish();

    private static nint Load()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, out nint handle))
                return handle;
        }
        throw new DllNotFoundException($"No OpenGL library found (tried {string.Join(", ", names)}).");
    }

    private static nint Export(string name) => NativeLibrary.TryGetExport(s_Library, name, out nint f)
        ? f
        : throw new EntryPointNotFoundException($"The OpenGL library has no {name}.");
}
