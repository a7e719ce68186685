using System.Runtime.InteropServices;

namespace Skidline.TestSupport;

/// <summary>
/// Moves the keyboard focus of an X display back and forth until disposed, as another program's
/// windows opening and closing beside the game do: to a window of its own, then back to the window
/// under the pointer.
/// </summary>
public sealed class FocusFlicker : IDisposable
{
    private const int PointerRoot = 1;
    private const int RevertToPointerRoot = 1;

    private readonly Thread _thread;
    private readonly TimeSpan _period;
    private volatile bool _stop;
    private Exception? _failure;

    private FocusFlicker(string display, TimeSpan period)
    {
        _period = period;
        _thread = new Thread(() => Run(display)) { IsBackground = true, Name = "focus flicker" };
        _thread.Start();
    }

    /// <summary>Times the focus has left the window under the pointer.</summary>
    public int Flips { get; private set; }

    public static FocusFlicker Start(string display, TimeSpan period) => new(display, period);

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        if (_failure is not null)
        {
            throw new InvalidOperationException("the focus flicker failed", _failure);
        }
    }

    private void Run(string display)
    {
        // Its own connection, used by this thread only.
        IntPtr dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero)
        {
            _failure = new InvalidOperationException($"cannot open display {display}");
            return;
        }

        try
        {
            // A corner pixel, away from the pointer, so "the window under the pointer" stays the game's.
            ulong own = XCreateSimpleWindow(dpy, XDefaultRootWindow(dpy), 0, 0, 1, 1, 0, 0, 0);
            _ = XMapWindow(dpy, own);
            _ = XSync(dpy, false);
            bool away = false;
            while (!_stop)
            {
                away = !away;
                _ = XSetInputFocus(dpy, away ? own : PointerRoot, RevertToPointerRoot, 0);
                _ = XSync(dpy, false);
                if (away)
                {
                    Flips++;
                }

                Thread.Sleep(_period);
            }

            _ = XSetInputFocus(dpy, PointerRoot, RevertToPointerRoot, 0);
            _ = XDestroyWindow(dpy, own);
            _ = XSync(dpy, false);
        }
        finally
        {
            _ = XCloseDisplay(dpy);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint borderWidth, ulong border, ulong background);

    [DllImport("libX11.so.6")]
    private static extern int XMapWindow(IntPtr display, ulong window);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyWindow(IntPtr display, ulong window);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);
}
