namespace Keldora.Bench.Runs;

/// <summary>A least-squares line through samples: how fast a figure grows, and how far it strays from flat.</summary>
public static class Slope
{
    /// <summary>The slope of y over x (units of y per unit of x); 0 for fewer than two distinct x.</summary>
    public static double Of(IReadOnlyList<(double X, double Y)> points)
    {
        int n = points.Count;
        if (n < 2) return 0;
        double mx = points.Average(p => p.X), my = points.Average(p => p.Y);
        double sxx = 0, sxy = 0;
        foreach (var (x, y) in points) { sxx += (x - mx) * (x - mx); sxy += (x - mx) * (y - my); }
        return sxx == 0 ? 0 : sxy / sxx;
    }
}

/// <summary>Samples of named figures over a run, and the report of their slopes after a warm-up.</summary>
public sealed class Samples
{
    private readonly Dictionary<string, List<(double X, double Y)>> _series = new();
    private readonly List<string> _order = new();

    public void Add(string name, double x, double y)
    {
        if (!_series.TryGetValue(name, out var list)) { _series[name] = list = new(); _order.Add(name); }
        list.Add((x, y));
    }

    /// <summary>
    /// One line a figure: first, last, min, max after the warm-up, and the slope per hour of x (x in seconds).
    /// The warm-up is left out, since caches and pools fill in the first minutes and then hold.
    /// </summary>
    public IEnumerable<string> Report(double warmupSeconds, string unitOfX)
    {
        foreach (var name in _order)
        {
            var all = _series[name];
            var steady = all.Where(p => p.X >= warmupSeconds).ToList();
            if (steady.Count < 2) steady = all;
            double perHour = Slope.Of(steady) * 3600;
            yield return FormattableString.Invariant(
                $"{name,-22} first {all[0].Y,9:0.##}  after warm-up {steady[0].Y,9:0.##} .. last {all[^1].Y,9:0.##}  min {steady.Min(p => p.Y),9:0.##}  max {steady.Max(p => p.Y),9:0.##}  slope {perHour,9:0.###} per hour of {unitOfX}");
        }
    }

    public void WriteCsv(string path)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("figure,x,y");
        foreach (var name in _order)
            foreach (var (x, y) in _series[name])
                w.WriteLine(FormattableString.Invariant($"{name},{x:0.###},{y:0.###}"));
    }
}
