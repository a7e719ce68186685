using System.Diagnostics;
using System.Runtime.InteropServices;
using Skidline.Engine.Hosting;

namespace Skidline.App.Composition;

/// <summary>
/// Hands a web address to the desktop's own opener (xdg-open, open, or the Windows URL handler) as a
/// single argument, never through a shell, so nothing in the address is ever run as a command.
/// </summary>
internal sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        ProcessStartInfo start = Command(address.AbsoluteUri);
        try
        {
            using Process? p = Process.Start(start);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    /// <summary>The opener for this desktop with the address as its only argument.</summary>
    public static ProcessStartInfo Command(string address)
    {
        ProcessStartInfo p;
        if (OperatingSystem.IsWindows())
        {
            p = new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler", address } };
        }
        else
        {
            p = new ProcessStartInfo(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open") { ArgumentList = { address } };
        }

        p.UseShellExecute = false;
        p.RedirectStandardOutput = true;
        p.RedirectStandardError = true;
        return p;
    }
}
