/*
 * Starts a real server and a real player process, then has headless Chromium load the status page
 * and print the resulting DOM. The order matters: the server must report its status address before
 * the player connects, and the player must have its car before the page is read, or the room might
 * not be listed yet. The test is skipped without Chromium or a free UDP port.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Skidline.Game.Multiplayer;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>The status page as an operator opens it: a real server with a player in a room, read by a real headless browser.</summary>
public sealed class StatusPageBrowserTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public void The_page_in_a_browser_lists_the_room_with_its_player_and_the_hostile_name_stays_text()
    {
        string? chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);
        Skip.If(chromium is null, "no headless browser: chromium is not installed (apt-get install chromium)");
        int port = GameProcess.FreeUdpPort();
        Skip.If(port == 0, "no free UDP port on loopback");
        // Port 0 lets the system pick a free TCP port. The probe is stopped before the server
        // starts, since the server has to bind that same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int status = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var data = new TempFolder();
        string room = NetworkMenu.SceneNamePrefix + "4242";

        using GameProcess server = GameProcess.Start(GameProcess.Dll, $"--server --port {port} --status-port {status}");
        Assert.True(GameProcess.WaitFor(() => server.Output.Contains("status at", StringComparison.Ordinal), Bound, server), server.Output);
        using GameProcess player = GameProcess.Start(GameProcess.Dll, $"--headless --connect 127.0.0.1:{port} --room \"{room}\" --nick \"<b>ann</b>\" --seed 1 --frames 3000 --data-dir {data.Path}");
        Assert.True(GameProcess.WaitFor(() => player.Output.Contains("player car", StringComparison.Ordinal), Bound, player), player.Output);

        string dom = Browse(chromium!, $"http://127.0.0.1:{status}/", data.File("profile"));

        // The room's row names its map and its player; the nickname is text, never an element.
        Assert.Contains($"<td>{room}</td>", dom, StringComparison.Ordinal);
        // The browser escapes angle brackets when it writes out a text node, so this form proves
        // the nickname was parsed as text. Had it become an element, the dump would hold the plain
        // tags that the next line rules out.
        Assert.Contains("&lt;b&gt;ann&lt;/b&gt;", dom, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>ann</b>", dom, StringComparison.Ordinal);
    }

    private static string Browse(string chromium, string url, string profile)
    {
        var start = new ProcessStartInfo(chromium)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Passing the arguments as a list avoids quoting, and --dump-dom writes the page to
        // standard output as it stands after parsing. The profile folder keeps the run apart from
        // a user's own browser.
        foreach (string a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", $"--user-data-dir={profile}", "--dump-dom", url })
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        // Both streams are drained before the wait; a full pipe would block the browser and the
        // wait would run into its 60 s limit.
        Task<string> dom = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the browser did not finish loading the page");
        }

        // Reached only once the browser has exited, because Assert.Fail throws. Result then waits
        // for whatever output is still to be read.
        return dom.Result;
    }
}
