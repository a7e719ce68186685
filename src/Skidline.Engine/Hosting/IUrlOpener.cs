namespace Skidline.Engine.Hosting;

/// <summary>Opens a web address in the system's browser; the desktop host registers one as a runtime service.</summary>
public interface IUrlOpener
{
    /// <summary>Hands the address to the browser; false when that could not be started.</summary>
    bool Open(Uri address);
}
