/*
 * Turns one canvas tree into sprite-batch draws and textured triangles in window pixels. Draw
 * resets the frame's state, opens the batch and lets DrawNode walk the tree, which hands pictures
 * to DrawImage, texts to DrawText and focused input fields to DrawFieldOverlay. Pictures,
 * selection and caret end in DrawPiece, glyphs in DrawRun, and partial pies in DrawRadial, which
 * steps outside the batch. They share one open batch whose scissor and sampler are held in
 * activeScissor and activeSampler, so a change to either has to close the batch first and reopen
 * it. When Recorded is set, the walk also notes where each visible text run landed and whether a
 * large picture was drawn later.
 */
using System.Globalization;
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Quorbel.Desktop.Fonts;
using Quorbel.Engine.Scene;
using EngineColor = Quorbel.Engine.Scene.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Quorbel.Desktop.Rendering;

/// <summary>
/// Draws a canvas's tree every frame with one sprite batch: parents before children, siblings in
/// order, only active nodes; tints multiply the control state tint, and alpha multiplies down the
/// tree. Nodes that clip their children narrow the scissor rectangle (nested clips intersect);
/// nothing is drawn on the letterbox bars.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>Colour of the letterbox bars around the canvas.</summary>
    public static readonly XColor BarColor = new(18, 14, 34);

    /// <summary>
    /// Culling is off because a pie fan winds either way depending on its fill direction, and
    /// culling would drop one of them. The scissor test must be on, or the device ignores
    /// ScissorRectangle.
    /// </summary>
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly TextureStore textures;
    private readonly FontSet fonts;
    private readonly BasicEffect fanEffect;
    /// <summary>
    /// Scratch outline for DrawRadial; RadialFill.Polygon clears it on each call, so its contents
    /// last for one image only.
    /// </summary>
    private readonly List<Vector2> pie = new();
    private VertexPositionColorTexture[] fan = new VertexPositionColorTexture[48]; // reused by every pie-filled draw
    private readonly List<NineSlice.Piece> pieces = new(9);

    /// <summary>
    /// Set at the start of Draw and read by the helpers below, so they can run only as part of a
    /// Draw call.
    /// </summary>
    private Canvas canvas = null!;
    /// <summary>
    /// In window pixels. It must match the open batch: once a batch is open, change it through
    /// UseScissor, not directly.
    /// </summary>
    private PixelRect activeScissor;
    private SamplerState activeSampler = SamplerState.LinearClamp;
    /// <summary>
    /// True between batch.Begin and batch.End. It lets End be called when no batch is open.
    /// </summary>
    private bool begun;

    public SceneRenderer(GraphicsDevice device, TextureStore textures, FontSet fonts)
    {
        this.device = device;
        this.textures = textures;
        this.fonts = fonts;
        batch = new SpriteBatch(device);
        // Both flags are needed: the fan takes its picture from the texture and its tint and alpha
        // from the vertex colours.
        fanEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true };
    }

    /// <summary>How the next frames draw text fills (the legibility capture switches it).</summary>
    public TextPass Pass { get; set; } = TextPass.Normal;

    /// <summary>When set, every text run drawn is added to it (the legibility capture reads it).</summary>
    public List<DrawnTextRun>? Recorded { get; set; }

    /// <summary>Sprites and text pieces drawn in the last frame (for the benchmark).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>
    /// Batches the last frame took (for the benchmark): every change of texture or of batch state starts
    /// one. Each font's glyph pages count as one texture, so this is a close lower bound.
    /// </summary>
    public int LastBatchCount { get; private set; }

    private int drawCount;
    /// <summary>
    /// Number of large, visible pictures drawn so far this frame; counted only while Recorded is
    /// set.
    /// </summary>
    private int overlays;
    /// <summary>
    /// The value of overlays when each run was recorded, in the same order as this frame's entries
    /// at the tail of Recorded.
    /// </summary>
    private readonly List<int> recordedOverlays = new();
    private int batchCount;
    private object? batchTexture;
    /// <summary>
    /// Identities for the glyph pages of each face, compared only by reference in CountBatch, where
    /// sprites pass their real texture.
    /// </summary>
    private readonly object regularGlyphs = new(), boldGlyphs = new();

    public void Draw(Canvas root)
    {
        canvas = root;
        drawCount = 0;
        batchCount = 0;
        batchTexture = null;
        // Clears the whole window, bars included. Later drawing is held inside the viewport by the
        // scissor, so the bars keep this colour.
        device.Clear(BarColor);
        var viewport = ScissorMath.CanvasViewport(root);
        if (viewport.IsEmpty) return;
        // Assigned directly because no batch is open yet; Begin reads both fields.
        activeScissor = viewport;
        activeSampler = SamplerState.LinearClamp;
        Begin();
        overlays = 0;
        recordedOverlays.Clear();
        DrawNode(root, Matrix3x2.Identity, 1f, viewport, isRoot: true);
        End();
        // Whether a run was covered is known only once the whole tree is drawn. The caller's list
        // may already hold older entries, so only the tail is touched: with 10 entries and 4
        // recorded this frame, i runs from 6 and pairs with index 0. A run noted at overlay count
        // 2 is marked if the count ended at 3.
        if (Recorded is not null)
            for (var i = Recorded.Count - recordedOverlays.Count; i < Recorded.Count; i++)
                if (recordedOverlays[i - (Recorded.Count - recordedOverlays.Count)] < overlays) Recorded[i] = Recorded[i] with { UnderOverlay = true };
        LastDrawCount = drawCount;
        LastBatchCount = batchCount;
    }

    private void DrawNode(Node node, Matrix3x2 parentWorld, float parentAlpha, PixelRect clip, bool isRoot = false)
    {
        if (!node.Active || node.IsDestroyed) return;
        // Building the matrix on the way down saves asking each node for its world matrix. Local
        // comes first in the product, so a point passes through the node's own transform before
        // its parent's.
        var world = isRoot ? node.WorldMatrix : node.LocalMatrix * parentWorld;
        // This product is for the children. The node's own drawing gets parentAlpha instead,
        // because it multiplies in its own colour's alpha; passing this value would turn an alpha
        // of 0.5 into 0.25.
        var alpha = parentAlpha * node.Color.A;
        if (alpha <= 0.001f && node is not InputField) return;
        var t = PixelTransform.For(world, canvas);
        // The root draws nothing itself; it only supplies the matrix, alpha and clip for its
        // children.
        if (!isRoot && !clip.IsEmpty)
        {
            UseScissor(clip);
            // Other node types draw nothing here but still pass matrix, alpha and clip on to their
            // children.
            switch (node)
            {
                case Engine.Scene.Text text: DrawText(text, t, parentAlpha, clip); break;
                case Image image: DrawImage(image, t, parentAlpha); break;
            }
        }
        var childClip = clip;
        // Only the children are narrowed; the node's own picture was drawn with the clip it was
        // given.
        if (node.ClipChildren) childClip = ScissorMath.ForNode(node, canvas, clip);
        if (!childClip.IsEmpty)
        {
            // By index: a foreach over the read-only list would box an enumerator for every parent, every frame.
            var children = node.Children;
            for (var i = 0; i < children.Count; i++)
                DrawNode(children[i], world, alpha, childClip);
        }
        // Runs after the children so that selection and caret lie on top of them, and uses the
        // field's incoming clip, not childClip.
        if (node is InputField field && !clip.IsEmpty) DrawFieldOverlay(field, parentAlpha * node.Color.A, clip);
    }

    // ---- pictures and shapes ----

    private void DrawImage(Image img, PixelTransform t, float parentAlpha)
    {
        var color = Premultiply(img.Color * img.StateTint, parentAlpha);
        if (color.A == 0) return;
        // LocalRect is y-up with Y at the bottom edge: Y = 5 and H = 20 put the top at 25, which
        // becomes y = -25 in the y-down frame.
        var r = img.LocalRect;
        if (r.W <= 0 || r.H <= 0) return;
        // The rectangle in the y-down local frame.
        float x = r.X, y = -(r.Y + r.H), w = r.W, h = r.H;
        var effects = (img.FlipX ? SpriteEffects.FlipHorizontally : 0) | (img.FlipY ? SpriteEffects.FlipVertically : 0);

        Sprite sprite;
        // Texture of a built-in shape, used if the shape is drawn as a pie. A border left null
        // means the picture is not sliced.
        Texture2D? ownShape = null;
        (float L, float T, float R, float B)? border = null;
        var borderScale = 1f;
        if (img.PictureKey is { } key)
        {
            if (textures.Get(key) is not { } found) return;
            sprite = found;
            // The picture is fitted and centred: a 50 by 50 sprite in a 200 by 100 rectangle gets
            // k = min(4, 2) = 2, so it is drawn 100 by 100 and moved 50 to the right. This branch
            // comes first, so a picture that keeps its aspect is not sliced; otherwise the image's
            // own border wins over the texture's.
            if (img.PreserveAspect)
            {
                var k = MathF.Min(w / sprite.Width, h / sprite.Height);
                var fw = sprite.Width * k;
                var fh = sprite.Height * k;
                x += (w - fw) / 2; y += (h - fh) / 2; w = fw; h = fh;
            }
            else if (img.SliceBorder is { } sb) border = (sb.Left, sb.Top, sb.Right, sb.Bottom);
            else if (textures.Border(key) is { } ab) border = (ab.L, ab.T, ab.R, ab.B);
        }
        else
        {
            switch (img.Shape)
            {
                case ImageShape.None:
                    return;
                case ImageShape.Ellipse:
                    sprite = textures.DiscSprite;
                    ownShape = textures.Disc;
                    break;
                // With a radius of zero or less this case does not match, and the shape falls to
                // the plain white rectangle below.
                case ImageShape.RoundedRectangle when img.CornerRadius > 0:
                    sprite = textures.DiscSprite;
                    ownShape = textures.Disc;
                    (border, borderScale) = NineSlice.RoundedRectangle(TextureStore.DiscRadius, img.CornerRadius, w, h);
                    break;
                default:
                    sprite = textures.WhiteSprite;
                    ownShape = textures.White;
                    break;
            }
        }

        var amount = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (amount <= 0) return;
        // A full pie covers the whole rectangle, so it carries on to the ordinary paths and keeps
        // its slicing.
        if (img.FillMethod == FillMethod.Radial360 && amount < 1)
        {
            // The pie's corners sample the whole picture, so it comes from the picture's own texture.
            var own = img.PictureKey is { } k ? textures.Own(k) : ownShape;
            if (own is not null) DrawRadial(own, img, t, color, x, y, w, h, amount);
            return;
        }

        if (border is { } b && (b.L + b.T + b.R + b.B) > 0)
        {
            // A sliced bar fills by shrinking the rectangle, so its rounded ends stay whole.
            ShrinkForFill(img, amount, ref x, ref y, ref w, ref h);
            NineSlice.Pieces(sprite.Width, sprite.Height, b, x, y, w, h, borderScale, pieces);
            foreach (var p in pieces)
                DrawPiece(sprite, p.SrcX, p.SrcY, p.SrcW, p.SrcH, Mirror(p, x, y, w, h, img), t, color, effects);
            return;
        }

        float sx = 0, sy = 0, sw = sprite.Width, sh = sprite.Height;
        // Only pictures can repeat; with the default scale and offset they stay on the sprite from
        // the store and the clamping sampler.
        var wrap = img.PictureKey is not null && (img.UvScale != Vector2.One || img.UvOffset != Vector2.Zero);
        if (wrap)
        {
            // Repeating needs the picture's own texture: the sampler wraps at the texture's edges.
            if (textures.Own(img.PictureKey!) is not { } own) return;
            sprite = Sprite.Whole(own);
            sx = img.UvOffset.X * sprite.Width;
            // The offset is y-up while texture rows run down, hence the minus. An offset of 0.25
            // on a 64-pixel picture starts at row -16, which wraps to row 48.
            sy = -img.UvOffset.Y * sprite.Height;
            sw = sprite.Width * img.UvScale.X;
            sh = sprite.Height * img.UvScale.Y;
        }
        if (amount < 1)
        {
            // Source and destination are cut by the same share, so the texels keep their size
            // instead of being squeezed. With w = 200, amount 0.25 and origin 1, x moves by 150
            // and w becomes 50. The shift has to come before the shrink, since it needs the full
            // size.
            switch (img.FillMethod)
            {
                case FillMethod.Horizontal:
                    if (img.FillOrigin == 1) { x += w * (1 - amount); sx += sw * (1 - amount); }
                    w *= amount; sw *= amount;
                    break;
                case FillMethod.Vertical:
                    if (img.FillOrigin != 1) { y += h * (1 - amount); sy += sh * (1 - amount); }
                    h *= amount; sh *= amount;
                    break;
            }
        }
        UseSampler(wrap ? SamplerState.LinearWrap : SamplerState.LinearClamp);
        DrawPiece(sprite, sx, sy, sw, sh, (x, y, w, h), t, color, effects, whole: wrap);
        // Other draws do not choose a sampler and rely on clamping, so it is put back at once.
        if (wrap) UseSampler(SamplerState.LinearClamp);
    }

    /// <summary>
    /// Applies the same cut as the unsliced path, but to the destination only, since the nine-slice
    /// pieces are then laid out anew in the smaller rectangle. In the y-down frame, a vertical fill
    /// from the bottom has to move its top edge down.
    /// </summary>
    private static void ShrinkForFill(Image img, float amount, ref float x, ref float y, ref float w, ref float h)
    {
        if (amount >= 1) return;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                if (img.FillOrigin == 1) x += w * (1 - amount);
                w *= amount;
                break;
            case FillMethod.Vertical:
                if (img.FillOrigin != 1) y += h * (1 - amount);
                h *= amount;
                break;
        }
    }

    // A flipped sliced picture mirrors where the pieces go as well as each piece.
    private static (float X, float Y, float W, float H) Mirror(NineSlice.Piece p, float x, float y, float w, float h, Image img)
    {
        // Reflects the piece within the rectangle: in one that starts at 0 and is 100 wide, a
        // piece at 0 with width 10 moves to 90.
        var px = img.FlipX ? x + w - (p.X - x) - p.W : p.X;
        var py = img.FlipY ? y + h - (p.Y - y) - p.H : p.Y;
        return (px, py, p.W, p.H);
    }

    /// <param name="whole">Draw the source as given: a repeating draw's source runs past the picture.</param>
    private void DrawPiece(Sprite sprite, float sx, float sy, float sw, float sh, (float X, float Y, float W, float H) dest,
        PixelTransform t, XColor color, SpriteEffects effects, bool whole = false)
    {
        // Rounded to whole texels and never below one, which also keeps the divisions by src.Width
        // and src.Height from dividing by zero.
        var src = new PixelRect((int)MathF.Round(sx), (int)MathF.Round(sy), Math.Max(1, (int)MathF.Round(sw)), Math.Max(1, (int)MathF.Round(sh)));
        var part = src;
        int ox = 0, oy = 0;
        if (!whole)
        {
            // Only the kept part has texels; the cut margins were transparent and would add nothing.
            if (AtlasMath.Crop(src, sprite.Kept, (effects & SpriteEffects.FlipHorizontally) != 0, (effects & SpriteEffects.FlipVertically) != 0) is not { } crop) return;
            (part, ox, oy) = crop;
        }
        // Units per texel come from the uncropped source, so cropping does not change the scale.
        // With 100 texels over 50 units, a crop offset of 10 texels moves the start by 5 units.
        var kx = dest.W / src.Width;
        var ky = dest.H / src.Height;
        var pos = t.Apply(new Vector2(dest.X + ox * kx, dest.Y + oy * ky));
        var scale = new XVector2(t.ScaleX * kx, t.ScaleY * ky);
        // The part is counted from the picture's own corner; the sprite's origin moves it to its
        // place in the texture.
        var texels = new XRectangle(sprite.OriginX + part.X, sprite.OriginY + part.Y, part.Width, part.Height);
        // Counts a picture as an overlay if its alpha is above 50 of 255 and its size on screen is
        // at least 90% of the canvas's area. Scales are taken as absolute values because a
        // mirrored node can have negative ones.
        if (Recorded is not null && color.A > 50 && MathF.Abs(t.ScaleX * dest.W) * MathF.Abs(t.ScaleY * dest.H) >= 0.9f * device.Viewport.Width * device.Viewport.Height * CanvasShare())
            overlays++;
        CountBatch(sprite.Texture);
        batch.Draw(sprite.Texture, new XVector2(pos.X, pos.Y), texels, color, t.Rotation, XVector2.Zero, scale, effects, 0);
        drawCount++;
    }

    private void DrawRadial(Texture2D tex, Image img, PixelTransform t, XColor color, float x, float y, float w, float h, float amount)
    {
        RadialFill.Polygon(amount, img.FillOrigin, img.FillClockwise, pie);
        var poly = pie;
        if (poly.Count < 3) return;
        // The batch holds its sprites back until End, while the triangles are drawn at once.
        // Without this, sprites queued earlier would land on top of the pie.
        End();
        // A fan of n points, centre included, has n - 2 triangles. A quarter from the bottom gives
        // centre, start, one corner and end: 4 points, 2 triangles, 6 vertices.
        var vertices = (poly.Count - 2) * 3;
        if (fan.Length < vertices) fan = new VertexPositionColorTexture[vertices];
        var n = 0;
        VertexPositionColorTexture Vertex(Vector2 uv)
        {
            // uv is y-up over the rectangle; the y-down frame's top is y.
            var local = new Vector2(x + uv.X * w, y + (1 - uv.Y) * h);
            var p = t.Apply(local);
            // A flip changes only the texture coordinates; the outline stays put, so the fill
            // still starts and turns the way the image asks. Texture v runs down, so the unflipped
            // case is the one that inverts uv.Y.
            var u = img.FlipX ? 1 - uv.X : uv.X;
            var v = img.FlipY ? uv.Y : 1 - uv.Y;
            return new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(p.X, p.Y, 0), color, new XVector2(u, v));
        }
        for (var i = 1; i + 1 < poly.Count; i++)
        {
            fan[n++] = Vertex(poly[0]);
            fan[n++] = Vertex(poly[i]);
            fan[n++] = Vertex(poly[i + 1]);
        }
        var vp = device.Viewport;
        fanEffect.World = Microsoft.Xna.Framework.Matrix.Identity;
        fanEffect.View = Microsoft.Xna.Framework.Matrix.Identity;
        // Maps window pixels straight to the screen with 0,0 at the top left, the same space in
        // which PixelTransform places sprites.
        fanEffect.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        fanEffect.Texture = tex;
        // Outside the batch the device states have to be set by hand. They match those of Begin,
        // so a pie blends and clips like a sprite.
        device.BlendState = BlendState.AlphaBlend;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = Scissored;
        device.ScissorRectangle = ToXna(activeScissor);
        foreach (var pass in fanEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            // The count comes from n, not from the array's length, because the array is longer
            // than most fans and keeps old vertices past n.
            device.DrawUserPrimitives(PrimitiveType.TriangleList, fan, 0, n / 3);
        }
        drawCount++;
        batchCount++;
        // The caller expects an open batch, and this also puts the batch's own states back in
        // force.
        Begin();
    }

    // ---- texts ----

    private void DrawText(Engine.Scene.Text text, PixelTransform t, float parentAlpha, PixelRect clip)
    {
        if (text.Content.Length == 0) return;
        var layout = text.GetLayout();
        if (layout.Lines.Count == 0) return;
        var origins = text.LineOrigins();
        var baseColor = text.Color * text.StateTint;
        var alpha = parentAlpha * baseColor.A;
        var pxPerUnit = t.VerticalScale;
        // DrawRun and Record divide by this scale.
        if (pxPerUnit <= 0) return;
        var m = text.EffectiveMeasurer;
        var r = text.LocalRect;
        var bottom = r.Y;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var top = origins[i].Y;
            // Allows half a unit of overhang: with the bottom at -50 and a line top at -30, a
            // height of 20.4 is still drawn and 20.6 is not. Later lines lie lower still, so the
            // loop ends here.
            if (text.Overflow == TextOverflow.Truncate && top - line.Height < bottom - 0.5f) break;
            var runs = line.Runs;
            var lineFont = 0f;
            for (var j = 0; j < runs.Count; j++) lineFont = MathF.Max(lineFont, runs[j].FontSize);
            for (var j = 0; j < runs.Count; j++)
            {
                var run = runs[j];
                // Each run carries its own X, so skipping blank ones moves nothing.
                if (run.Text.Length == 0 || string.IsNullOrWhiteSpace(run.Text)) continue;
                // Smaller runs sit on the line's baseline.
                var drop = (m.LineHeight(lineFont) - m.LineHeight(run.FontSize)) * 0.8f;
                // y is up, so a smaller run is lowered by subtracting: line heights of 40 and 20
                // give a drop of 16.
                var at = new Vector2(origins[i].X + run.X, top - drop);
                var rgb = run.Style.Color ?? baseColor;
                // The base colour's alpha is already in alpha, so a run without its own colour
                // gets 1 here to avoid counting it twice.
                var runColor = new EngineColor(rgb.R, rgb.G, rgb.B, (run.Style.Color is { } c ? c.A : 1f));
                var bold = text.Bold || run.Style.Bold;
                var runAlpha = alpha * runColor.A;
                // Shadow, outline and fill are drawn in that order, each over the one before. The
                // hidden pass leaves out the shadow, thin outlines and the fill, and keeps only
                // wide outlines.
                if (text.Shadow && Pass != TextPass.Hidden)
                {
                    var so = text.ShadowOffset;
                    DrawRun(run, at + so, t, pxPerUnit, Premultiply(text.ShadowColor, runAlpha), bold);
                }
                // A thin outline is a line, not a backing: the text must stand out from what is behind it.
                if (text.Outline && text.OutlineWidth > 0 && (Pass != TextPass.Hidden || text.OutlineWidth >= BackingOutlineWidth))
                {
                    var ow = text.OutlineWidth;
                    var oc = Premultiply(text.OutlineContrasting ? ContrastingOutline(runColor) : text.OutlineColor, runAlpha);
                    // The outline is eight copies of the run, 45 degrees apart, each moved by the
                    // outline's width.
                    for (var k = 0; k < 8; k++)
                    {
                        var (sin, cos) = MathF.SinCos(k * MathF.PI / 4);
                        DrawRun(run, at + new Vector2(cos * ow, sin * ow), t, pxPerUnit, oc, bold);
                    }
                }
                var fill = Pass == TextPass.Marked ? MarkerFor(runColor) : runColor;
                if (Pass != TextPass.Hidden) DrawRun(run, at, t, pxPerUnit, Premultiply(fill, runAlpha), bold);
                // Independent of the pass, so a hidden run is recorded too, with its real colour
                // instead of the marker's.
                if (Recorded is not null) Record(text, run, at, t, pxPerUnit, bold, runColor, runAlpha, clip);
            }
        }
    }

    private static readonly EngineColor DarkOutline = new(0.16f, 0.12f, 0.27f, 1f);
    private static readonly EngineColor LightOutline = new(1f, 1f, 1f, 1f);

    // Luminance 0.18 is where dark and light outlines give the same contrast.
    private static EngineColor ContrastingOutline(EngineColor c)
    {
        // The sRGB curve: channels must be made linear before they can be weighted into a
        // luminance. A grey of 0.5 gives about 0.21 and gets the dark outline; a grey of 0.4 gives
        // about 0.13 and gets the light one.
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        var l = 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
        return l > 0.18f ? DarkOutline : LightOutline;
    }

    /// <summary>Outline width, in the text's own units, from which an outline keeps a text readable on any picture.</summary>
    public const float BackingOutlineWidth = 4f;

    private static readonly EngineColor MarkerMagenta = new(1f, 0f, 1f, 1f);
    private static readonly EngineColor MarkerGreen = new(0f, 1f, 0f, 1f);

    // The marker furthest from the text's own colour, so every pixel the fill reaches changes.
    private static EngineColor MarkerFor(EngineColor c)
    {
        static float Distance(EngineColor a, EngineColor b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        // The markers are opposites, so for channels within 0..1 the two distances add up to 3 and
        // the larger is at least 1.5. White is 1 from magenta and 2 from green, so it gets green;
        // a tie gives magenta.
        var m = Distance(c, MarkerMagenta) >= Distance(c, MarkerGreen) ? MarkerMagenta : MarkerGreen;
        return new EngineColor(m.R, m.G, m.B, c.A);
    }

    private void Record(Engine.Scene.Text text, TextLayoutRun run, Vector2 topLeftUp, PixelTransform t, float pxPerUnit, bool bold,
        EngineColor color, float alpha, PixelRect clip)
    {
        // Size, font and scale must be worked out just as in DrawRun, or the recorded box will not
        // match the drawn glyphs.
        var wanted = run.FontSize * pxPerUnit;
        var size = FontSet.PixelSizeFor(wanted);
        var font = fonts.Get(bold, size);
        var k = wanted / size;
        var box = font.MeasureString(run.Text);
        var w = box.X * k * MathF.Abs(t.ScaleX) / pxPerUnit;
        var h = MathF.Max(font.LineHeight, box.Y) * k;
        var pos = t.ApplyUp(topLeftUp);
        // The box's corners after rotation, then the axis-aligned box around them.
        var (sin, cos) = MathF.SinCos(t.Rotation);
        Span<Vector2> corners = [pos, pos + new Vector2(cos * w, sin * w), pos + new Vector2(-sin * h, cos * h), pos + new Vector2(cos * w - sin * h, sin * w + cos * h)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners) { x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y); x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y); }
        // The size is measured from the floored corner so that the far edge is covered: 10.4 to
        // 20.2 becomes x = 10 and width 11, reaching 21.
        var whole = new PixelRect((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1 - MathF.Floor(x0)), (int)MathF.Ceiling(y1 - MathF.Floor(y0)));
        var rect = whole.Intersect(clip);
        // A fully clipped run leaves before either list is touched, which keeps recordedOverlays
        // in step with Recorded.
        if (rect.IsEmpty) return;
        var cutOff = whole.Width - rect.Width;
        var marker = MarkerFor(color);
        var missing = string.Concat(fonts.MissingGlyphs(run.Text).Select(r => r.ToString()));
        recordedOverlays.Add(overlays);
        Recorded!.Add(new DrawnTextRun(text.Path, run.Text, rect.X, rect.Y, rect.Width, rect.Height,
            canvas.Scale > 0 ? wanted / canvas.Scale : run.FontSize, Hex(color, alpha), Hex(marker, 1f), missing, CutOffX: cutOff));
    }

    // The share of the window the canvas covers (the rest is letterbox).
    private float CanvasShare()
    {
        // A canvas of 1920 by 1080 in a window of 1920 by 1200 gives 0.9. The floor of 1 avoids
        // dividing by zero for an empty window.
        var (_, _, w, h) = canvas.ViewportPixels;
        return Math.Clamp(w * h / MathF.Max(1, device.Viewport.Width * device.Viewport.Height), 0f, 1f);
    }

    /// <summary>
    /// Red, green, blue, then alpha, two hex digits each: opaque red at alpha 0.5 gives #FF000080.
    /// </summary>
    private static string Hex(EngineColor c, float alpha) =>
        string.Create(CultureInfo.InvariantCulture, $"#{To8(c.R):X2}{To8(c.G):X2}{To8(c.B):X2}{To8(c.A * alpha):X2}");

    private static int To8(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255);

    private void DrawRun(TextLayoutRun run, Vector2 topLeftUp, PixelTransform t, float pxPerUnit, XColor color, bool bold)
    {
        if (color.A == 0) return;
        var wanted = run.FontSize * pxPerUnit;
        var size = FontSet.PixelSizeFor(wanted);
        var font = fonts.Get(bold, size);
        // Glyphs come from a font of pixel size `size` and are stretched to the wanted size: 40
        // wanted from a size of 32 gives k = 1.25. The horizontal scale below also takes in any
        // difference between the node's two scales.
        var k = wanted / size;
        var pos = t.ApplyUp(topLeftUp);
        var scale = new XVector2(k * MathF.Abs(t.ScaleX) / pxPerUnit, k);
        CountBatch(bold && fonts.HasBoldFace ? boldGlyphs : regularGlyphs);
        font.DrawText(batch, run.Text, new XVector2(pos.X, pos.Y), color, t.Rotation, XVector2.Zero, scale);
        drawCount++;
        if (bold && !fonts.HasBoldFace)
        {
            // No bold face installed: thicken the regular one.
            var (sin, cos) = MathF.SinCos(t.Rotation);
            // The second copy moves along the text's own direction, so rotated text thickens
            // correctly too. A size of 56 moves it 2 pixels, and small sizes at least 0.6.
            var nudge = MathF.Max(0.6f, size / 28f);
            font.DrawText(batch, run.Text, new XVector2(pos.X + cos * nudge, pos.Y + sin * nudge), color, t.Rotation, XVector2.Zero, scale);
            drawCount++;
        }
    }

    // ---- input fields: selection, composition underline and caret ----

    private void DrawFieldOverlay(InputField field, float alpha, PixelRect clip)
    {
        if (!field.IsFocused || field.TextComponent is not { } label || !label.ActiveInHierarchy) return;
        // The field's children were drawn just before and may have left a narrower clip in force.
        UseScissor(clip);
        // Everything below is measured in the label's local units, so it follows the label's
        // position, scale and rotation.
        var t = PixelTransform.For(label.WorldMatrix, canvas);
        var size = label.EffectiveFontSize;
        var display = field.DisplayText;
        var password = field.ContentType == InputContentType.Password;
        // Indices into what the label shows: stars stand for whole text elements of a password.
        int Shown(int sourceIndex) => password ? Elements(field.Text[..sourceIndex]) : sourceIndex;
        var labelColor = label.Color;
        var composing = field.Composition.Length;

        // While a composition is open, its underline takes the place of the selection.
        if (field.HasSelection && composing == 0)
        {
            var (a, _, lineA) = label.PositionOf(Shown(field.SelectionStart));
            var (b, hB, lineB) = label.PositionOf(Shown(field.SelectionEnd));
            var fill = Premultiply(new EngineColor(0.35f, 0.6f, 1f, 0.4f), alpha);
            if (lineA == lineB)
            {
                Rect(t, a.X, a.Y, b.X - a.X, hB, fill);
            }
            else
            {
                // First line to its end, whole lines between, the last line up to the end point.
                var lines = label.GetLayout().Lines;
                var origins = label.LineOrigins();
                Rect(t, a.X, a.Y, origins[lineA].X + lines[lineA].Width - a.X, lines[lineA].Height, fill);
                // Covers only the lines strictly between the two ends; it does nothing when the
                // selection spans two neighbouring lines.
                for (var i = lineA + 1; i < lineB; i++) Rect(t, origins[i].X, origins[i].Y, lines[i].Width, lines[i].Height, fill);
                Rect(t, origins[lineB].X, b.Y, b.X - origins[lineB].X, hB, fill);
            }
        }
        // Kept within the displayed text. DisplayText must hold the composition at this index,
        // since it is cut out from there below.
        var caretShown = Math.Min(Shown(field.CaretPosition), display.Length);
        if (composing > 0)
        {
            var (a, h, lineA) = label.PositionOf(caretShown);
            var (b, _, lineB) = label.PositionOf(caretShown + composing);
            // Six percent of the font size, but at least 2 units: a size of 50 gives 3.
            var underline = MathF.Max(2f, size * 0.06f);
            // A composition is a syllable or a few: drawn on its first line.
            var x1 = lineB == lineA ? b.X : a.X + label.EffectiveMeasurer.MeasureWidth(display.Substring(caretShown, composing), size, label.Bold);
            Rect(t, a.X, a.Y - h * 0.92f, x1 - a.X, underline, Premultiply(labelColor, alpha));
            // The caret stands after the composed text, not before it.
            caretShown += composing;
        }
        if (field.CaretVisible)
        {
            var (p, h, _) = label.PositionOf(caretShown);
            var cw = MathF.Max(2.5f, size * 0.06f);
            // Centred on the insertion point, with a tenth of the line's height left free above
            // and below: for h = 40 it runs from 4 to 36 below the top.
            Rect(t, p.X - cw / 2, p.Y - h * 0.1f, cw, h * 0.8f, Premultiply(labelColor, alpha));
        }
    }

    // A filled rectangle given by its top-left in y-up local units.
    private void Rect(PixelTransform t, float x, float top, float w, float h, XColor color)
    {
        if (w <= 0 || h <= 0 || color.A == 0) return;
        // Stretches one white texel over the rectangle; negating top moves it into the y-down
        // frame that DrawPiece expects.
        DrawPiece(textures.WhiteSprite, 0, 0, 1, 1, (x, -top, w, h), t, color, SpriteEffects.None);
    }

    /// <summary>
    /// Counts what a reader sees as one character: a letter followed by a combining accent is two
    /// chars but one element, so one star.
    /// </summary>
    private static int Elements(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    // ---- batch state ----

    private void Begin()
    {
        // In deferred mode the sprites reach the device only at End, so this rectangle must stay
        // unchanged while the batch is open. Deferred mode also keeps the order of the calls, on
        // which parents before children depends.
        device.ScissorRectangle = ToXna(activeScissor);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, activeSampler, DepthStencilState.None, Scissored);
        begun = true;
    }

    private void End()
    {
        if (!begun) return;
        batch.End();
        begun = false;
        // Makes the next draw count as a new batch even if it uses the same texture.
        batchTexture = null;
    }

    private void CountBatch(object texture)
    {
        if (ReferenceEquals(texture, batchTexture)) return;
        batchTexture = texture;
        batchCount++;
    }

    private void UseScissor(PixelRect rect)
    {
        // Most neighbouring nodes share a clip, and leaving early keeps them in one batch.
        // Otherwise End comes before the change, so the queued sprites are still cut by the old
        // rectangle.
        if (rect == activeScissor) return;
        End();
        activeScissor = rect;
        Begin();
    }

    private void UseSampler(SamplerState sampler)
    {
        // Same order as in UseScissor: the queued sprites must go out with the sampler they were
        // queued under.
        if (ReferenceEquals(sampler, activeSampler)) return;
        End();
        activeSampler = sampler;
        Begin();
    }

    private static XRectangle ToXna(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>A straight-alpha engine colour as the premultiplied colour the batch blends, with extra alpha.</summary>
    public static XColor Premultiply(EngineColor c, float alpha = 1f)
    {
        // Colour channels are clamped before the multiplication, so none can exceed the alpha. For
        // example (1, 0.5, 0) with alpha 0.5 and an extra 0.5 gives a = 0.25 and the colour (0.25,
        // 0.125, 0, 0.25).
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }
}
