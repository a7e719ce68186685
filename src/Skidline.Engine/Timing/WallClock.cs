namespace Skidline.Engine.Timing;

/// <summary>
/// The one place that reads the calendar: for naming files kept aside and for log stamps.
/// Simulation never uses it.
/// </summary>
public static class WallClock
{
#pragma warning disable RS0030 // the sanctioned reader of the calendar
    public static DateTime UtcNow() => DateTime.UtcNow;
#pragma warning restore RS0030

    /// <summary>"20261223-175500", safe in a file name and sortable.</summary>
    public static string FileStamp() => UtcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
}
