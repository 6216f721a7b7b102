using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace RailPark.Engine.Files;

/// <summary>
/// The file a data file's name leads to is not a plain file (a FIFO, a device, a socket, a folder) or
/// is larger than it may be; the message names the file and says which.
/// </summary>
public sealed class DataFileRefusedException(string path, string reason) : IOException(path + " " + reason)
{
    /// <summary>Why the file is refused, without its name: "is a FIFO, not a regular file".</summary>
    public string Reason { get; } = reason;
}

/// <summary>
/// Opens the files of the data folder so that an odd file in a data file's place can neither hang the
/// game nor make it read without end: a file is used only when it is a regular file (after following
/// links), and a read stops at the file's cap. On Linux a file is opened without waiting (a FIFO with no
/// writer does not block the open) and looked at through the opened descriptor, so nothing can be swapped
/// in between the look and the use. Appends go through the system's append mode: every write lands at the
/// file's end, whole, whoever else has the file open.
/// </summary>
public static class DataFile
{
    // Linux open flags and file type bits (the same on every Linux architecture .NET runs on).
    private const int ReadOnly = 0x0;
    private const int WriteOnly = 0x1;
    private const int ReadWrite = 0x2;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlock = 11;
    private const int Create = 0x40;
    private const int Append = 0x400;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const int CurrentFolder = -100;
    private const uint StatType = 0x1;
    private const uint StatSize = 0x200;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>Reads the whole file; null when there is none. Throws <see cref="DataFileRefusedException"/> for an odd or oversized file, <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be read.</summary>
    public static byte[]? ReadAll(string path, long cap)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(cap);
        FileStream stream;
        try
        {
            stream = OpenRead(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }

        using (stream)
        {
            var length = stream.Length;
            if (length > cap)
            {
                throw TooLarge(path, length, cap);
            }

            // The file may grow while it is read: never more than the cap and one byte are taken.
            var buffer = new byte[length];
            var total = 0;
            while (total < buffer.Length)
            {
                var n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                {
                    return buffer[..total];
                }

                total += n;
            }

            Span<byte> probe = stackalloc byte[1];
            if (stream.Read(probe) > 0)
            {
                throw TooLarge(path, length + 1, cap);
            }

            return buffer;
        }
    }

    /// <summary>Opens a regular file for reading (see the class); throws <see cref="DataFileRefusedException"/> for an odd file and <see cref="FileNotFoundException"/> when there is none.</summary>
    public static FileStream OpenRead(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path))
            {
                throw NotRegular(path, "a folder");
            }

            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }

        return Open(path, ReadOnly | NonBlocking | CloseOnExec, FileAccess.Read);
    }

    /// <summary>Opens (or creates) a regular file for appending (see the class); throws <see cref="DataFileRefusedException"/> for an odd file.</summary>
    public static FileStream OpenAppend(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path))
            {
                throw NotRegular(path, "a folder");
            }

            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }

        return Open(path, WriteOnly | Create | Append | NonBlocking | CloseOnExec, FileAccess.Write);
    }

    /// <summary>
    /// What stands at the path when it is there but is not a regular file ("a FIFO", "a device", ...);
    /// null for a regular file or nothing at all. Looks without opening, so it never waits.
    /// </summary>
    public static string? OddKind(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsLinux())
        {
            return Directory.Exists(path) ? "a folder" : null;
        }

        var buffer = new byte[256];
        if (Native.statx(CurrentFolder, path, 0, StatType, buffer) != 0)
        {
            return null;
        }

        var mode = BitConverter.ToUInt16(buffer, 28);
        return (mode & TypeMask) == RegularType ? null : KindName(mode);
    }

    /// <summary>
    /// Takes the lock file at the path for this process: an exclusive lock of the system's, which ends
    /// with the process however it ends. Null when another process holds it. The lock lasts until the
    /// returned stream is disposed; the file is left in place.
    /// </summary>
    public static FileStream? TryLock(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsLinux())
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read | FileShare.Delete, bufferSize: 0);
            }
            catch (IOException) when (File.Exists(path))
            {
                return null;
            }
        }

        var stream = Open(path, ReadWrite | Create | NonBlocking | CloseOnExec, FileAccess.ReadWrite);
        if (Native.flock(stream.SafeFileHandle, LockExclusive | LockNonBlocking) == 0)
        {
            return stream;
        }

        var errno = Marshal.GetLastPInvokeError();
        stream.Dispose();
        return errno == WouldBlock ? null : throw Failure(path, errno);
    }

    private static FileStream Open(string path, int flags, FileAccess access)
    {
        var fd = Native.open(path, flags, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            // A FIFO with no reader refuses a writer that does not wait; whatever it is, it is named.
            var errno = Marshal.GetLastPInvokeError();
            throw OddKind(path) is { } odd ? NotRegular(path, odd) : Failure(path, errno);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var buffer = new byte[256];
            if (Native.statx(fd, "", EmptyPath, StatType | StatSize, buffer) != 0)
            {
                throw Failure(path, Marshal.GetLastPInvokeError());
            }

            var mode = BitConverter.ToUInt16(buffer, 28);
            if ((mode & TypeMask) != RegularType)
            {
                throw NotRegular(path, KindName(mode));
            }

            return new FileStream(handle, access, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static string KindName(int mode) => (mode & TypeMask) switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xA000 => "a link",
        0xC000 => "a socket",
        _ => "not a regular file",
    };

    private static DataFileRefusedException NotRegular(string path, string kind) =>
        new(path, $"is {kind}, not a regular file");

    private static DataFileRefusedException TooLarge(string path, long length, long cap) =>
        new(path, string.Create(CultureInfo.InvariantCulture, $"is {length} bytes, over its cap of {cap} bytes"));

    private static IOException Failure(string path, int errno)
    {
        var message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno switch
        {
            2 => new FileNotFoundException(message, path),
            13 or 1 => throw new UnauthorizedAccessException(message),
            _ => new IOException(message, errno),
        };
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "The engine is built without unsafe code, which the generated form needs.")]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "The engine is built without unsafe code, which the generated form needs.")]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "The engine is built without unsafe code, which the generated form needs.")]
        public static extern int flock(SafeFileHandle fd, int operation);
    }
}
