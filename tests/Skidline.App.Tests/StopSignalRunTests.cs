using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>SIGTERM or Ctrl+C in the middle of a long run: the game stops at a frame's end and leaves its files whole.</summary>
public class StopSignalRunTests
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    [SkippableTheory]
    [InlineData(SigTerm, false)]
    [InlineData(SigInt, false)]
    [InlineData(SigTerm, true)]
    public void A_signal_cuts_the_run_short_with_a_whole_wav_whole_telemetry_rows_and_the_plot(int signal, bool window)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "sends POSIX signals");
        Skip.If(window && TestDisplay.SkipReason is not null, TestDisplay.SkipReason);
        using var dir = new TempFolder();
        string wav = dir.File("drive.wav"), csv = dir.File("drive.csv"), png = dir.File("drive.png"), script = dir.File("gas.txt");
        File.WriteAllText(script, "0.2 down W\n");
        string dll = Path.Combine(AppContext.BaseDirectory, "skidline.dll");
        // A shell's background job starts with SIGINT ignored, and the game keeps a signal its parent
        // ignored, as programs do; give it the default back so the test asks what a terminal would.
        bool ignored = IgnoredHere(signal);
        var psi = new ProcessStartInfo(ignored ? "env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (window)
        {
            psi.Environment["DISPLAY"] = TestDisplay.Display;
        }

        if (ignored)
        {
            psi.ArgumentList.Add($"--default-signal={(signal == SigTerm ? "TERM" : "INT")}");
            psi.ArgumentList.Add("dotnet");
        }

        foreach (string a in new[] { dll, window ? "--hidden-window" : "--headless", "--scene", "test-track", "--frames", "10000000", "--input-script", script, "--audio-out", wav, "--telemetry", csv, "--plot", png, "--data-dir", dir.Path })
        {
            psi.ArgumentList.Add(a);
        }

        using Process game = Process.Start(psi)!;
        Task<string> stdout = game.StandardOutput.ReadToEndAsync();
        Task<string> stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // Well into the drive: the telemetry has rows and the mix has data.
            var wait = Stopwatch.StartNew();
            while (RowsSoFar(csv) < 100 && !game.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(50);
            }

            Assert.False(game.HasExited, "the run ended before the signal");
            Assert.Equal(0, Kill(game.Id, signal));
            Assert.True(game.WaitForExit(30_000), "the game did not stop after the signal");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }

        string output = stdout.Result + stderr.Result;
        Assert.True(game.ExitCode == GameApp.ExitCutShort, $"exit {game.ExitCode}: {output}");
        Assert.Contains($"Stopped by {(signal == SigTerm ? "SIGTERM" : "SIGINT")}", output, StringComparison.Ordinal);

        // The RIFF and data sizes name what the file holds: whole stereo 16-bit frames, more than a second.
        byte[] bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        int data = System.Text.Encoding.ASCII.GetString(bytes).IndexOf("data", 12, StringComparison.Ordinal);
        int dataSize = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(data + 4));
        Assert.Equal(bytes.Length - data - 8, dataSize);
        Assert.Equal(0, dataSize % 4);
        Assert.True(dataSize > 48000 * 4, $"{dataSize} bytes of sound");

        // Every row as long as the header, the file ending on a line's end.
        string text = File.ReadAllText(csv);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        string[] rows = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int fields = rows[0].Split(',').Length;
        Assert.True(rows.Length > 100, $"{rows.Length} rows");
        Assert.All(rows, r => Assert.Equal(fields, r.Split(',').Length));
        Assert.All(rows.Skip(1), r => Assert.True(double.TryParse(r.Split(',')[^2], System.Globalization.CultureInfo.InvariantCulture, out _), r));

        Assert.True(new FileInfo(png).Length > 1000, "the plot was not drawn");
    }

    /// <summary>Whether this process was started with <paramref name="signal"/> ignored (its children inherit that).</summary>
    private static bool IgnoredHere(int signal)
    {
        string? mask = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return mask is not null
            && ulong.TryParse(mask["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out ulong bits)
            && (bits & (1UL << (signal - 1))) != 0;
    }

    private static int RowsSoFar(string csv)
    {
        try
        {
            using var stream = new FileStream(csv, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            int rows = 0;
            for (int b = stream.ReadByte(); b >= 0; b = stream.ReadByte())
            {
                rows += b == '\n' ? 1 : 0;
            }

            return rows;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
