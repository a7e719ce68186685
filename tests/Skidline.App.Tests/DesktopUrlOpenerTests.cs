/*
 * Checks how a web address is handed to the desktop's opener, by inspecting the prepared start
 * info without launching it, and that other schemes are turned down.
 */
using Skidline.App.Composition;

namespace Skidline.App.Tests;

public class DesktopUrlOpenerTests
{
    [Theory]
    [InlineData("https://skidline.game/download")]
    [InlineData("https://example.org/?q=a;touch /tmp/x&b=$(id)")]
    public void The_address_goes_to_the_desktop_opener_as_its_only_argument_never_a_shell(string address)
    {
        System.Diagnostics.ProcessStartInfo p = DesktopUrlOpener.Command(address);
        Assert.False(p.UseShellExecute);
        Assert.DoesNotContain(p.FileName, new[] { "sh", "bash", "cmd", "cmd.exe" });
        // The second address holds a space, a semicolon and $(id); all must arrive unsplit in one
        // list element.
        Assert.Equal(address, p.ArgumentList[^1]);
        Assert.Equal(string.Empty, p.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/")]
    public void Other_schemes_are_refused_without_starting_anything(string address) =>
        Assert.False(new DesktopUrlOpener().Open(new Uri(address)));
}
