namespace Ashfields.RenderBench;

/// <summary>Frame times kept in a fixed array (nothing allocated while frames run), read back as the median frame rate.</summary>
sealed class FrameTimes(int capacity)
{
    readonly double[] seconds = new double[capacity];

    public int Count { get; private set; }
    public bool Full => Count == seconds.Length;

    public void Add(double frameSeconds)
    {
        if (Count < seconds.Length)
        {
            seconds[Count++] = frameSeconds;
        }
    }

    /// <summary>Frames a second at the median frame time: one slow frame (a collection, a busy neighbour) moves it little.</summary>
    public double MedianFps
    {
        get
        {
            if (Count == 0)
            {
                return double.NaN;
            }
            var sorted = seconds[..Count];
            Array.Sort(sorted);
            double median = Count % 2 == 1 ? sorted[Count / 2] : (sorted[Count / 2 - 1] + sorted[Count / 2]) / 2;
            return 1.0 / median;
        }
    }
}
