namespace Tracker.Views;

/// <summary>The few statistics the views need.</summary>
internal static class Statistics
{
    /// <summary>Nearest-rank percentile (the smallest value with at least p of the values at or
    /// below it); null for no values.</summary>
    public static double? Percentile(IReadOnlyList<double> sorted, double p) =>
        sorted.Count == 0 ? null : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>The 95 % confidence interval (normal approximation) of the difference of two
    /// shares, b − a; null when a group is empty.</summary>
    public static (double Difference, double Low, double High)? DifferenceInterval(long successesA, long totalA, long successesB, long totalB)
    {
        if (totalA == 0 || totalB == 0)
            return null;
        double pa = (double)successesA / totalA, pb = (double)successesB / totalB;
        var se = Math.Sqrt(pa * (1 - pa) / totalA + pb * (1 - pb) / totalB);
        var d = pb - pa;
        return (d, d - 1.959964 * se, d + 1.959964 * se);
    }

    /// <summary>Chi-squared goodness of fit of observed counts against expected shares: the
    /// statistic and its p-value.</summary>
    public static (double ChiSquared, double PValue) SampleRatio(IReadOnlyList<long> observed, IReadOnlyList<double> weights)
    {
        var total = observed.Sum();
        var weightSum = weights.Sum();
        var chi = 0.0;
        for (var i = 0; i < observed.Count; i++)
        {
            var expected = total * weights[i] / weightSum;
            if (expected > 0)
                chi += (observed[i] - expected) * (observed[i] - expected) / expected;
        }
        return (chi, ChiSquaredSurvival(chi, observed.Count - 1));
    }

    /// <summary>P(X ≥ x) for X chi-squared with <paramref name="degrees"/> degrees of freedom: the
    /// regularised upper incomplete gamma function Q(k/2, x/2).</summary>
    public static double ChiSquaredSurvival(double x, int degrees)
    {
        if (degrees < 1 || x <= 0)
            return 1;
        double a = degrees / 2.0, z = x / 2.0;
        var logPrefix = a * Math.Log(z) - z - LogGamma(a);
        if (z < a + 1)
        {
            // Series for the lower function P, then Q = 1 − P.
            double sum = 1 / a, term = sum;
            for (var n = 1; n < 500 && Math.Abs(term) > Math.Abs(sum) * 1e-15; n++)
            {
                term *= z / (a + n);
                sum += term;
            }
            return Math.Clamp(1 - sum * Math.Exp(logPrefix), 0, 1);
        }
        // Continued fraction for Q (Lentz).
        const double tiny = 1e-300;
        double b = z + 1 - a, c = 1 / tiny, d = 1 / b, h = d;
        for (var i = 1; i < 500; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = an * d + b;
            if (Math.Abs(d) < tiny) d = tiny;
            c = b + an / c;
            if (Math.Abs(c) < tiny) c = tiny;
            d = 1 / d;
            var delta = d * c;
            h *= delta;
            if (Math.Abs(delta - 1) < 1e-15)
                break;
        }
        return Math.Clamp(Math.Exp(logPrefix) * h, 0, 1);
    }

    private static double LogGamma(double x)
    {
        // Lanczos approximation (g = 7, n = 9).
        double[] c = [0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313,
            -176.61502916214059, 12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7];
        if (x < 0.5)
            return Math.Log(Math.PI / Math.Sin(Math.PI * x)) - LogGamma(1 - x);
        x -= 1;
        var sum = c[0];
        for (var i = 1; i < 9; i++)
            sum += c[i] / (x + i);
        var t = x + 7.5;
        return 0.5 * Math.Log(2 * Math.PI) + (x + 0.5) * Math.Log(t) - t + Math.Log(sum);
    }
}
