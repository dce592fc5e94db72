using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tarnwick.Platform.IO;

/// <summary>How a bounded read ended.</summary>
public enum BoundedReadResult
{
    Ok,
    /// <summary>No file at the path.</summary>
    Missing,
    /// <summary>Something other than a regular file: a folder, a FIFO, a device, a socket.</summary>
    NotRegularFile,
    /// <summary>More bytes than the cap (counted while reading, not taken from the file's length).</summary>
    TooLarge,
    /// <summary>The bytes are not UTF-8 text.</summary>
    NotText,
    /// <summary>The file exists but cannot be opened or read.</summary>
    Unreadable,
}

/// <summary>
/// Reads a small file that came from outside (a data file a designer edited, a file a user dropped in a
/// folder) without trusting it: only a regular file is opened, and never in a way that could block (a
/// FIFO with no writer, a terminal); the bytes are counted while reading, so a link to an endless device
/// or a file that grows stops at the cap instead of filling memory. A reported length of 0 proves nothing.
/// </summary>
public static class BoundedFile
{
    /// <summary>Reads <paramref name="path"/> as UTF-8 text of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <param name="text">The text (a leading byte-order mark dropped), or "" when the read failed.</param>
    /// <param name="detail">Why the read failed, in words for a log line; "" on success.</param>
    public static BoundedReadResult ReadText(string path, long maxBytes, out string text, out string detail)
    {
        text = "";
        var result = ReadBytes(path, maxBytes, out var bytes, out detail);
        if (result != BoundedReadResult.Ok) return result;
        try
        {
            text = Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            detail = "is not UTF-8 text";
            return BoundedReadResult.NotText;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return BoundedReadResult.Ok;
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads <paramref name="path"/> whole, at most <paramref name="maxBytes"/> bytes.</summary>
    public static BoundedReadResult ReadBytes(string path, long maxBytes, out byte[] bytes, out string detail)
    {
        bytes = [];
        detail = "";
        if (string.IsNullOrEmpty(path)) { detail = "no path given"; return BoundedReadResult.Missing; }
        maxBytes = Math.Clamp(maxBytes, 0, Array.MaxLength - 1);
        try
        {
            var open = UnixReadable() ? OpenUnix(path, out var stream, out detail) : OpenManaged(path, out stream, out detail);
            if (open != BoundedReadResult.Ok) return open;
            using (stream)
                return ReadCapped(stream!, maxBytes, out bytes, out detail);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            detail = "cannot be read: " + e.Message;
            return BoundedReadResult.Unreadable;
        }
    }

    private static BoundedReadResult ReadCapped(Stream stream, long maxBytes, out byte[] bytes, out string detail)
    {
        bytes = [];
        detail = "";
        var buffer = new byte[(int)Math.Min(maxBytes + 1, 64 * 1024)];
        using var collected = new MemoryStream();
        long offset = 0;
        while (true)
        {
            int n = stream.Read(buffer, 0, buffer.Length);
            if (n <= 0) break;
            offset += n;
            if (offset > maxBytes)
            {
                detail = "holds more than " + maxBytes + " bytes";
                return BoundedReadResult.TooLarge;
            }
            collected.Write(buffer, 0, n);
        }
        bytes = collected.ToArray();
        return BoundedReadResult.Ok;
    }

    // ---- opening: only regular files, never blocking ----

    private static BoundedReadResult OpenManaged(string path, out Stream? stream, out string detail)
    {
        stream = null;
        detail = "";
        var info = new FileInfo(path);
        if (Directory.Exists(path)) { detail = "is a folder, not a file"; return BoundedReadResult.NotRegularFile; }
        if (!info.Exists) { detail = "not found"; return BoundedReadResult.Missing; }
        if ((info.Attributes & FileAttributes.Device) != 0) { detail = "is a device, not a file"; return BoundedReadResult.NotRegularFile; }
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (!file.CanSeek)
        {
            file.Dispose();
            detail = "is not a regular file";
            return BoundedReadResult.NotRegularFile;
        }
        stream = file;
        return BoundedReadResult.Ok;
    }

    // Linux on the common architectures: open without blocking, then ask the opened file what it is, so the
    // answer cannot change between the check and the read.
    private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;
    private const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40, ENAMETOOLONG = 36;
    private static bool s_noStatx;

    private static bool UnixReadable() => OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64 or Architecture.X86 or Architecture.Arm;

    private static BoundedReadResult OpenUnix(string path, out Stream? stream, out string detail)
    {
        stream = null;
        detail = "";
        int fd = SysOpen(path, O_RDONLY | O_NOCTTY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) { detail = "not found"; return BoundedReadResult.Missing; }
            detail = errno switch
            {
                ELOOP => "cannot be opened: too many links",
                ENAMETOOLONG => "cannot be opened: the path is too long",
                _ => "cannot be opened: " + Marshal.GetPInvokeErrorMessage(errno),
            };
            return BoundedReadResult.Unreadable;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        int type = FileType(handle);
        if (type == S_IFREG)
        {
            stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return BoundedReadResult.Ok;
        }
        handle.Dispose();
        detail = type switch
        {
            S_IFDIR => "is a folder, not a file",
            S_IFIFO => "is a FIFO, not a regular file",
            S_IFCHR or S_IFBLK => "is a device, not a regular file",
            S_IFSOCK => "is a socket, not a regular file",
            _ => "is not a regular file",
        };
        return BoundedReadResult.NotRegularFile;
    }

    /// <summary>The S_IFMT bits of an open file; without statx, 0 for anything that cannot seek.</summary>
    private static unsafe int FileType(SafeFileHandle handle)
    {
        if (!s_noStatx)
        {
            try
            {
                byte* buf = stackalloc byte[256];
                new Span<byte>(buf, 256).Clear();
                int rc = SysStatx((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_TYPE, buf);
                // stx_mode: a 16-bit field at byte 28 of struct statx, the same on every architecture.
                if (rc == 0) return *(ushort*)(buf + 28) & S_IFMT;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { s_noStatx = true; }
        }
        // Without statx (an old C library) a pipe still shows itself by refusing to seek; a device is then
        // only held off by the cap.
        return SysLseek((int)handle.DangerousGetHandle(), 0, 1) >= 0 ? S_IFREG : 0;
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true, EntryPoint = "lseek64")]
    private static extern long SysLseek(int fd, long offset, int whence);

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern unsafe int SysStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
}
