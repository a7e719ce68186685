using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Skidline.Game.Multiplayer;

namespace Skidline.App.Tests;

/// <summary>A game process whose output is read as it comes; killed with its children when disposed.</summary>
internal sealed class GameProcess : IDisposable
{
    /// <summary>A UDP port free on loopback now; 0 when none can be had.</summary>
    public static int FreeUdpPort()
    {
        try
        {
            using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        catch (SocketException)
        {
            return 0;
        }
    }

    /// <summary>The built game next to the tests.</summary>
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "skidline.dll");

    /// <summary>Waits until <paramref name="done"/> holds, every process in <paramref name="games"/> still runs, or the bound passes.</summary>
    public static bool WaitFor(Func<bool> done, TimeSpan bound, params GameProcess[] games)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < bound && !done() && !games.Any(g => g.Exited))
        {
            Thread.Sleep(100);
        }

        return done();
    }

    /// <summary>The output's lines that start with <paramref name="prefix"/>, in order.</summary>
    public List<string> Lines(string prefix) =>
        [.. Output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith(prefix, StringComparison.Ordinal))];

    private readonly Process _p;
    private readonly System.Text.StringBuilder _out = new();

    private GameProcess(Process p) => _p = p;

    public bool Exited => _p.HasExited;

    /// <summary>Asks the process to stop, as Ctrl+C or a service manager would (SIGTERM).</summary>
    public void Terminate()
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-TERM {_p.Id}") { UseShellExecute = false })!;
        kill.WaitForExit(5000);
    }

    /// <summary>How often the output holds <paramref name="text"/>.</summary>
    public int Count(string text)
    {
        string output = Output;
        int n = 0;
        for (int i = output.IndexOf(text, StringComparison.Ordinal); i >= 0; i = output.IndexOf(text, i + text.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    /// <summary>Whether the process has ended, with all of its output read.</summary>
    public bool Ended(int milliseconds)
    {
        if (!_p.WaitForExit(milliseconds))
        {
            return false;
        }

        _p.WaitForExit();
        return true;
    }

    public string Output
    {
        get
        {
            lock (_out)
            {
                return _out.ToString();
            }
        }
    }

    public static GameProcess Start(string dll, string arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment.Remove("DISPLAY");
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }

        var game = new GameProcess(new Process { StartInfo = psi });
        game._p.OutputDataReceived += (_, e) => game.Add(e.Data);
        game._p.ErrorDataReceived += (_, e) => game.Add(e.Data);
        game._p.Start();
        game._p.BeginOutputReadLine();
        game._p.BeginErrorReadLine();
        return game;
    }

    public bool Sees(string nick) => Output.Contains($"{AutoJoinRoom.SeesCarText}'{nick}'", StringComparison.Ordinal);

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_out)
        {
            _out.AppendLine(line);
        }
    }

    public void Dispose()
    {
        if (!_p.HasExited)
        {
            _p.Kill(entireProcessTree: true);
            _p.WaitForExit(5000);
        }

        _p.Dispose();
    }
}
