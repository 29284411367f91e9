/*
 * Draws the figures of a tournament into one PNG with two plots side by side: win rates on the
 * left, decision times on the right. The font is registered before a plot is built, because the
 * plots ask for it by name. Both plots only read the TournamentResult, which holds rates as
 * fractions and times in milliseconds; the conversion to percent and to log10 of microseconds
 * happens here.
 */
using System.Globalization;
using ScottPlot;

namespace Dicewright.Tools.Sim;

/// <summary>
/// The tournament report as a picture: each style's win rate with its 95 % interval against parity,
/// and how the Expert's decision times are distributed (on a logarithmic scale, since most take
/// microseconds and a few go deeper).
/// </summary>
internal static class TournamentPicture
{
    /// <summary>
    /// The name under which the font files are registered and by which labels and plots request
    /// them, so both sides must use this constant.
    /// </summary>
    private const string fontName = "Noto Sans";

    public static void write(TournamentResult result, string path)
    {
        useShippedFont();
        var multiplot = new Multiplot(winRates(result));
        multiplot.Subplots.Add(decisionTimes(result));
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Columns();
        multiplot.SavePng(path, 1400, 600);
    }

    /// <summary>
    /// The index of a style is its x position, and it ties together the bar, its colour, the label,
    /// the error bar and the tick name.
    /// </summary>
    private static Plot winRates(TournamentResult result)
    {
        var plot = new Plot();
        var palette = new ScottPlot.Palettes.Category10();
        var styles = result.styles;
        var positions = new double[styles.Count];
        var rates = new double[styles.Count];
        var below = new double[styles.Count];
        var above = new double[styles.Count];
        var bars = new List<Bar>();
        for (var i = 0; i < styles.Count; i++)
        {
            var style = styles[i];
            positions[i] = i;
            rates[i] = style.winRate * 100;
            // The error bar takes distances from the rate, not the interval's ends: a rate of 0.30
            // within 0.25 to 0.36 gives 5 below and 6 above.
            below[i] = (style.winRate - style.low) * 100;
            above[i] = (style.high - style.winRate) * 100;
            bars.Add(new Bar
            {
                Position = i,
                Value = rates[i],
                FillColor = palette.GetColor(i),
            });
        }
        plot.Add.Bars(bars);
        for (var i = 0; i < styles.Count; i++)
        {
            // Anchored by its lower edge one percentage point above the interval's upper end, so
            // the text clears the error bar.
            var label = plot.Add.Text(rates[i].ToString("F1", CultureInfo.InvariantCulture) + " %", i, (styles[i].high * 100) + 1);
            label.LabelFontSize = 16;
            label.LabelBold = true;
            label.LabelFontName = fontName;
            label.LabelAlignment = Alignment.LowerCenter;
        }
        var errors = new ScottPlot.Plottables.ErrorBar(positions, rates, null, null, below, above) { Color = Colors.Black, LineWidth = 2, CapSize = 12 };
        plot.Add.Plottable(errors);
        var parity = plot.Add.HorizontalLine(result.parity * 100);
        parity.LinePattern = LinePattern.Dashed;
        parity.Color = Colors.Gray;
        parity.LabelText = "parity";
        parity.LabelFontName = fontName;
        plot.Axes.Bottom.SetTicks(positions, styles.Select(s => s.name).ToArray());
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        plot.Axes.Left.Label.Text = "matches won (%), 95 % interval";
        // Keeps parity at half height or lower and leaves 15 % above the highest interval: parity
        // 0.25 alone gives 50, an upper end of 0.6 raises it to 69.
        plot.Axes.SetLimitsY(0, Math.Max(100 * result.parity * 2, styles.Max(s => s.high) * 100 * 1.15));
        // Leaves 0.6 outside the first and last bar centres; four styles at 0 to 3 get -0.6 to
        // 3.6.
        plot.Axes.SetLimitsX(-0.6, styles.Count - 0.4);
        plot.Title(string.Format(CultureInfo.InvariantCulture, "wins of {0} {1} matches, seats rotated", result.matches, result.mode), 16);
        plot.Font.Set(fontName);
        return plot;
    }

    private static Plot decisionTimes(TournamentResult result)
    {
        var plot = new Plot();
        // Decade bins of tenths, from 1 microsecond to the budget.
        var logs = result.decisionMs.Select(ms => Math.Log10(Math.Max(ms * 1000, 1))).ToArray();
        // The larger of the slowest decision and the budget sets the range, so the budget line has
        // room even when all decisions were quick.
        var top = Math.Log10(Math.Max(result.decisionMs.DefaultIfEmpty(0).Max(), budgetMs()) * 1000);
        // The upper edge is rounded up to a whole tenth: 8 ms is 8000 µs, log10 gives 3.903, and
        // the bins end at 4.0.
        var histogram = ScottPlot.Statistics.Histogram.WithBinSize(0.1, 0, Math.Ceiling(top * 10) / 10);
        histogram.AddRange(logs);
        // Without decisions the division would give NaN, so the shares become 0.
        var shares = histogram.Counts.Select(c => logs.Length == 0 ? 0 : 100.0 * c / logs.Length).ToArray();
        // Adding half a bin width makes the bar for bin value 1.0 cover 1.0 to 1.1.
        var bars = plot.Add.Bars(histogram.Bins.Select(b => b + 0.05).ToArray(), shares);
        foreach (var bar in bars.Bars)
        {
            bar.Size = 0.1;
            bar.FillColor = Colors.SteelBlue;
            bar.LineWidth = 0;
        }
        var budget = plot.Add.VerticalLine(Math.Log10(budgetMs() * 1000));
        budget.LinePattern = LinePattern.Dashed;
        budget.Color = Colors.Red;
        budget.LegendText = "budget " + budgetMs().ToString(CultureInfo.InvariantCulture) + " ms";
        // The mean is taken in milliseconds before the logarithm: 0.001 ms and 9.999 ms average 5
        // ms, drawn at 3.70, while averaging their logarithms would give about 2.
        var mean = result.decisionMs.DefaultIfEmpty(0).Average();
        var meanLine = plot.Add.VerticalLine(Math.Log10(Math.Max(mean * 1000, 1)));
        meanLine.Color = Colors.DarkGreen;
        meanLine.LegendText = "mean " + mean.ToString("F3", CultureInfo.InvariantCulture) + " ms";
        plot.ShowLegend(Alignment.UpperRight);
        // Tick positions are powers of ten in microseconds, so 3 stands for 1000 µs, labelled 1
        // ms.
        double[] ticks = [0, 1, 2, 3, 4];
        plot.Axes.Bottom.SetTicks(ticks, ["1 µs", "10 µs", "100 µs", "1 ms", "10 ms"]);
        plot.Axes.Bottom.Label.Text = "time of one Expert decision (one core)";
        plot.Axes.Left.Label.Text = "decisions (%)";
        // The floor of 1 keeps the axis from collapsing to zero height when there are no shares.
        plot.Axes.SetLimitsY(0, Math.Max(1, shares.DefaultIfEmpty(0).Max() * 1.1));
        plot.Title(string.Format(
            CultureInfo.InvariantCulture,
            "{0} Expert decisions: p99 {1:F3} ms, max {2:F2} ms",
            result.decisionMs.Length,
            result.decisionQuantile(0.99),
            result.decisionMs.DefaultIfEmpty(0).Max()), 16);
        plot.Font.Set(fontName);
        return plot;
    }

    private static double budgetMs() => Core.Rules.ExpertPlayer.decisionBudget.TotalMilliseconds;

    private static void useShippedFont()
    {
        var regular = Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSans-Regular.ttf");
        var bold = Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSans-Bold.ttf");
        // Both files or neither: if one is missing, nothing is registered and the default font
        // stays as it was.
        if (!File.Exists(regular) || !File.Exists(bold))
            return;
        Fonts.AddFontFile(fontName, regular, bold: false, italic: false);
        Fonts.AddFontFile(fontName, bold, bold: true, italic: false);
        Fonts.Default = fontName;
    }
}
