using ScottPlot;

namespace Ringleader.Bench;

/// <summary>The level benchmark's plot: milliseconds per frame against the number of men, median and 99th percentile.</summary>
public static class LevelPlot
{
    public static void Write(string file, int[] men, double[] median, double[] p99, float seconds)
    {
        var plot = new Plot();
        double[] xs = men.Select(m => (double)m).ToArray();
        var p = plot.Add.Scatter(xs, p99);
        p.LegendText = "99th percentile";
        p.MarkerSize = 8;
        var m = plot.Add.Scatter(xs, median);
        m.LegendText = "median";
        m.MarkerSize = 8;
        // What the frame would cost if it grew in step with the men from the first count.
        if (men.Length > 1 && men[0] > 0)
        {
            double[] linear = xs.Select(x => median[0] * x / xs[0]).ToArray();
            var l = plot.Add.Scatter(xs, linear);
            l.LegendText = "median, growing with the men";
            l.LinePattern = LinePattern.Dashed;
            l.MarkerSize = 0;
        }
        plot.Title($"Level frame time, first {seconds:0.#} s of play");
        plot.XLabel("neutral men");
        plot.YLabel("ms per frame");
        plot.Axes.SetLimitsY(0, Math.Max(1.0, p99.DefaultIfEmpty(1.0).Max() * 1.1));
        plot.ShowLegend(Alignment.UpperLeft);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
        plot.SavePng(file, 800, 500);
    }
}
