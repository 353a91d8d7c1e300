/*
 * Keeps the latest samples in a fixed circular buffer and works out averages and order statistics
 * on demand. Add overwrites the oldest sample once the ring is full. Median and Percentile go
 * through Sorted, which refills one shared scratch array on each call, so two threads must not
 * read them at once.
 */
namespace EmberChase.Engine;

/// <summary>The last N frame times in a ring, with median and 99th percentile; no allocation after construction.</summary>
public sealed class FrameStats
{
    private readonly float[] _ring;
    private readonly float[] _scratch;
    private int _next;

    public FrameStats(int capacity = 600)
    {
        capacity = Math.Max(1, capacity);
        _ring = new float[capacity];
        _scratch = new float[capacity];
    }

    public int Capacity => _ring.Length;
    public int Count { get; private set; }
    /// <summary>
    /// Adding the length keeps the index non-negative when _next is 0: with 600 slots, (0 - 1 +
    /// 600) % 600 = 599.
    /// </summary>
    public float Last => Count == 0 ? 0f : _ring[(_next - 1 + _ring.Length) % _ring.Length];

    public void Add(float value)
    {
        _ring[_next] = value;
        _next = (_next + 1) % _ring.Length;
        if (Count < _ring.Length) Count++;
    }

    public void Clear()
    {
        _next = 0;
        Count = 0;
    }

    /// <summary>Sample <paramref name="age"/> frames back (0 = newest).</summary>
    public float this[int age] => _ring[(_next - 1 - age + _ring.Length * 2) % _ring.Length];

    public float Mean
    {
        get
        {
            if (Count == 0) return 0f;
            double sum = 0;
            // Slots fill from 0 and Clear rewinds there, so the first Count slots are the live
            // ones.
            for (var i = 0; i < Count; i++) sum += _ring[i];
            return (float)(sum / Count);
        }
    }

    public float Max
    {
        get
        {
            var max = 0f;
            for (var i = 0; i < Count; i++) max = MathF.Max(max, _ring[i]);
            return max;
        }
    }

    public float Median
    {
        get
        {
            var n = Sorted();
            if (n == 0) return 0f;
            return n % 2 == 1 ? _scratch[n / 2] : (_scratch[n / 2 - 1] + _scratch[n / 2]) * 0.5f;
        }
    }

    /// <summary>Nearest-rank percentile: the smallest sample with at least <paramref name="p"/>% of samples at or below it.</summary>
    public float Percentile(float p)
    {
        var n = Sorted();
        if (n == 0) return 0f;
        // Ten samples at p = 99 give a rank of 10, index 9; p = 0 gives rank 0, which the clamp
        // lifts to index 0.
        var rank = (int)MathF.Ceiling(Math.Clamp(p, 0f, 100f) / 100f * n);
        return _scratch[Math.Clamp(rank - 1, 0, n - 1)];
    }

    public float P99 => Percentile(99f);

    private int Sorted()
    {
        Array.Copy(_ring, _scratch, Count);
        Array.Sort(_scratch, 0, Count);
        return Count;
    }
}
