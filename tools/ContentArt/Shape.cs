using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>Signed distances of simple shapes (negative inside), and ways to combine them.</summary>
internal static class Shape
{
    /// <summary>A disc.</summary>
    public static Func<Vector2, float> Disc(float cx, float cy, float radius) =>
        p => Vector2.Distance(p, new Vector2(cx, cy)) - radius;

    /// <summary>An ellipse (close to exact for gentle proportions).</summary>
    public static Func<Vector2, float> Ellipse(float cx, float cy, float rx, float ry) =>
        p =>
        {
            var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
            return (q.Length() - 1f) * MathF.Min(rx, ry);
        };

    /// <summary>A band of a given width along a circle.</summary>
    public static Func<Vector2, float> Ring(float cx, float cy, float radius, float width) =>
        p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - radius) - (width / 2f);

    /// <summary>A box with rounded corners between two corners.</summary>
    public static Func<Vector2, float> Box(float x0, float y0, float x1, float y1, float corner = 0f) =>
        p =>
        {
            var centre = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
            var half = new Vector2((x1 - x0) / 2f, (y1 - y0) / 2f) - new Vector2(corner);
            var q = Vector2.Abs(p - centre) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
        };

    /// <summary>The band along the edge of a rounded box.</summary>
    public static Func<Vector2, float> Frame(float x0, float y0, float x1, float y1, float corner, float width)
    {
        var box = Box(x0 + (width / 2f), y0 + (width / 2f), x1 - (width / 2f), y1 - (width / 2f), MathF.Max(corner - (width / 2f), 0f));
        return p => MathF.Abs(box(p)) - (width / 2f);
    }

    /// <summary>A stroke of a given width between two points, with round ends.</summary>
    public static Func<Vector2, float> Line(float ax, float ay, float bx, float by, float width) =>
        p =>
        {
            var a = new Vector2(ax, ay);
            var ab = new Vector2(bx, by) - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + (ab * t)) - (width / 2f);
        };

    /// <summary>A polygon through points given as x, y pairs.</summary>
    public static Func<Vector2, float> Polygon(params float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2(xy[i * 2], xy[(i * 2) + 1]);
        }

        return p =>
        {
            var d = Vector2.DistanceSquared(p, points[0]);
            var sign = 1f;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
            {
                var e = points[j] - points[i];
                var w = p - points[i];
                var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f));
                d = MathF.Min(d, b.LengthSquared());
                var c1 = p.Y >= points[i].Y;
                var c2 = p.Y < points[j].Y;
                var c3 = (e.X * w.Y) > (e.Y * w.X);
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                {
                    sign = -sign;
                }
            }

            return sign * MathF.Sqrt(d);
        };
    }

    /// <summary>A star of pointed spikes around a centre.</summary>
    public static Func<Vector2, float> Star(float cx, float cy, float outer, float inner, int spikes, float turn = 0f)
    {
        var xy = new float[spikes * 4];
        for (var i = 0; i < spikes * 2; i++)
        {
            var angle = turn + (MathF.PI * i / spikes) - (MathF.PI / 2f);
            var r = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + (MathF.Cos(angle) * r);
            xy[(i * 2) + 1] = cy + (MathF.Sin(angle) * r);
        }

        return Polygon(xy);
    }

    /// <summary>The parts of a shape inside another.</summary>
    public static Func<Vector2, float> Within(this Func<Vector2, float> shape, Func<Vector2, float> bounds) =>
        p => MathF.Max(shape(p), bounds(p));

    /// <summary>The parts of a shape outside another.</summary>
    public static Func<Vector2, float> Without(this Func<Vector2, float> shape, Func<Vector2, float> cut) =>
        p => MathF.Max(shape(p), -cut(p));

    /// <summary>Either of two shapes.</summary>
    public static Func<Vector2, float> Or(this Func<Vector2, float> shape, Func<Vector2, float> other) =>
        p => MathF.Min(shape(p), other(p));
}
