/*
 * Paints the separate layers of a character: skin-toned base body and head, costume bodies, faces
 * and hair. The public painters each add one layer to the caller's canvas at fixed positions, so
 * results line up when stacked, and none of them clears what is already there. HeadPath and
 * BodyPath supply the silhouettes, Skin and Neutral colour them, and the face painters share the
 * two eye anchors. Style numbers without a case of their own fall through to a default look rather
 * than failing.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>
/// The figure's shared 256 × 256 canvas: base body and head, body types, faces and hair.
/// Every layer is drawn in place, so layers stack in one rectangle.
/// Base body and head are a light skin tone, so the default "body_color" (white) shows a face and
/// another colour tints it; body types and hair are neutral light grey for their colours to tint.
/// </summary>
public static class FigureArt
{
    /// <summary>
    /// The hair masks below spell out 256 themselves, so a change of size has to reach them as
    /// well.
    /// </summary>
    public const int Size = 256;
    public const float L = 5f;
    /// <summary>
    /// Eyes, mouths, ears, cheeks and hair use literal coordinates fitted to this circle; moving
    /// the head means moving them too.
    /// </summary>
    public const float HeadX = 128, HeadY = 92, HeadR = 56;

    /// <summary>
    /// The ear centres lie 54 units either side of the head's centre, just inside its edge, so
    /// roughly half of each ear sticks out. A new path is built per call, and the caller disposes
    /// it.
    /// </summary>
    public static SKPath HeadPath() => Shapes.Union(Shapes.Circle(HeadX, HeadY, HeadR), Shapes.Circle(74, 100, 11), Shapes.Circle(182, 100, 11));

    /// <summary>
    /// Torso, arms and legs overlap on purpose (the legs start at y 186, the torso ends at 198), so
    /// the union is one silhouette without inner seams. The caller owns and disposes the result.
    /// </summary>
    public static SKPath BodyPath() => Shapes.Union(
        Shapes.RoundRect(100, 144, 156, 198, 18),
        Shapes.Line(104, 158, 86, 188, 18),
        Shapes.Line(152, 158, 170, 188, 18),
        Shapes.RoundRect(106, 186, 124, 228, 8),
        Shapes.RoundRect(132, 186, 150, 228, 8));

    /// <summary>
    /// The common route for body types, tails and hair, which keeps their shading alike under a
    /// tint. Small parts pass a thinner line, such as 3.5 for the spikes on the tail.
    /// </summary>
    public static void Neutral(SKCanvas c, SKPath p, float line = L) => Draw.Shape(c, p, Ink.White, Ink.NeutralShade, line, false);

    public static readonly SKColor SkinLight = new(0xFF, 0xE8, 0xD6);
    public static readonly SKColor SkinShade = new(0xF6, 0xCF, 0xB4);

    private static void Skin(SKCanvas c, SKPath p) => Draw.Shape(c, p, SkinLight, SkinShade, L, false);

    public static void BaseBody(SKCanvas c)
    {
        using var b = BodyPath();
        Skin(c, b);
    }

    public static void BaseHead(SKCanvas c)
    {
        using var h = HeadPath();
        Skin(c, h);
        using var inner = Draw.Fill(Ink.Dark(SkinShade, 0.2f).WithAlpha(150));
        // Same centres as the ears in HeadPath, with radius 5 inside 11; keep the two sets of
        // numbers in step.
        c.DrawCircle(74, 100, 5, inner);
        c.DrawCircle(182, 100, 5, inner);
        // Low alpha lets the skin show through, so the cheeks stay a soft flush. The ovals mirror
        // each other about x = 128.
        using var cheek = Draw.Fill(Ink.Hex(0xFF9AB0).WithAlpha(90));
        c.DrawOval(new SKRect(86, 112, 104, 122), cheek);
        c.DrawOval(new SKRect(152, 112, 170, 122), cheek);
    }

    /// <summary>Body types: plain, round belly, cat, bear, dino, bunny, robot, devil, fox, monkey.</summary>
    public static void Body(SKCanvas c, int n)
    {
        using var body = BodyPath();
        // This first switch runs before the body is painted so that the body hides the root of the
        // tail. Numbers not listed here, such as 0, 1 and 6, have no tail.
        switch (n)
        {
            case 2: Tail(c, "M154,200 C190,200 196,170 186,150 C182,142 194,138 196,148 C206,176 196,214 156,212 Z"); break;
            case 3: using (var t = Shapes.Circle(160, 204, 11)) Neutral(c, t); break;
            case 4:
                Tail(c, "M152,196 C184,200 206,214 222,232 C196,228 170,222 150,214 Z");
                // The spikes are drawn after the tail and so lie over it, but still before the
                // body.
                using (var spikes = Shapes.Union(Shapes.Poly(176, 206, 184, 194, 190, 212), Shapes.Poly(194, 214, 204, 204, 206, 222)))
                    Neutral(c, spikes, 3.5f);
                break;
            case 5: using (var t = Shapes.Union(Shapes.Circle(160, 204, 10), Shapes.Circle(168, 198, 8), Shapes.Circle(166, 210, 8))) Neutral(c, t); break;
            case 7: Tail(c, "M154,204 C180,212 190,196 196,180 L188,172 L212,166 L206,190 L198,184 C194,206 180,222 154,214 Z"); break;
            case 8: Tail(c, "M152,200 C170,214 206,214 222,184 C230,168 222,150 212,146 C214,170 196,190 156,188 Z"); break;
            case 9: Tail(c, "M154,204 C196,214 210,188 200,166 C194,152 176,156 180,170 C184,180 192,176 190,170 C198,186 190,204 156,196 Z"); break;
        }
        // From here on everything lies in front: belly patches and panels have to follow this call
        // or the body would cover them.
        Neutral(c, body);
        switch (n)
        {
            case 0:
                break;
            case 1:
                using (var belly = Shapes.Oval(128, 178, 30, 22)) Neutral(c, belly, 4);
                break;
            case 3:
            case 5:
                // The patch is filled without an outline, then ringed in the neutral shade so that
                // white stays visible against the pale body.
                using (var belly = Shapes.Oval(128, 172, 18, 18)) { using var f = Draw.Fill(Ink.White); c.DrawPath(belly, f); Draw.Detail(c, belly, 2.5f, Ink.NeutralShade); }
                break;
            case 6:
                using (var panel = Shapes.RoundRect(112, 156, 144, 184, 5)) { Neutral(c, panel, 3); }
                // Each bolt sits 6 units in from a corner of the panel: 112 + 6 = 118 and 184 - 6
                // = 178.
                using (var bolts = Draw.Fill(Ink.Hex(0x9AA3B5))) { c.DrawCircle(118, 162, 3, bolts); c.DrawCircle(138, 162, 3, bolts); c.DrawCircle(118, 178, 3, bolts); c.DrawCircle(138, 178, 3, bolts); }
                // The two lines span exactly the legs of BodyPath, 106 to 124 and 132 to 150.
                using (var joints = new SKPath()) { joints.MoveTo(106, 204); joints.LineTo(124, 204); joints.MoveTo(132, 204); joints.LineTo(150, 204); Draw.Detail(c, joints, 3, Ink.Hex(0x9AA3B5)); }
                break;
            // Reached by 2, 4, 7, 8 and 9, the types whose character comes from the tail, and by
            // any unknown number, which gets the plain patch and no tail.
            default:
                using (var belly = Shapes.Oval(128, 174, 16, 16)) { using var f = Draw.Fill(Ink.White); c.DrawPath(belly, f); }
                break;
        }
    }

    /// <summary>
    /// Takes SVG path data in absolute canvas coordinates. The string has to be well formed, since
    /// Skia returns null instead of a path when it cannot parse it.
    /// </summary>
    private static void Tail(SKCanvas c, string svg)
    {
        using var p = SKPath.ParseSvgPathData(svg);
        Neutral(c, p);
    }

    /// <summary>
    /// Anchors for the eyes, 22 units either side of the head's centre line. Faces offset from
    /// these points, so moving one shifts the eyes of each expression, but not mouths or whiskers.
    /// </summary>
    private static readonly SKPoint EyeL = new(106, 102), EyeR = new(150, 102);

    /// <summary>Faces: smile, sparkle, happy, wink, cat, cool, surprised, star eyes, sleepy, brave, tongue, heart eyes.</summary>
    public static void Face(SKCanvas c, int n)
    {
        using var ink = Draw.Fill(Ink.Line);
        using var white = Draw.Fill(Ink.White);
        // Numbers 0 to 10 have their own case; 11 and anything else get the heart eyes.
        switch (n)
        {
            case 0: Dots(c, 7); Smile(c, 12, 8); break;
            case 1:
                foreach (var e in new[] { EyeL, EyeR })
                {
                    c.DrawOval(new SKRect(e.X - 10, e.Y - 13, e.X + 10, e.Y + 13), ink);
                    // Both highlights go over the dark oval, and the offsets are the same for both
                    // eyes rather than mirrored, so the light seems to come from one side.
                    c.DrawCircle(e.X - 3, e.Y - 5, 4.5f, white);
                    c.DrawCircle(e.X + 4, e.Y + 5, 2, white);
                }
                Smile(c, 8, 6);
                break;
            case 2: Arc(c, EyeL, true); Arc(c, EyeR, true); OpenSmile(c); break;
            case 3:
                c.DrawOval(new SKRect(EyeL.X - 7, EyeL.Y - 9, EyeL.X + 7, EyeL.Y + 9), ink);
                c.DrawCircle(EyeL.X - 2, EyeL.Y - 3, 3, white);
                Arc(c, EyeR, true);
                Smile(c, 12, 8);
                break;
            case 4:
                Dots(c, 6);
                // Two sagging curves meet at (128, 122), which forms the cat's split lip.
                using (var m = new SKPath()) { m.MoveTo(116, 122); m.QuadTo(122, 130, 128, 122); m.QuadTo(134, 130, 140, 122); Draw.Detail(c, m, 4); }
                using (var w = new SKPath()) { w.MoveTo(78, 110); w.LineTo(94, 114); w.MoveTo(78, 120); w.LineTo(94, 118); w.MoveTo(178, 110); w.LineTo(162, 114); w.MoveTo(178, 120); w.LineTo(162, 118); Draw.Detail(c, w, 2.5f); }
                break;
            case 5:
                foreach (var e in new[] { EyeL, EyeR })
                {
                    c.DrawOval(new SKRect(e.X - 9, e.Y - 6, e.X + 9, e.Y + 8), ink);
                    // The bar lies along the top of the oval and reaches 3 units past it on each
                    // side, giving a half-lowered lid.
                    using var lid = Shapes.Line(e.X - 12, e.Y - 6, e.X + 12, e.Y - 6, 4); Draw.Flat(c, lid, Ink.Line);
                }
                using (var m = new SKPath()) { m.MoveTo(118, 124); m.QuadTo(132, 128, 142, 120); Draw.Detail(c, m, 4); }
                break;
            case 6:
                // White first, then the ring, then the small pupil; any other order would hide a
                // part.
                foreach (var e in new[] { EyeL, EyeR }) { c.DrawCircle(e.X, e.Y, 10, white); using var o = Shapes.Circle(e.X, e.Y, 10); Draw.Detail(c, o, 3); c.DrawCircle(e.X, e.Y, 4, ink); }
                using (var o = Shapes.Oval(128, 128, 7, 9)) Draw.Flat(c, o, Ink.Hex(0x8A2A3A), 3);
                break;
            case 7:
                foreach (var e in new[] { EyeL, EyeR }) { using var s = Shapes.SoftStar(e.X, e.Y + 1, 5, 12, 5.5f, 1.5f); Draw.Blob(c, s, Ink.Yellow, 3, false); }
                OpenSmile(c);
                break;
            case 8:
                Arc(c, EyeL, false); Arc(c, EyeR, false);
                using (var o = Shapes.Oval(128, 126, 5, 4)) Draw.Flat(c, o, Ink.Hex(0x8A2A3A), 2.5f);
                // The second letter is smaller, higher and further right, so the pair seems to
                // drift away from the head.
                using (var z = new SKPath()) { StrokeFont.DrawText(c, "Z", 170, 56, 3, Ink.Hex(0x6A7AD0), 1.2f); StrokeFont.DrawText(c, "Z", 186, 40, 2.2f, Ink.Hex(0x6A7AD0), 1.2f); }
                break;
            case 9:
                Dots(c, 7);
                using (var b = new SKPath()) { b.MoveTo(94, 84); b.LineTo(116, 90); b.MoveTo(162, 84); b.LineTo(140, 90); Draw.Detail(c, b, 5); }
                using (var m = Shapes.Line(118, 124, 138, 124, 5)) Draw.Flat(c, m, Ink.Line);
                break;
            case 10:
                // The left eye is an arc, so Dots is told to draw the right eye alone.
                Arc(c, EyeL, true); Dots(c, 7, right: true);
                Smile(c, 12, 8);
                using (var t = Shapes.Oval(134, 130, 7, 8)) Draw.Flat(c, t, Ink.Hex(0xFF6A8A), 3);
                break;
            default:
                foreach (var e in new[] { EyeL, EyeR }) { using var h = Shapes.Heart(e.X, e.Y, 24); Draw.Blob(c, h, Ink.Hex(0xFF3D5E), 3, false); }
                Smile(c, 10, 7);
                break;
        }
    }

    /// <summary>The knocked-out face: crossed eyes and a wobbly mouth.</summary>
    public static void FaceKo(SKCanvas c)
    {
        // Both crosses gather in one path and are stroked together; the MoveTo before each bar
        // keeps the bars from being joined up.
        using var x = new SKPath();
        foreach (var e in new[] { EyeL, EyeR })
        {
            x.MoveTo(e.X - 8, e.Y - 8); x.LineTo(e.X + 8, e.Y + 8);
            x.MoveTo(e.X + 8, e.Y - 8); x.LineTo(e.X - 8, e.Y + 8);
        }
        Draw.Detail(c, x, 5);
        using var m = new SKPath();
        m.MoveTo(112, 126); m.QuadTo(120, 118, 128, 126); m.QuadTo(136, 134, 144, 126);
        Draw.Detail(c, m, 4);
    }

    /// <summary>
    /// Here r is half the eye's width, and the height is 1.25 times the width. With r = 7 the eye
    /// measures 14 by 17.5, with a highlight of radius 2.8 up and to the left.
    /// </summary>
    private static void Dots(SKCanvas c, float r, bool right = false)
    {
        using var ink = Draw.Fill(Ink.Line);
        using var white = Draw.Fill(Ink.White);
        foreach (var e in right ? new[] { EyeR } : new[] { EyeL, EyeR })
        {
            c.DrawOval(new SKRect(e.X - r, e.Y - r * 1.25f, e.X + r, e.Y + r * 1.25f), ink);
            c.DrawCircle(e.X - r * 0.3f, e.Y - r * 0.45f, r * 0.4f, white);
        }
    }

    private static void Arc(SKCanvas c, SKPoint e, bool up)
    {
        using var p = new SKPath();
        p.MoveTo(e.X - 10, e.Y + 2);
        // The curve reaches halfway to its control point: up peaks 5 units above the anchor and
        // down dips 5 below it.
        p.QuadTo(e.X, e.Y + (up ? -12 : 8), e.X + 10, e.Y + 2);
        Draw.Detail(c, p, 4.5f);
    }

    private static void Smile(SKCanvas c, float w, float depth)
    {
        using var m = new SKPath();
        m.MoveTo(128 - w, 122);
        // The middle of the curve drops by 0.8 of depth, so depth 8 pulls the control point 12.8
        // down and the smile itself 6.4.
        m.QuadTo(128, 122 + depth * 1.6f, 128 + w, 122);
        Draw.Detail(c, m, 4.5f);
    }

    private static void OpenSmile(SKCanvas c)
    {
        using var m = new SKPath();
        m.MoveTo(114, 120); m.LineTo(142, 120); m.QuadTo(140, 138, 128, 138); m.QuadTo(116, 138, 114, 120); m.Close();
        Draw.Flat(c, m, Ink.Hex(0x8A2A3A), 3.5f);
        // Drawn after the mouth and kept inside it: the tongue ends at y 137, the mouth at 138.
        using var t = Shapes.Oval(128, 133, 7, 4);
        Draw.Flat(c, t, Ink.Hex(0xFF6A8A));
    }

    /// <summary>Sixteen hair styles, neutral light grey for tinting.</summary>
    public static void Hair(SKCanvas c, int n)
    {
        // The opening through which the face shows, x 82 to 174 and y 76 to 156. It is cut out of
        // the back hair further down.
        using var faceWindow = Shapes.Oval(128, 116, 46, 40);
        // Radius 62 against the head's 56 leaves hair standing proud of the skull; the rectangle
        // cuts it off at y 96, above the centre of the eyes.
        using var cap = Shapes.Intersect(Shapes.Circle(128, 90, 62), Shapes.Rect(0, 0, 256, 96));
        // Each style must assign both: back is the mass behind the face, fringe the part allowed
        // to hang over it. Both are disposed at the end, so a style must not hand in a path that
        // something else keeps.
        SKPath back, fringe;
        switch (n)
        {
            case 0: back = cap; fringe = Scallop(80, 84, 6, 14); break;
            case 1:
                // The zigzag's base at y 70 lies inside the clipped circle, so the spikes merge
                // with the hair beneath them.
                back = Shapes.Union(Shapes.Intersect(Shapes.Circle(128, 92, 60), Shapes.Rect(0, 0, 256, 86)),
                    Shapes.Poly(74, 70, 80, 22, 100, 48, 112, 10, 128, 40, 146, 8, 156, 44, 178, 20, 182, 70));
                fringe = Shapes.Poly(84, 76, 100, 92, 110, 74, 124, 94, 136, 74, 148, 92, 160, 74, 172, 90, 176, 72);
                break;
            case 2: back = Shapes.Union(cap, Shapes.RoundRect(64, 70, 94, 140, 14), Shapes.RoundRect(162, 70, 192, 140, 14)); fringe = Shapes.RoundRect(82, 60, 174, 86, 12); break;
            case 3: back = Shapes.Union(cap, Shapes.RoundRect(62, 70, 94, 196, 16), Shapes.RoundRect(162, 70, 194, 196, 16)); fringe = Scallop(80, 84, 5, 16); break;
            case 4: back = Shapes.Union(cap, SKPath.ParseSvgPathData("M180,60 C214,64 222,110 206,150 C200,166 188,170 184,156 C196,124 192,92 172,76 Z")); fringe = Scallop(80, 84, 6, 14); break;
            case 5: back = Shapes.Union(cap, Shapes.Oval(58, 110, 16, 34), Shapes.Oval(198, 110, 16, 34), Shapes.Circle(70, 70, 10), Shapes.Circle(186, 70, 10)); fringe = Scallop(80, 84, 5, 16); break;
            case 6: back = Shapes.Union(Shapes.Circle(128, 62, 58), Shapes.Circle(78, 80, 32), Shapes.Circle(178, 80, 32), Shapes.Circle(100, 40, 30), Shapes.Circle(156, 40, 30), Shapes.Circle(70, 116, 20), Shapes.Circle(186, 116, 20)); fringe = Scallop(82, 82, 5, 16); break;
            // The sides stop at y 70, higher than on the usual cap, and the spiky crest rises from
            // the middle.
            case 7: back = Shapes.Union(Shapes.Intersect(Shapes.Circle(128, 92, 58), Shapes.Rect(0, 0, 256, 70)), Shapes.Poly(114, 48, 118, 4, 128, 20, 140, 2, 142, 48)); fringe = Shapes.RoundRect(110, 40, 146, 70, 10); break;
            case 8: back = Shapes.Union(cap, Shapes.Circle(128, 26, 24)); fringe = Scallop(80, 82, 4, 18); break;
            // Eleven curls sit 18 degrees apart on a half ring of radius 58, from (70, 92) over
            // the top at (128, 34) to (186, 92). The cap joins them so the middle is filled.
            case 9: back = Shapes.Union(Enumerable.Range(0, 11).Select(i => { double a = Math.PI + i * Math.PI / 10; return Shapes.Circle(128 + 58 * (float)Math.Cos(a), 92 + 58 * (float)Math.Sin(a), 18); }).Append(cap).ToArray()); fringe = Scallop(80, 86, 6, 14); break;
            case 10: back = cap; fringe = SKPath.ParseSvgPathData("M76,88 C80,40 130,36 180,70 C176,80 170,88 160,92 C150,70 120,62 90,94 Z"); break;
            case 11:
                // Each side hangs five beads from y 110 to 182, with radii shrinking from 11 to 7;
                // they overlap, so the union reads as a tapering braid.
                back = Shapes.Union(new[] { cap }.Concat(Enumerable.Range(0, 5).SelectMany(i => new[] { Shapes.Circle(72, 110 + i * 18, 11 - i), Shapes.Circle(184, 110 + i * 18, 11 - i) })).ToArray());
                fringe = Scallop(80, 84, 5, 16);
                break;
            case 12: back = Shapes.Union(cap, Shapes.RoundRect(66, 60, 190, 96, 16)); fringe = Shapes.RoundRect(72, 62, 184, 90, 8); break;
            case 13: back = cap; fringe = SKPath.ParseSvgPathData("M78,80 C70,20 150,0 190,40 C170,34 150,40 142,52 C160,56 172,70 176,84 C150,66 110,64 78,80 Z"); break;
            // The close crop has no fringe, but the union below still needs a path, so an empty
            // one is supplied.
            case 14: back = Shapes.Intersect(Shapes.Circle(128, 92, 59), Shapes.Rect(0, 0, 256, 72)); fringe = new SKPath(); break;
            default: back = Shapes.Union(cap, SKPath.ParseSvgPathData("M66,80 C56,110 74,130 62,156 C54,176 70,196 86,200 C96,176 84,150 94,130 C98,110 90,94 96,82 Z"),
                SKPath.ParseSvgPathData("M190,80 C200,110 182,130 194,156 C202,176 186,196 170,200 C160,176 172,150 162,130 C158,110 166,94 160,82 Z")); fringe = Scallop(80, 84, 5, 16); break;
        }
        // Cut the window before adding the fringe. In the other order the window would also remove
        // the locks that fall below y 76.
        using var trimmed = Shapes.Minus(back, faceWindow);
        using var hair = Shapes.Union(trimmed, fringe);
        Neutral(c, hair);
        using var shine = new SKPath();
        // Sweeps from 205 to 255 degrees, the upper left of the oval, and follows the hair fill so
        // that it stays visible.
        shine.AddArc(new SKRect(92, 44, 164, 100), 205, 50);
        Draw.Detail(c, shine, 5, Ink.White);
        if (n == 14)
        {
            using var dots = Draw.Fill(Ink.NeutralShade);
            // The remainders scatter the dots without a random source, so the picture is the same
            // on every run. Dot 3 lands at x = 88 + 111 % 80 = 119 and y = 44 + 39 % 24 = 59.
            for (int i = 0; i < 18; i++) c.DrawCircle(88 + (i * 37 % 80), 44 + (i * 13 % 24), 1.6f, dots);
        }
        back.Dispose();
        fringe.Dispose();
    }

    /// <summary>A fringe of <paramref name="count"/> round locks along the forehead.</summary>
    private static SKPath Scallop(float top, float bottom, int count, float r)
    {
        // Needs a count of at least 2, because the gaps number one fewer than the locks; a count
        // of 1 would divide by zero. Six locks stand 19.2 apart.
        float left = 80, right = 176, step = (right - left) / (count - 1);
        // This band above the locks ties them into one piece, even where wide spacing leaves them
        // apart.
        var parts = new List<SKPath> { Shapes.RoundRect(left - 6, top - 24, right + 6, top, 10) };
        // The lowest point of a lock is bottom plus a quarter of r: with bottom 84 and r 14 the
        // centre is 75.6, the radius 11.9 and the tip 87.5.
        for (int i = 0; i < count; i++) parts.Add(Shapes.Circle(left + i * step, bottom - r * 0.6f, r * 0.85f));
        return Shapes.Union(parts.ToArray());
    }
}
