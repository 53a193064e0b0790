using System.Numerics;

namespace Hushstep.Platform.Physics;

/// <summary>The convex hull of points on the plane (monotone chain), counter-clockwise, collinear points dropped.</summary>
internal static class ConvexHull
{
    /// <summary>The scratch room <see cref="Build"/> needs for <paramref name="count"/> points.</summary>
    public static int ScratchSize(int count) => 3 * count + 1;

    /// <summary>
    /// Writes the hull of <paramref name="points"/> to the start of <paramref name="scratch"/> (of
    /// <see cref="ScratchSize"/>) and returns its corner count: under 3 when the points lie on one line.
    /// </summary>
    public static int Build(ReadOnlySpan<Vector2> points, Span<Vector2> scratch)
    {
        int n = points.Length;
        if (n < 3) return 0;
        Span<Vector2> hull = scratch[..(2 * n + 1)];
        Span<Vector2> sorted = scratch.Slice(2 * n + 1, n);
        points.CopyTo(sorted);
        for (int i = 1; i < n; i++)
        {
            Vector2 p = sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(p, sorted[j])) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = p;
        }
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], sorted[i]) <= 0f) k--;
            hull[k++] = sorted[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], sorted[i]) <= 0f) k--;
            hull[k++] = sorted[i];
        }
        return k - 1; // the last point is the first again
    }

    public static float Area(ReadOnlySpan<Vector2> ccw)
    {
        float twice = 0f;
        for (int i = 0; i < ccw.Length; i++)
        {
            Vector2 a = ccw[i], b = ccw[i + 1 == ccw.Length ? 0 : i + 1];
            twice += a.X * b.Y - a.Y * b.X;
        }
        return 0.5f * twice;
    }

    private static bool Before(Vector2 a, Vector2 b) => a.X < b.X || (a.X == b.X && a.Y < b.Y);

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
