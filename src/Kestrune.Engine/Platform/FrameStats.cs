/*
 * Keeps the last 600 frame timings in two rings sharing one write index, and sorts a copy on each
 * read for percentiles.
 */
namespace Kestrune.Engine.Platform;

/// <summary>Wall milliseconds of the last frames: whole frame, and game code plus physics.</summary>
public sealed class FrameStats
{
    readonly float[] _frame = new float[600], _update = new float[600];
    int _next, _count;
    readonly float[] _scratch = new float[600];

    public void Add(float frameMs, float updateMs)
    {
        _frame[_next] = frameMs; _update[_next] = updateMs;
        _next = (_next + 1) % _frame.Length;
        if (_count < _frame.Length) _count++;
    }

    public (float p50, float p99, float max) Frame => Stats(_frame);
    public (float p50, float p99, float max) Update => Stats(_update);

    (float, float, float) Stats(float[] src)
    {
        if (_count == 0) return (0, 0, 0);
        // Filled slots are always the first _count; sorting a copy keeps the ring's overwrite
        // order.
        Array.Copy(src, _scratch, _count);
        Array.Sort(_scratch, 0, _count);
        // Nearest rank: with 10 samples, p50 reads index 4 and p99 index 9.
        float P(double q) => _scratch[Math.Min(_count - 1, (int)Math.Ceiling(q * _count) - 1 < 0 ? 0 : (int)Math.Ceiling(q * _count) - 1)];
        return (P(0.5), P(0.99), _scratch[_count - 1]);
    }
}
