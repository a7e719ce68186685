using System.Runtime.InteropServices;

namespace Skidline.Engine.Raylib.Hosting;

/// <summary>
/// Checks that an X display with OpenGL (GLX) can be opened before raylib tries: raylib kills the
/// process when it cannot, and no managed handler can catch that.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened; otherwise why not, in words for the player.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "no X display: DISPLAY is not set (the game needs X11 or XWayland)"
                : "no display: DISPLAY is not set";
        }

        try
        {
            IntPtr handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                return $"cannot open X display '{display}'";
            }

            try
            {
                return WhyNoOpenGl(handle, display);
            }
            finally
            {
                _ = XCloseDisplay(handle);
            }
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed, so no window can be opened";
        }
    }

    /// <summary>Asks the display for GLX 1.3, what the window library needs, through libGL loaded here so that a missing one is reported too.</summary>
    private static unsafe string? WhyNoOpenGl(IntPtr display, string name)
    {
        // Kept loaded: GLX hooks the display's close into the library, and the window opens it again anyway.
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl) && !NativeLibrary.TryLoad("libGL.so", out gl))
        {
            return "libGL (OpenGL) is not installed, so no window can be opened";
        }

        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out IntPtr queryExtension)
            || !NativeLibrary.TryGetExport(gl, "glXQueryVersion", out IntPtr queryVersion))
        {
            return "the installed libGL has no GLX, so no window can be opened";
        }

        int a = 0, b = 0;
        if (((delegate* unmanaged<IntPtr, int*, int*, int>)queryExtension)(display, &a, &b) == 0)
        {
            return $"X display '{name}' has no OpenGL (the GLX extension is missing)";
        }

        int major = 0, minor = 0;
        if (((delegate* unmanaged<IntPtr, int*, int*, int>)queryVersion)(display, &major, &minor) == 0
            || major < 1 || (major == 1 && minor < 3))
        {
            return $"X display '{name}' offers GLX {major}.{minor}, and the game needs OpenGL through GLX 1.3 or later";
        }

        return null;
    }

    /// <summary>
    /// Holds a connection open while the window opens. An X server with no clients resets, and refuses
    /// connections while it does: a probe that closes its connection just before raylib opens its own
    /// would make raylib fail, and raylib takes the process down when it fails.
    /// </summary>
    public static DisplayConnection? HoldConnection()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            for (int attempt = 0; attempt < 40; attempt++)
            {
                IntPtr handle = XOpenDisplay(IntPtr.Zero);
                if (handle != IntPtr.Zero)
                {
                    return new DisplayConnection(handle);
                }

                // The server may be in the middle of a reset: give it a moment.
                Thread.Sleep(50);
            }
        }
        catch (DllNotFoundException)
        {
        }

        return null;
    }

    /// <summary>An open connection to the X display; <see cref="ScreenWidth"/> and <see cref="ScreenHeight"/> span all its monitors.</summary>
    public sealed class DisplayConnection : IDisposable
    {
        private IntPtr _handle;

        internal DisplayConnection(IntPtr handle)
        {
            _handle = handle;
            int screen = XDefaultScreen(handle);
            ScreenWidth = XDisplayWidth(handle, screen);
            ScreenHeight = XDisplayHeight(handle, screen);
        }

        public int ScreenWidth { get; }

        public int ScreenHeight { get; }

        public void Dispose()
        {
            if (_handle != IntPtr.Zero)
            {
                _ = XCloseDisplay(_handle);
                _handle = IntPtr.Zero;
            }
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);
}
