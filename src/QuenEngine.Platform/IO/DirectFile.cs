using System.Runtime.InteropServices;

namespace QuenEngine.Platform.IO;

/// <summary>
/// Whole-file reads straight through the C library, for the few small files a start reads on
/// threads of its own. The framework's read makes a file handle object, a stream strategy and a
/// full path first, and the first use of those compiles code at run time, which every reader of
/// a start waits on. Anything out of the ordinary gives null, and the caller reads the file the
/// framework's way, which then reports what went wrong in its usual words: another system or
/// processor, a path that is not plain ASCII, a file that cannot be opened, is empty, larger than
/// <see cref="MaxLength"/> or no regular file, or a read that comes up short.
/// </summary>
internal static unsafe partial class DirectFile
{
    /// <summary>Files above this go the framework's way: the saving is in the first-use costs, not the copying.</summary>
    public const int MaxLength = 64 << 20;

    private const int ReadOnlyCloseOnExec = 0x80000; // O_RDONLY | O_CLOEXEC on x86-64 and Arm64 Linux
    private const int SeekEnd = 2;
    private const int MaxPath = 4096;

    [LibraryImport("libc.so.6", EntryPoint = "open")]
    private static partial int Open(byte* path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "lseek")]
    private static partial long Seek(int fd, long offset, int whence);

    [LibraryImport("libc.so.6", EntryPoint = "pread")]
    private static partial nint ReadAt(int fd, byte* buffer, nuint count, long offset);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int fd);

    // The flags and 64-bit offsets above hold for these only; another C library turns it off.
    private static volatile bool s_Off = !OperatingSystem.IsLinux()
        || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64);

    /// <summary>The file's bytes, or null when the framework's read should be used instead (see the class).</summary>
    public static byte[]? TryReadAllBytes(string path)
    {
        if (s_Off || path.Length == 0 || path.Length >= MaxPath)
            return null;
        byte* name = stackalloc byte[path.Length + 1];
        for (int i = 0; i < path.Length; i++)
        {
            char c = path[i];
            if (c == 0 || c > 127)
                return null;
            name[i] = (byte)c;
        }
        name[path.Length] = 0;
        try
        {
            return Read(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_Off = true;
            return null;
        }
    }

    private static byte[]? Read(byte* name)
    {
        int fd = Open(name, ReadOnlyCloseOnExec);
        if (fd < 0)
            return null;
        try
        {
            // Directories and devices report no usable length, or fail the read below.
            long length = Seek(fd, 0, SeekEnd);
            if (length <= 0 || length > MaxLength)
                return null;
            var bytes = GC.AllocateUninitializedArray<byte>((int)length);
            fixed (byte* start = bytes)
            {
                long done = 0;
                while (done < length)
                {
                    nint read = ReadAt(fd, start + done, (nuint)(length - done), done);
                    if (read <= 0)
                        return null; // an error, or the file shrank: the framework's read decides
                    done += read;
                }
            }
            return bytes;
        }
        finally
        {
            Close(fd);
        }
    }
}
