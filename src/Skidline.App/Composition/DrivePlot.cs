/*
 * Turns a finished run's telemetry CSV into one PNG of stacked panels. Write has Read parse the
 * whole file into a time array and one value array per entry of Panels, then draws a subplot per
 * entry and saves the picture. The index into Panels ties these together: it picks the column, the
 * series, the subplot and its label. RunOutputs.WritePlot closes the telemetry first, so that rows
 * still buffered are in the file when it is read.
 */
using System.Globalization;
using ScottPlot;

namespace Skidline.App.Composition;

/// <summary>
/// The picture of a drive (<c>--plot</c>): speed, engine rpm, gear and slip against time, one panel each on
/// a shared time axis, read back from the run's telemetry file once the run is over.
/// </summary>
internal static class DrivePlot
{
    public const int Width = 1200;
    public const int Height = 900;

    /// <summary>
    /// Column is matched exactly, case included, against the CSV header, so renaming a telemetry
    /// column makes Read throw until the name is changed here too.
    /// </summary>
    private static readonly (string Column, string Label, string Colour)[] Panels =
    [
        ("speed_kmh", "speed (km/h)", "#1f77b4"),
        ("motorRPM", "engine (rpm)", "#d62728"),
        ("currentGear", "gear", "#2ca02c"),
        ("slip", "slip", "#ff7f0e"),
    ];

    /// <summary>Reads <paramref name="telemetryCsv"/> and writes the PNG; throws <see cref="IOException"/> or <see cref="FormatException"/> when it cannot.</summary>
    public static void Write(string telemetryCsv, string png, string title)
    {
        (double[] time, double[][] series) = Read(telemetryCsv);

        var multiplot = new Multiplot();
        multiplot.AddPlots(Panels.Length);
        Plot[] plots = multiplot.GetPlots();
        for (int i = 0; i < Panels.Length; i++)
        {
            Plot p = plots[i];
            (_, string label, string colour) = Panels[i];
            var line = p.Add.ScatterLine(time, series[i]);
            line.Color = Color.FromHex(colour);
            line.LineWidth = 2;
            // A gear holds until the next sample; a sloping line from 2 to 3 would show values
            // between gears.
            if (Panels[i].Column == "currentGear")
            {
                line.ConnectStyle = ConnectStyle.StepHorizontal;
            }

            p.YLabel(label);
            p.Axes.Margins(0.01, 0.08);
            if (i == 0)
            {
                p.Title(title);
            }

            if (i == Panels.Length - 1)
            {
                p.XLabel("time (s)");
            }
        }

        multiplot.SharedAxes.ShareX(plots);
        multiplot.SavePng(png, Width, Height);
    }

    private static (double[] Time, double[][] Series) Read(string path)
    {
        using var reader = new StreamReader(path);
        string header = reader.ReadLine() ?? throw new FormatException("the telemetry file is empty");
        string[] names = header.Split(',');
        int timeAt = Array.IndexOf(names, "time");
        // Columns are found by name, so their order in the file and extra columns do not matter; a
        // missing one gives -1 and is refused below.
        int[] at = Panels.Select(p => Array.IndexOf(names, p.Column)).ToArray();
        if (timeAt < 0 || at.Any(i => i < 0))
        {
            throw new FormatException($"the telemetry header lacks a column the plot needs: {header}");
        }

        var time = new List<double>();
        var series = Panels.Select(_ => new List<double>()).ToArray();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0)
            {
                continue;
            }

            string[] cells = line.Split(',');
            // The invariant culture reads the dot as the decimal point on every machine; under a
            // German locale "1.5" would become 15.
            time.Add(double.Parse(cells[timeAt], CultureInfo.InvariantCulture));
            for (int i = 0; i < at.Length; i++)
            {
                series[i].Add(double.Parse(cells[at[i]], CultureInfo.InvariantCulture));
            }
        }

        // A file with only a header is reported as an error instead of giving an empty picture.
        if (time.Count == 0)
        {
            throw new FormatException("the run recorded no telemetry rows");
        }

        return (time.ToArray(), series.Select(s => s.ToArray()).ToArray());
    }
}
