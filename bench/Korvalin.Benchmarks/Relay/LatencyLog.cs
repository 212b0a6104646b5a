/*
 * Keeps the samples in one list behind a lock. Percentile and Summary copy the list under the lock
 * and sort the copy outside it, so they hold up adding threads only for the copy;
 * StandardDeviation computes under the lock.
 */
namespace Korvalin.Benchmarks.Relay;

/// <summary>Latency samples in milliseconds, taken from many threads, summarised as percentiles.</summary>
internal sealed class LatencyLog
{
    private readonly Lock _gate = new();
    private readonly List<double> _samples = [];

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _samples.Count;
            }
        }
    }

    public void Add(double milliseconds)
    {
        lock (_gate)
        {
            _samples.Add(milliseconds);
        }
    }

    /// <summary>
    /// Takes the sample at index p × n, cut to an integer and capped at the last: with 4 samples,
    /// 0.5 gives the third smallest and 1 the largest. No samples give NaN.
    /// </summary>
    public double Percentile(double p)
    {
        double[] sorted;
        lock (_gate)
        {
            sorted = [.. _samples];
        }

        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    public double StandardDeviation()
    {
        lock (_gate)
        {
            if (_samples.Count < 2)
            {
                return double.NaN;
            }

            // Divides by n - 1: for 10 and 14 the mean is 12 and the result √8, about 2.83.
            var mean = _samples.Average();
            return Math.Sqrt(_samples.Sum(s => (s - mean) * (s - mean)) / (_samples.Count - 1));
        }
    }

    public string Summary()
    {
        double[] sorted;
        lock (_gate)
        {
            sorted = [.. _samples];
        }

        if (sorted.Length == 0)
        {
            return "no samples";
        }

        Array.Sort(sorted);
        double At(double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        return $"n={sorted.Length}, p50 {At(0.50):F2} ms, p90 {At(0.90):F2} ms, p99 {At(0.99):F2} ms, p99.9 {At(0.999):F2} ms, max {sorted[^1]:F2} ms";
    }
}
