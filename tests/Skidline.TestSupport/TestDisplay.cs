using System.Diagnostics;

namespace Skidline.TestSupport;

/// <summary>
/// An X display for window tests: the one in DISPLAY, or a private Xvfb started once per test run.
/// When neither can be had, <see cref="SkipReason"/> says why, for Skip.If.
/// </summary>
public static class TestDisplay
{
    private static readonly Lazy<(string? Display, string? Reason)> State = new(static () => Start(useExisting: true, string.Empty));
    private static readonly Lazy<(string? Display, string? Reason)> NoGlxState = new(static () => Start(useExisting: false, " -extension GLX"));

    /// <summary>The display name to put in DISPLAY, or null.</summary>
    public static string? Display => State.Value.Display;

    /// <summary>Null when a display is available; otherwise why window tests skip.</summary>
    public static string? SkipReason => State.Value.Reason;

    /// <summary>A private Xvfb without OpenGL (no GLX extension), or null; <see cref="NoOpenGlSkipReason"/> says why not.</summary>
    public static string? DisplayWithoutOpenGl => NoGlxState.Value.Display;

    public static string? NoOpenGlSkipReason => NoGlxState.Value.Reason;

    /// <summary>
    /// Points this process at the display, for tests that open a window in-process.
    /// Returns why no window can be had, or null.
    /// </summary>
    public static string? UseInThisProcess()
    {
        if (Display is not null && Environment.GetEnvironmentVariable("DISPLAY") != Display)
        {
            // Native code (X11, GLFW) reads the C environment, which .NET's own setter leaves alone.
            Environment.SetEnvironmentVariable("DISPLAY", Display);
            _ = SetNativeEnvironment("DISPLAY", Display, 1);
        }

        return SkipReason;
    }

    private static (string?, string?) Start(bool useExisting, string extraArguments)
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (useExisting && !string.IsNullOrEmpty(existing))
        {
            return (existing, null);
        }

        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            return (null, "no display server: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)");
        }

        for (int n = 90 + (Environment.ProcessId % 60); n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x800x24 -nolisten tcp -noreset{extraArguments}")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            Process p = Process.Start(psi)!;
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    // Another test run may have raced us to this number: the lock file names the winner.
                    if (p.HasExited || LockOwner(n) != p.Id)
                    {
                        break;
                    }

                    if (!AcceptsConnections($":{n}"))
                    {
                        break;
                    }

                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(p);
                    return ($":{n}", null);
                }

                Thread.Sleep(50);
            }

            if (!p.HasExited)
            {
                p.Kill();
            }
        }

        return (null, "Xvfb is installed but no display server could be started");
    }

    // The socket appears before the server takes clients; a window opened too early kills the process.
    private static bool AcceptsConnections(string display)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            try
            {
                IntPtr handle = XOpenDisplay(display);
                if (handle != IntPtr.Zero)
                {
                    _ = XCloseDisplay(handle);
                    return true;
                }
            }
            catch (DllNotFoundException)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    private static int LockOwner(int display)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out int pid) ? pid : -1;
        }
        catch (IOException)
        {
            return -1;
        }
    }

    private static void Stop(Process xvfb)
    {
        try
        {
            if (!xvfb.HasExited)
            {
                // A polite stop lets Xvfb remove its lock file; a kill would leave it behind.
                _ = Terminate(xvfb.Id, 15);
                if (!xvfb.WaitForExit(2000))
                {
                    xvfb.Kill();
                }
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
