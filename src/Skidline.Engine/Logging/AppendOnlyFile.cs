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

    private readonly SafeFileHandle? _fd;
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

                _fd = new SafeFileHandle(fd, ownsHandle: true);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No glibc (musl): seek before each write below; only truly simultaneous lines can collide.
            }
        }

        _fallback = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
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

    [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint Open(string path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "write", SetLastError = true)]
    private static partial nint WriteBytes(SafeFileHandle fd, in byte buffer, nuint count);
}
