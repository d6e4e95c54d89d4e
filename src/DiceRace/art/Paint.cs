/*
 * Draws shapes by asking a distance function about each pixel. Circle, Ring, RoundRect,
 * RoundRectOutline and Polygon each pass such a function and its bounds to Shape, which blends the
 * colour in. Blending goes over what is already there, so the order of calls is the order of
 * layers.
 */
using System.Numerics;
using DiceRace.Engine.Graphics;

namespace DiceRace.Art;

/// Anti-aliased shapes drawn into bitmaps through signed distances (negative inside, in pixels).
public static class Paint
{
    public static void Fill(Bitmap bmp, Color c)
    {
        for (var y = 0; y < bmp.Height; y++)
            for (var x = 0; x < bmp.Width; x++) bmp.Set(x, y, c);
    }

    /// Blends colour c wherever the distance function says a pixel is inside, smoothed at the edge.
    public static void Shape(Bitmap bmp, Func<Vector2, float> distance, Color c) =>
        Shape(bmp, distance, c, Vector2.Zero, new Vector2(bmp.Width, bmp.Height));

    /// As above, looking only at the pixels between lo and hi.
    public static void Shape(Bitmap bmp, Func<Vector2, float> distance, Color c, Vector2 lo, Vector2 hi)
    {
        // One extra pixel on each side leaves room for the soft edge; clamping to the bitmap lets
        // shapes hang over its border.
        var x0 = Math.Max(0, (int)MathF.Floor(lo.X) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(lo.Y) - 1);
        var x1 = Math.Min(bmp.Width, (int)MathF.Ceiling(hi.X) + 1);
        var y1 = Math.Min(bmp.Height, (int)MathF.Ceiling(hi.Y) + 1);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var d = distance(new Vector2(x + 0.5f, y + 0.5f));
                // Turns distance at the pixel's centre into coverage: -0.5 or less gives 1, 0 on
                // the edge gives 0.5, and 0.5 or more gives 0.
                var cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover > 0) bmp.Blend(x, y, c.WithAlpha(c.a * cover));
            }
    }

    public static void Circle(Bitmap bmp, Vector2 centre, float radius, Color c) =>
        Shape(bmp, p => Vector2.Distance(p, centre) - radius, c, centre - new Vector2(radius), centre + new Vector2(radius));

    public static void Ring(Bitmap bmp, Vector2 centre, float radius, float width, Color c) =>
        Shape(bmp, p => MathF.Abs(Vector2.Distance(p, centre) - radius) - width / 2, c,
            centre - new Vector2(radius + width), centre + new Vector2(radius + width));

    public static void RoundRect(Bitmap bmp, Vector2 min, Vector2 max, float radius, Color c) =>
        Shape(bmp, p => RoundBox(p, min, max, radius), c, min, max);

    /// <summary>
    /// The band lies wholly inside the box, from the edge to width pixels in, so min and max still
    /// bound it.
    /// </summary>
    public static void RoundRectOutline(Bitmap bmp, Vector2 min, Vector2 max, float radius, float width, Color c) =>
        Shape(bmp, p => MathF.Abs(RoundBox(p, min, max, radius) + width / 2) - width / 2, c, min, max);

    /// <summary>
    /// Shrinks the box by the radius, measures to that, then takes the radius off. For a box from 2
    /// to 62 with radius 9, (62, 32) gives 9 - 9 = 0, on the edge, while the corner (62, 62) gives
    /// 12.7 - 9 = 3.7, outside.
    /// </summary>
    public static float RoundBox(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var centre = (min + max) / 2;
        var half = (max - min) / 2 - new Vector2(radius);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static void Polygon(Bitmap bmp, Vector2[] points, Color c)
    {
        var lo = points[0];
        var hi = points[0];
        foreach (var v in points)
        {
            lo = Vector2.Min(lo, v);
            hi = Vector2.Max(hi, v);
        }
        Shape(bmp, p => PolygonDistance(p, points), c, lo, hi);
    }

    /// <summary>
    /// Neighbouring corners must differ, since an edge of zero length divides 0 by 0. Distances
    /// stay squared until the end, so one root is enough.
    /// </summary>
    public static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            // Flips the sign for each edge that a level ray from p crosses; an odd count means
            // inside, whichever way the corners run.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    /// A five-pointed star's corners, point up.
    public static Vector2[] Star(Vector2 centre, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts at -90 degrees, which is up because y grows downwards, and alternates outer
            // and inner corners: 36 degrees apart for five points.
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            v[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    /// <summary>
    /// A smaller k is darker, and alpha is kept; in Lighter a larger k is nearer white.
    /// </summary>
    public static Color Darker(Color c, float k = 0.7f) => new(c.r * k, c.g * k, c.b * k, c.a);
    public static Color Lighter(Color c, float k = 0.5f) => Color.Lerp(c, Color.white, k);
}
