/*
 * Geometry helpers that return SkiaSharp paths and draw nothing; the caller owns each returned
 * path and should dispose it. Simple builders fill a fresh path directly, while the combining ones
 * take finished paths, leave them unchanged and hand back a new one. Star and Poly go through
 * Polygon, SoftStar rounds a Star, and Cloud joins circles and a bar with Union. Draw builds its
 * rims from Moved and Minus, so those two shape the shading of styled objects. Coordinates follow
 * the canvas, with y growing downwards, and no state is kept between calls.
 */
using SkiaSharp;

namespace Quorbel.Art.Drawing;

/// <summary>Path builders for the shapes the painters share.</summary>
public static class Shapes
{
    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    /// <summary>
    /// Takes half-axes, not full sizes: rx 24 and ry 20 give an oval 48 wide and 40 high.
    /// </summary>
    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    /// <summary>
    /// The four numbers are edges, not a position and size: (28, 64, 72, 74) is a bar 44 wide and
    /// 10 high.
    /// </summary>
    public static SKPath RoundRect(float l, float t, float r, float b, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        return p;
    }

    public static SKPath Rect(float l, float t, float r, float b)
    {
        var p = new SKPath();
        p.AddRect(new SKRect(l, t, r, b));
        return p;
    }

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, close: true);
        return p;
    }

    /// <summary>
    /// Reads the numbers as x, y pairs; the integer division drops an unpaired last number, so 7
    /// values give 3 points.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var pts = new SKPoint[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new SKPoint(xy[2 * i], xy[2 * i + 1]);
        return Polygon(pts);
    }

    /// <summary>A regular star or, with equal radii, a regular polygon; the first point is straight up.</summary>
    public static SKPath Star(float cx, float cy, int points, float outer, float inner, float turn = 0f)
    {
        // With a positive inner radius the vertices alternate outer and inner, so 5 points need 10
        // vertices, 36 degrees apart. With inner at 0 there is one vertex per point, giving a
        // polygon with that many sides.
        int n = inner > 0 ? points * 2 : points;
        var pts = new SKPoint[n];
        for (int i = 0; i < n; i++)
        {
            float r = inner > 0 && i % 2 == 1 ? inner : outer;
            // Subtracting a quarter turn puts vertex 0 straight up, since y grows downwards; turn
            // is in degrees and rotates clockwise.
            double a = -Math.PI / 2 + turn * Math.PI / 180 + i * 2 * Math.PI / n;
            pts[i] = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>A star with rounded tips (soft, toy-like).</summary>
    public static SKPath SoftStar(float cx, float cy, int points, float outer, float inner, float round = 4f)
    {
        using var hard = Star(cx, cy, points, outer, inner);
        return Rounded(hard, round);
    }

    public static SKPath Rounded(SKPath p, float radius)
    {
        // The corner effect only acts when a paint resolves the path, and the Fill style makes the
        // result the rounded shape itself rather than a band along its edge.
        using var effect = SKPathEffect.CreateCorner(radius);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var dst = new SKPath();
        paint.GetFillPath(p, dst);
        return dst;
    }

    public static SKPath Heart(float cx, float cy, float size)
    {
        // Offsets are fractions of half the size. For Heart(50, 52, 80), s is 40, so the lower tip
        // lands at y 90 and the notch between the lobes at y 34.
        float s = size / 2f;
        var p = new SKPath();
        p.MoveTo(cx, cy + s * 0.95f);
        p.CubicTo(cx - s * 1.25f, cy + s * 0.1f, cx - s * 1.05f, cy - s * 1.05f, cx, cy - s * 0.45f);
        p.CubicTo(cx + s * 1.05f, cy - s * 1.05f, cx + s * 1.25f, cy + s * 0.1f, cx, cy + s * 0.95f);
        p.Close();
        return p;
    }

    /// <summary>A round-capped thick line turned into a fillable outline.</summary>
    public static SKPath Stroke(SKPath skeleton, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        // The band is centred on the skeleton, half the width to each side. The cap argument
        // changes open ends only; joins stay round.
        using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };
        var dst = new SKPath();
        paint.GetFillPath(skeleton, dst);
        return dst;
    }

    /// <summary>
    /// The round caps reach half the width past both end points, so the shape is longer than the
    /// distance between them by one width.
    /// </summary>
    public static SKPath Line(float x0, float y0, float x1, float y1, float width)
    {
        using var sk = new SKPath();
        sk.MoveTo(x0, y0);
        sk.LineTo(x1, y1);
        return Stroke(sk, width);
    }

    public static SKPath Union(params SKPath[] parts)
    {
        // Starts from a copy so that disposing acc in the loop never touches the caller's first
        // path. At least one part is required, because an empty array fails on this index.
        var acc = new SKPath(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            // A failed operation yields null; the copy then keeps the area joined so far and skips
            // that part.
            var next = acc.Op(parts[i], SKPathOp.Union) ?? new SKPath(acc);
            acc.Dispose();
            acc = next;
        }
        return acc;
    }

    /// <summary>
    /// If the operation fails the result is a copy of a, never a itself, so callers can dispose
    /// both separately.
    /// </summary>
    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? new SKPath(a);

    /// <summary>
    /// Falls back to an empty path on failure, so nothing is drawn instead of too much.
    /// </summary>
    public static SKPath Intersect(SKPath a, SKPath b) => a.Op(b, SKPathOp.Intersect) ?? new SKPath();

    public static SKPath Moved(SKPath p, float dx, float dy)
    {
        // Transform changes a path in place, so the copy keeps the source usable; Draw.Shade still
        // needs its original after shifting it.
        var q = new SKPath(p);
        q.Transform(SKMatrix.CreateTranslation(dx, dy));
        return q;
    }

    public static SKPath Transformed(SKPath p, SKMatrix m)
    {
        var q = new SKPath(p);
        q.Transform(m);
        return q;
    }

    /// <summary>A pointed-bottom shield.</summary>
    public static SKPath Shield(float cx, float top, float w, float h)
    {
        // The outline runs clockwise from the top centre and the left half mirrors the right.
        // Shield(50, 4, 88, 92) spans x 6 to 94, with its point at y 96 and its upper corners 4%
        // of the height below the top.
        float l = cx - w / 2, r = cx + w / 2, b = top + h;
        var p = new SKPath();
        p.MoveTo(cx, top);
        p.CubicTo(cx + w * 0.25f, top + h * 0.08f, r - w * 0.05f, top + h * 0.06f, r, top + h * 0.04f);
        p.CubicTo(r, top + h * 0.45f, r - w * 0.12f, top + h * 0.78f, cx, b);
        p.CubicTo(l + w * 0.12f, top + h * 0.78f, l, top + h * 0.45f, l, top + h * 0.04f);
        p.CubicTo(l + w * 0.05f, top + h * 0.06f, cx - w * 0.25f, top + h * 0.08f, cx, top);
        p.Close();
        return p;
    }

    /// <summary>A lightning bolt inside the box (l, t)–(l + w, t + h).</summary>
    public static SKPath Bolt(float l, float t, float w, float h) => Poly(
        l + w * 0.62f, t,
        l + w * 0.08f, t + h * 0.56f,
        l + w * 0.46f, t + h * 0.56f,
        l + w * 0.30f, t + h,
        l + w * 0.92f, t + h * 0.40f,
        l + w * 0.54f, t + h * 0.40f);

    /// <summary>A fluffy cloud made of overlapping circles.</summary>
    public static SKPath Cloud(float cx, float cy, float w)
    {
        // The offsets below are written for w = 100, where the cloud really spans 92 across and 61
        // down; u scales them to the requested width.
        float u = w / 100f;
        return Union(
            Circle(cx - 26 * u, cy + 6 * u, 20 * u),
            Circle(cx - 4 * u, cy - 8 * u, 27 * u),
            Circle(cx + 24 * u, cy + 2 * u, 22 * u),
            RoundRect(cx - 44 * u, cy + 4 * u, cx + 44 * u, cy + 26 * u, 11 * u));
    }
}
