using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Skidline.Engine.Logging;

/// <summary>
/// A file every write lands at the end of, however many processes write it. .NET's FileMode.Append
/// seeks to the end once, at open, and writes from there, so two games logging at once overwrite each
/// other's lines; with O_APPEND the kernel puts each write at the end as it stands.
/// </summary>
internal sealed partial class AppendOnlyFile : IDisposable
{
    private const int OWronly = 0x1;
    private const int OAppendLinux = 0x400;
    private const int OCloexecLinux = 0x80000;
    private const int EIntr = 4;
    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxIno = 0x100;
    private const uint StatxSize = 0x200;

    // struct statx is the same on every Linux architecture: 256 bytes, the inode at 32, the device at 136.
    private const int StatxBytes = 256;
    private const int StatxInoOffset = 32;
    private const int StatxSizeOffset = 40;
    private const int StatxDevOffset = 136;

    private readonly FileDescriptor? _fd;
    private readonly FileStream? _fallback;

    public AppendOnlyFile(string path)
    {
        // .NET creates it (with the usual mode and errors), so open(2) below needs no O_CREAT nor mode.
        File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite).Dispose();
        if (OperatingSystem.IsLinux())
        {
            try
            {
                nint fd = Open(path, OWronly | OAppendLinux | OCloexecLinux);
                if (fd < 0)
                {
                    throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
                }

                _fd = new FileDescriptor(fd);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No glibc (musl): seek before each write below; only truly simultaneous lines can collide.
            }
        }

        _fallback = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
    }

    /// <summary>The file's size as it stands, with what other processes appended.</summary>
    public long Length => _fd is null ? _fallback!.Length : Stat(_fd, null)?.Size ?? 0;

    /// <summary>
    /// Whether <paramref name="path"/> still names the file this writes: another game sharing the file
    /// may have moved it aside and started a new one. Where that cannot be told, it does.
    /// </summary>
    public bool IsAt(string path)
    {
        if (_fd is null)
        {
            return File.Exists(path);
        }

        try
        {
            return Stat(_fd, null) is { } mine && Stat(null, path) is { } there && (there.Major, there.Minor, there.Inode) == (mine.Major, mine.Minor, mine.Inode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path);
        }
    }

    /// <summary>Writes all of <paramref name="bytes"/> with one call where it can, so a line stays whole.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (_fallback is not null)
        {
            _fallback.Seek(0, SeekOrigin.End);
            _fallback.Write(bytes);
            _fallback.Flush();
            return;
        }

        while (bytes.Length > 0)
        {
            nint n = WriteBytes(_fd!, in MemoryMarshal.GetReference(bytes), (nuint)bytes.Length);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EIntr)
                {
                    continue;
                }

                throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }

            bytes = bytes[(int)n..];
        }
    }

    public void Dispose()
    {
        _fd?.Dispose();
        _fallback?.Dispose();
    }

    /// <summary>Device, inode and size of the open file or of the file at the path; null when there is none.</summary>
    private static unsafe (uint Major, uint Minor, ulong Inode, long Size)? Stat(FileDescriptor? fd, string? path)
    {
        byte* buffer = stackalloc byte[StatxBytes];
        int rc;
        if (fd is not null)
        {
            bool added = false;
            fd.DangerousAddRef(ref added);
            try
            {
                rc = Statx((int)fd.DangerousGetHandle(), string.Empty, AtEmptyPath, StatxIno | StatxSize, buffer);
            }
            finally
            {
                if (added)
                {
                    fd.DangerousRelease();
                }
            }
        }
        else
        {
            rc = Statx(AtFdCwd, path!, 0, StatxIno | StatxSize, buffer);
        }

        return rc != 0 ? null : (*(uint*)(buffer + StatxDevOffset), *(uint*)(buffer + StatxDevOffset + 4), *(ulong*)(buffer + StatxInoOffset), *(long*)(buffer + StatxSizeOffset));
    }

    /// <summary>An open(2) descriptor; 0 is a valid one (a test host may run with standard input closed).</summary>
    private sealed partial class FileDescriptor : SafeHandleMinusOneIsInvalid
    {
        public FileDescriptor(nint fd)
            : base(ownsHandle: true) => SetHandle(fd);

        protected override bool ReleaseHandle() => Close((int)handle) == 0;

        [LibraryImport("libc.so.6", EntryPoint = "close")]
        private static partial int Close(int fd);
    }

    [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint Open(string path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "write", SetLastError = true)]
    private static partial nint WriteBytes(FileDescriptor fd, in byte buffer, nuint count);

    [LibraryImport("libc.so.6", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
