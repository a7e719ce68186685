using System.Globalization;
using ScottPlot;

namespace Skidline.App.Composition;

/// <summary>
/// The picture of a drive (<c>--plot</c>): speed, engine rpm, gear and slip against time, one panel each on
/// a shared time axis, read back from the run's telemetry file once the run is over; each step with stunt
/// news is marked by a dashed line across the panels, named on the top one.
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
        (double[] time, double[][] series, List<(double Time, string Text)> stunts) = Read(telemetryCsv);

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
            if (Panels[i].Column == "currentGear")
            {
                line.ConnectStyle = ConnectStyle.StepHorizontal;
            }

            foreach ((double at, string text) in stunts)
            {
                var mark = p.Add.VerticalLine(at);
                mark.Color = Color.FromHex("#9467bd");
                mark.LinePattern = LinePattern.Dashed;
                mark.LineWidth = 1;
                if (i == 0)
                {
                    // The step's first item names the mark; the rest is in the CSV.
                    int more = text.IndexOf(" | ", StringComparison.Ordinal);
                    mark.LabelText = more < 0 ? text : text[..more];
                    mark.LabelOppositeAxis = true;
                }
            }

            p.YLabel(label);
            p.Axes.Margins(0.01, 0.08);
            if (i == 0)
            {
                p.Title(title);

                // Room for the stunt names between the title and the panel.
                p.Axes.Top.MinimumSize = stunts.Count > 0 ? 28f : 0f;
            }

            if (i == Panels.Length - 1)
            {
                p.XLabel("time (s)");
            }
        }

        multiplot.SharedAxes.ShareX(plots);
        multiplot.SavePng(png, Width, Height);
    }

    private static (double[] Time, double[][] Series, List<(double Time, string Text)> Stunts) Read(string path)
    {
        using var reader = new StreamReader(path);
        string header = reader.ReadLine() ?? throw new FormatException("the telemetry file is empty");
        string[] names = header.Split(',');
        int timeAt = Array.IndexOf(names, "time");
        int[] at = Panels.Select(p => Array.IndexOf(names, p.Column)).ToArray();
        int stuntAt = Array.IndexOf(names, "stunt");
        var stunts = new List<(double, string)>();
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
            time.Add(double.Parse(cells[timeAt], CultureInfo.InvariantCulture));
            if (stuntAt >= 0 && stuntAt < cells.Length && cells[stuntAt].Length > 0)
            {
                stunts.Add((time[^1], cells[stuntAt]));
            }

            for (int i = 0; i < at.Length; i++)
            {
                series[i].Add(double.Parse(cells[at[i]], CultureInfo.InvariantCulture));
            }
        }

        if (time.Count == 0)
        {
            throw new FormatException("the run recorded no telemetry rows");
        }

        return (time.ToArray(), series.Select(s => s.ToArray()).ToArray(), stunts);
    }
}
