using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Huddle.Engine;

/// <summary>
/// Reads a small regular file without ever blocking on what the path turns out to be: a named pipe
/// would wait for a writer and a device such as /dev/zero never ends, so both are refused up front.
/// </summary>
internal static partial class SafeRead
{
    /// <summary>
    /// The file's bytes, or null when it holds more than <paramref name="limit"/> bytes. Throws
    /// <see cref="FileNotFoundException"/> when it does not exist, <see cref="UnauthorizedAccessException"/>
    /// when it may not be read and <see cref="IOException"/> when it is not a regular file.
    /// </summary>
    public static byte[]? Bytes(string path, int limit)
    {
        using var handle = OperatingSystem.IsLinux() ? OpenWithoutWaiting(path) : File.OpenHandle(path);
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        var buffer = new byte[limit + 1];
        int length = 0, got;
        while (length < buffer.Length && (got = stream.Read(buffer, length, buffer.Length - length)) > 0) length += got;
        return length > limit ? null : buffer[..length];
    }

    private static SafeFileHandle OpenWithoutWaiting(string path)
    {
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string reason = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                ENOENT or ENOTDIR => new FileNotFoundException(reason, path),
                EACCES or EPERM => new UnauthorizedAccessException(reason),
                _ => new IOException(reason),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> status = stackalloc byte[StatxSize];
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, ref MemoryMarshal.GetReference(status)) != 0)
        {
            handle.Dispose();
            throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
        int type = BitConverter.ToUInt16(status[StatxModeOffset..]) & S_IFMT;
        if (type != S_IFREG)
        {
            handle.Dispose();
            throw new IOException("not a regular file");
        }
        return handle;
    }

    // Linux values, the same on x86-64 and arm64.
    private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int ENOENT = 2, EPERM = 1, EACCES = 13, ENOTDIR = 20;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 1;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;
    // struct statx has one layout on every architecture: stx_mode is the 16-bit field at offset 28.
    private const int StatxSize = 256, StatxModeOffset = 28;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
