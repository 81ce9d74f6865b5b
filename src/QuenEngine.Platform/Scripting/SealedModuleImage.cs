using System.Runtime.InteropServices;

// The assembly's native calls (below and in QuickThread) are all blittable; without runtime
// marshalling the precompiler can compile their transitions, so no stubs are generated at start-up.
[assembly: System.Runtime.CompilerServices.DisableRuntimeMarshalling]

namespace QuenEngine.Platform.Scripting;

/// <summary>
/// A module image in a sealed anonymous in-memory file (Linux). The runtime maps such a file from its
/// path like one on disk and then runs the image's precompiled code, which it never does for an image
/// handed over as bytes. The file is in no directory, and once sealed nobody, this process included,
/// can change or resize it, so what loads is exactly what was decoded.
/// </summary>
internal static unsafe partial class SealedModuleImage
{
    private const uint MFD_CLOEXEC = 0x1;
    private const uint MFD_ALLOW_SEALING = 0x2;
    private const int F_ADD_SEALS = 1024 + 9;
    private const int F_SEAL_SEAL = 0x1, F_SEAL_SHRINK = 0x2, F_SEAL_GROW = 0x4, F_SEAL_WRITE = 0x8;
    private const int EINTR = 4;

    [LibraryImport("libc.so.6", EntryPoint = "memfd_create")]
    private static partial int MemfdCreate(byte* name, uint flags);

    [LibraryImport("libc.so.6", EntryPoint = "write")]
    private static partial nint Write(int fd, byte* buffer, nint count);

    [LibraryImport("libc.so.6", EntryPoint = "fcntl")]
    private static partial int Fcntl(int fd, int command, int argument);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int fd);

    /// <summary>
    /// Writes and seals the image; returns the file's descriptor and the path to load it from, or null
    /// where the platform cannot do this (then the image is loaded from its bytes as before).
    /// </summary>
    public static (int fd, string path)? TryCreate(ReadOnlySpan<byte> image)
    {
        if (!OperatingSystem.IsLinux() || image.IsEmpty)
            return null;
        int fd;
        try
        {
            fixed (byte* name = "script-module\0"u8)
                fd = MemfdCreate(name, MFD_CLOEXEC | MFD_ALLOW_SEALING);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // another C library, or a kernel too old for in-memory files
        }
        if (fd < 0)
            return null;
        if (!WriteAll(fd, image) || Fcntl(fd, F_ADD_SEALS, F_SEAL_WRITE | F_SEAL_GROW | F_SEAL_SHRINK | F_SEAL_SEAL) != 0)
        {
            Close(fd);
            return null;
        }
        string path = "/proc/self/fd/" + fd;
        if (!File.Exists(path))
        {
            Close(fd); // no /proc to name the file by
            return null;
        }
        return (fd, path);
    }

    /// <summary>Closes a file made by <see cref="TryCreate"/> that is not kept: its image did not load, or was loaded already.</summary>
    public static void Release(int fd) => Close(fd);

    private static bool WriteAll(int fd, ReadOnlySpan<byte> image)
    {
        fixed (byte* start = image)
        {
            nint done = 0;
            while (done < image.Length)
            {
                nint n = Write(fd, start + done, image.Length - done);
                if (n > 0)
                    done += n;
                else if (n < 0 && Marshal.GetLastSystemError() == EINTR)
                    continue;
                else
                    return false;
            }
        }
        return true;
    }
}
