using System.Numerics;

namespace Splashfield.Game.Autoplay;

/// <summary>
/// Picks where to sweep next: the free balls are binned into cells about the size of the pickup
/// circle, and the cell with the most balls worth taking per unit of distance wins. No allocation
/// per frame: the bins are made once.
/// </summary>
public sealed class BallTargeter
{
    public const float CellSize = 1.5f;
    public const float MinX = -8f, MaxX = 8f, MinZ = -14f, MaxZ = 13f;
    private readonly int _columns, _rows;
    private readonly int[] _counts;
    private readonly Vector2[] _sums;
    private Vector2 _from;

    public BallTargeter()
    {
        _columns = (int)MathF.Ceiling((MaxX - MinX) / CellSize);
        _rows = (int)MathF.Ceiling((MaxZ - MinZ) / CellSize);
        _counts = new int[_columns * _rows];
        _sums = new Vector2[_counts.Length];
    }

    /// <summary>Balls added since the last <see cref="Begin"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Starts a new frame's binning, seen from <paramref name="from"/>.</summary>
    public void Begin(Vector2 from)
    {
        Array.Clear(_counts);
        Count = 0;
        _from = from;
    }

    public void Add(Vector2 ball)
    {
        var i = CellOf(ball);
        if (_counts[i] == 0) _sums[i] = Vector2.Zero;
        _counts[i]++;
        _sums[i] += ball;
        Count++;
    }

    /// <summary>
    /// The point to head for: the centre of the best cell, given room for <paramref name="room"/> more balls.
    /// A cell of one ball is aimed at the ball itself. False when no ball was added.
    /// </summary>
    public bool TryPick(int room, out Vector2 target)
    {
        target = _from;
        if (Count == 0) return false;
        room = Math.Max(1, room);
        var best = -1f;
        var bestCell = -1;
        for (var i = 0; i < _counts.Length; i++)
        {
            var n = _counts[i];
            if (n == 0) continue;
            var centre = _sums[i] / n;
            var score = Math.Min(n, room) / (Vector2.Distance(centre, _from) + 1.5f);
            if (score > best)
            {
                best = score;
                bestCell = i;
            }
        }
        // A cell of one ball holds that ball in its sum.
        var count = _counts[bestCell];
        target = count == 1 ? _sums[bestCell] : _sums[bestCell] / count;
        return true;
    }

    private int CellOf(Vector2 p)
    {
        var c = Math.Clamp((int)((p.X - MinX) / CellSize), 0, _columns - 1);
        var r = Math.Clamp((int)((p.Y - MinZ) / CellSize), 0, _rows - 1);
        return r * _columns + c;
    }
}
