namespace Strokeguard.Desktop.Tests;

/// <summary>
/// The straight edge of a shadow on grass (a wall's), read from a screenshot crop around it. A soft penumbra keeps
/// the edge on its straight course and ramps from shade to lit over several pixels; the shadow map's texel
/// stair-steps make the edge jump a texel at a time along its course, and a hard lookup drops within a pixel.
/// </summary>
/// <param name="Rows">Rows whose stray could be measured.</param>
/// <param name="Roughness">How far, in pixels across the edge, its half-way line strays from a smooth course
/// (the parabola through the nine rows around each): steps make it saw back and forth.</param>
/// <param name="RampWidth">The median distance across the edge (along its normal, not along a row) from 20 % to
/// 80 % of the way from its shade to the lit ground beyond it.</param>
public sealed record ShadowEdge(int Rows, double Roughness, double RampWidth)
{
    // how far across the edge a profile is read, each way (pixels)
    private const double Reach = 14;

    /// <summary>Soft as a player sees it: a ramp of a few pixels that follows the wall's straight line.</summary>
    public bool IsSoft => Rows >= 30 && RampWidth >= 3.0 && Roughness <= 0.22;

    public override string ToString() =>
        FormattableString.Invariant($"ramp {RampWidth:0.00} px, strays {Roughness:0.000} px over {Rows} rows");

    public static ShadowEdge Measure(Png png, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(png.Width, x1);
        y1 = Math.Min(png.Height, y1);
        (float[,] luma, bool[,] ground) = Ground(png, x0, y0, x1, y1);
        int w = x1 - x0, h = y1 - y0;
        List<float> levels = [];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (ground[x, y])
                {
                    levels.Add(luma[x, y]);
                }
            }
        }
        if (levels.Count < 200)
        {
            return new ShadowEdge(0, double.NaN, double.NaN);
        }
        levels.Sort();
        // most of the crop is lit grass; the darkest of it is the shade
        float lit = levels[levels.Count / 2], shade = levels[levels.Count / 100], mid = (lit + shade) / 2f;

        // every row's crossings of the half-way level between two grass pixels
        var points = new List<(float X, float Y)>();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w - 1; x++)
            {
                float a = luma[x, y], b = luma[x + 1, y];
                if (ground[x, y] && ground[x + 1, y] && (a - mid) * (b - mid) <= 0 && a != b)
                {
                    points.Add((x + ((mid - a) / (b - a)), y));
                }
            }
        }
        if (points.Count < 20)
        {
            return new ShadowEdge(0, double.NaN, double.NaN);
        }
        // the straight line x = c + s y that most crossings lie on (other edges in the crop fall away), fitted to those
        (double c, double s) = Strongest(points);
        List<(float X, float Y)> on = points;
        for (int round = 0; round < 3; round++)
        {
            (double cc, double ss) = (c, s);
            on = [.. points.Where(p => Math.Abs(p.X - (cc + (ss * p.Y))) < 3.0)];
            (c, s) = Fit(on);
        }
        // its normal, toward the lit side
        double norm = Math.Sqrt(1 + (s * s));
        (double nx, double ny) = (1 / norm, -s / norm);
        float Probe(double px, double py, double d) => Sample(luma, ground, px + (nx * d), py + (ny * d));
        if (on.Select(p => Probe(p.X, p.Y, 3) - Probe(p.X, p.Y, -3)).Where(v => !float.IsNaN(v)).DefaultIfEmpty(0).Average() < 0)
        {
            (nx, ny) = (-nx, -ny);
        }

        // row by row, the profile across the edge through the line: where it crosses half-way between its own lit
        // grass beyond the ramp and its own darkest shade (the grass's grain and mown stripes change both), and how
        // wide its ramp is
        var course = new Dictionary<int, double>();
        var widths = new List<double>();
        foreach (int row in on.Select(p => (int)p.Y).Distinct())
        {
            double lx = c + (s * row);
            var profile = new List<(double D, float L)>();
            for (double d = -Reach; d <= Reach; d += 0.25)
            {
                float l = Probe(lx, row, d);
                if (!float.IsNaN(l))
                {
                    profile.Add((d, l));
                }
            }
            float[] beyond = [.. profile.Where(q => q.D >= Reach - 3).Select(q => q.L)];
            if (beyond.Length < 8 || profile.Count < 40)
            {
                continue;
            }
            float localLit = beyond.Average(), localShade = profile.Min(q => q.L);
            if (localLit - localShade < 0.5f * (lit - shade))
            {
                continue;
            }
            double? Cross(float level) => Crossing(profile, localShade + (level * (localLit - localShade)));
            if (Cross(0.5f) is { } at)
            {
                course[row] = at;
            }
            if (Cross(0.2f) is { } from && Cross(0.8f) is { } to)
            {
                widths.Add(to - from);
            }
        }
        var strays = new List<double>();
        foreach ((int row, double d) in course)
        {
            if (Enumerable.Range(row - 4, 9).All(course.ContainsKey))
            {
                strays.Add(d - Parabola(course, row));
            }
        }
        widths.Sort();
        return new ShadowEdge(
            strays.Count,
            strays.Count == 0 ? double.NaN : Math.Sqrt(strays.Average(r => r * r)),
            widths.Count == 0 ? double.NaN : widths[widths.Count / 2]);
    }

    /// <summary>Brightness of the crop, and where it is grass (lit or shaded) a pixel clear of anything else.</summary>
    private static (float[,] Luma, bool[,] Ground) Ground(Png png, int x0, int y0, int x1, int y1)
    {
        int w = x1 - x0, h = y1 - y0;
        var luma = new float[w, h];
        var green = new bool[w, h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                (byte r, byte g, byte b) = png[x0 + x, y0 + y];
                luma[x, y] = (0.299f * r) + (0.587f * g) + (0.114f * b);
                green[x, y] = g > r + 8 && g > b + 8;
            }
        }
        // blended pixels at a wall's foot are not shadow
        var ground = new bool[w, h];
        for (int y = 1; y < h - 1; y++)
        {
            for (int x = 1; x < w - 1; x++)
            {
                ground[x, y] = green[x - 1, y - 1] && green[x, y - 1] && green[x + 1, y - 1] && green[x - 1, y] && green[x, y]
                    && green[x + 1, y] && green[x - 1, y + 1] && green[x, y + 1] && green[x + 1, y + 1];
            }
        }
        return (luma, ground);
    }

    /// <summary>The last place, coming from the lit side, where the profile rises through a level.</summary>
    private static double? Crossing(List<(double D, float L)> profile, float level)
    {
        for (int i = profile.Count - 1; i > 0; i--)
        {
            (double d1, float l1) = profile[i];
            (double d0, float l0) = profile[i - 1];
            if (l1 >= level && l0 < level)
            {
                return d0 + ((d1 - d0) * (level - l0) / (l1 - l0));
            }
        }
        return null;
    }

    /// <summary>The least-squares parabola through the course at the nine rows around one, at that row.</summary>
    private static double Parabola(Dictionary<int, double> course, int row)
    {
        // over t = -4..4 the odd sums vanish and the value at the row is the constant term
        double s0 = 0, s2 = 0, s4 = 0, x0 = 0, x2 = 0;
        for (int t = -4; t <= 4; t++)
        {
            double x = course[row + t];
            s0 += 1;
            s2 += t * t;
            s4 += (double)t * t * t * t;
            x0 += x;
            x2 += t * t * x;
        }
        return ((x0 * s4) - (x2 * s2)) / ((s0 * s4) - (s2 * s2));
    }

    /// <summary>The line through most points: slopes tried in steps, offsets counted in 2-pixel bins.</summary>
    private static (double C, double S) Strongest(List<(float X, float Y)> points)
    {
        (double C, double S, int N) best = (0, 0, -1);
        var bins = new Dictionary<int, int>();
        for (int k = -300; k <= 300; k++)
        {
            double s = k / 100.0;
            bins.Clear();
            foreach ((float x, float y) in points)
            {
                int bin = (int)Math.Floor((x - (s * y)) / 2.0);
                bins[bin] = bins.GetValueOrDefault(bin) + 1;
            }
            foreach ((int bin, int n) in bins)
            {
                int around = n + bins.GetValueOrDefault(bin + 1);
                if (around > best.N)
                {
                    best = ((bin + 1) * 2.0, s, around);
                }
            }
        }
        return (best.C, best.S);
    }

    private static (double C, double S) Fit(List<(float X, float Y)> p)
    {
        double n = p.Count, sy = p.Sum(q => q.Y), sx = p.Sum(q => q.X);
        double syy = p.Sum(q => (double)q.Y * q.Y), sxy = p.Sum(q => (double)q.X * q.Y);
        double s = ((n * sxy) - (sx * sy)) / ((n * syy) - (sy * sy));
        return ((sx - (s * sy)) / n, s);
    }

    private static float Sample(float[,] luma, bool[,] ground, double x, double y)
    {
        int ix = (int)Math.Floor(x), iy = (int)Math.Floor(y);
        if (ix < 0 || iy < 0 || ix + 1 >= luma.GetLength(0) || iy + 1 >= luma.GetLength(1)
            || !ground[ix, iy] || !ground[ix + 1, iy] || !ground[ix, iy + 1] || !ground[ix + 1, iy + 1])
        {
            return float.NaN;
        }
        float fx = (float)(x - ix), fy = (float)(y - iy);
        float top = luma[ix, iy] + ((luma[ix + 1, iy] - luma[ix, iy]) * fx);
        float bottom = luma[ix, iy + 1] + ((luma[ix + 1, iy + 1] - luma[ix, iy + 1]) * fx);
        return top + ((bottom - top) * fy);
    }
}
