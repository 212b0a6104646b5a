using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace Korvalin.Server.Tests.Diagnostics;

/// <summary>
/// Adds up what one meter instance records, per instrument and tag set, so a test reads its own service's
/// figures even while other tests' services record into meters of the same name.
/// </summary>
internal sealed class MetricsRecorder : IDisposable
{
    private readonly MeterListener _listener = new();
    private readonly ConcurrentDictionary<string, double> _sums = new(StringComparer.Ordinal);

    public MetricsRecorder(Meter meter)
    {
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (ReferenceEquals(instrument.Meter, meter))
            {
                listener.EnableMeasurementEvents(instrument);
            }
        };
        _listener.SetMeasurementEventCallback<long>((instrument, value, tags, _) => Add(instrument, value, tags));
        _listener.SetMeasurementEventCallback<double>((instrument, value, tags, _) => Add(instrument, value, tags));
        _listener.Start();
    }

    /// <summary>The sum of an instrument's measurements whose tags include every one given ("name=value").</summary>
    public double Sum(string instrument, params string[] tags) =>
        _sums.Where(e => e.Key.Split('|')[0] == instrument && tags.All(t => e.Key.Split('|').Skip(1).Contains(t))).Sum(e => e.Value);

    /// <summary>The last value recorded into a gauge with exactly these tags.</summary>
    public double? Last(string instrument, params string[] tags) =>
        _sums.TryGetValue(Key(instrument, tags), out var value) ? value : null;

    public void Dispose() => _listener.Dispose();

    private void Add(Instrument instrument, double value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
    {
        var key = Key(instrument.Name, [.. ToStrings(tags)]);
        if (instrument is Gauge<long> or Gauge<double>)
        {
            _sums[key] = value;
        }
        else
        {
            _sums.AddOrUpdate(key, value, (_, sum) => sum + value);
        }
    }

    private static List<string> ToStrings(ReadOnlySpan<KeyValuePair<string, object?>> tags)
    {
        var list = new List<string>(tags.Length);
        foreach (var tag in tags)
        {
            list.Add(tag.Key + "=" + tag.Value);
        }

        return list;
    }

    private static string Key(string instrument, string[] tags) => string.Join('|', [instrument, .. tags.Order(StringComparer.Ordinal)]);
}
