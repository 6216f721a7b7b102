using System.Runtime.InteropServices;
using System.Text;

namespace RailPark.Engine.Prefs;

/// <summary>
/// Replaces one file whole: the bytes go to a temporary file, which is forced to disk and renamed over the
/// file, so a reader (or the next run) sees the old file or the new one, never a torn one. A failure leaves
/// the file as it was and removes the temporary file.
/// <para>
/// On Linux the write goes straight through the system's calls on names encoded once, so that a write
/// once warm allocates nothing (a file stream and its handle are objects of their own on every write).
/// Elsewhere it goes through a file stream.
/// </para>
/// </summary>
internal sealed class ReplacingFileWrite
{
    // Linux open flags (the same on every Linux architecture .NET runs on) and the errors looked at.
    private const int WriteOnly = 0x1;
    private const int Create = 0x40;
    private const int Truncate = 0x200;
    private const int CloseOnExec = 0x80000;
    private const int NoSuchEntry = 2;
    private const int Interrupted = 4;

    // The permissions a file stream gives a new file, before the process's mask: rw-rw-rw-.
    private const int NewFileMode = 0x1B6;

    private readonly string path;
    private readonly string tmpPath;
    private readonly string folderPath;
    private readonly byte[]? pathName;
    private readonly byte[]? tmpName;

    public ReplacingFileWrite(string path, string tmpPath)
    {
        this.path = path;
        this.tmpPath = tmpPath;
        folderPath = Path.GetDirectoryName(path) ?? ".";
        if (OperatingSystem.IsLinux())
        {
            pathName = NulTerminated(path);
            tmpName = NulTerminated(tmpPath);
        }
    }

    /// <summary>Writes the bytes in the file's place; the failure, if any (nothing is thrown).</summary>
    public Exception? Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (pathName is not null && tmpName is not null)
            {
                WriteNative(bytes, pathName, tmpName);
            }
            else
            {
                WriteStream(bytes);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmpPath);
            return e;
        }
    }

    private void WriteNative(ReadOnlySpan<byte> bytes, byte[] pathName, byte[] tmpName)
    {
        var fd = Native.open(tmpName, WriteOnly | Create | Truncate | CloseOnExec, NewFileMode);
        if (fd < 0 && Marshal.GetLastPInvokeError() == NoSuchEntry)
        {
            // The data folder went away (or was never made): it is made again, as a first save makes it.
            Directory.CreateDirectory(folderPath);
            fd = Native.open(tmpName, WriteOnly | Create | Truncate | CloseOnExec, NewFileMode);
        }

        if (fd < 0)
        {
            throw Failure(tmpPath, Marshal.GetLastPInvokeError());
        }

        try
        {
            var rest = bytes;
            while (!rest.IsEmpty)
            {
                var n = Native.write(fd, ref MemoryMarshal.GetReference(rest), rest.Length);
                if (n < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == Interrupted)
                    {
                        continue;
                    }

                    throw Failure(tmpPath, errno);
                }

                rest = rest[(int)n..];
            }

            while (Native.fsync(fd) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno != Interrupted)
                {
                    throw Failure(tmpPath, errno);
                }
            }
        }
        finally
        {
            // Never retried: on Linux the descriptor is gone whatever close reports.
            _ = Native.close(fd);
        }

        if (Native.rename(tmpName, pathName) != 0)
        {
            throw Failure(path, Marshal.GetLastPInvokeError());
        }
    }

    private void WriteStream(ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(folderPath);
        // Unbuffered: the text is written in one call.
        using (var stream = new FileStream(tmpPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(tmpPath, path, overwrite: true);
    }

    private static byte[] NulTerminated(string name)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(name) + 1];
        Encoding.UTF8.GetBytes(name, bytes);
        return bytes;
    }

    private static Exception Failure(string name, int errno)
    {
        var message = $"{name}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno is 1 or 13 ? new UnauthorizedAccessException(message) : new IOException(message, errno);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next save to overwrite.
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "The engine is built without unsafe code, which the generated form needs.")]
        public static extern int open(byte[] path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "The engine is built without unsafe code, which the generated form needs.")]
        public static extern nint write(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "The engine is built without unsafe code, which the generated form needs.")]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "The engine is built without unsafe code, which the generated form needs.")]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "The engine is built without unsafe code, which the generated form needs.")]
        public static extern int rename(byte[] from, byte[] to);
    }
}
