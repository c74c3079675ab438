/*
 * Turns a list of laid-out UI items into raylib calls. Draw stores the play area's offset and
 * scale, which only clipping reads, then walks the list in order, sending images through DrawImage
 * to DrawShape or one of the partial-fill paths, and text through DrawText to Glyphs. Textures and
 * UTF-8 strings are made on first use and cached, so the instance holds GPU textures and unmanaged
 * memory until Dispose. Drawing and Dispose both need raylib's window and graphics context to be
 * open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Scrapstorm.Engine.Raylib;

/// <summary>Draws the UI draw list over the 3D scene: shapes and pictures for images, TrueType text.</summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    /// <summary>
    /// Borrowed: Dispose leaves the fonts alone.
    /// </summary>
    private readonly FontLibrary _fonts;
    /// <summary>
    /// Values point to unmanaged, zero-terminated buffers that the garbage collector does not
    /// track; ClearUtf8 must free them before the entries go.
    /// </summary>
    private readonly Dictionary<string, nint> _utf8 = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by file path. A file that is missing or fails to load is kept too, with Id 0, so the
    /// disk is not tried again at each draw.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<Sprite, Texture2D> _pixelTextures = new();

    public UIRenderer(FontLibrary fonts) => _fonts = fonts;

    /// <summary>The play area's top-left corner in window pixels, and window pixels per play-area pixel: clipping rectangles are set in window pixels.</summary>
    private int _originX, _originY;
    private float _scale = 1f;

    /// <summary>
    /// Items are painted in list order, so a later one covers an earlier one. The width and height
    /// are in play-area pixels, like the items' rectangles, and serve only to skip what lies
    /// outside.
    /// </summary>
    public void Draw(IReadOnlyList<UIDrawItem> items, int width, int height, int originX = 0, int originY = 0, float scale = 1f)
    {
        _originX = originX;
        _originY = originY;
        _scale = scale;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.ScreenRect.Width <= 0 || it.ScreenRect.Height <= 0 || it.Alpha <= 0.002f) continue;
            if (!Overlaps(it.ScreenRect, width, height)) continue;
            switch (it.Graphic)
            {
                case Image im: DrawImage(im, it); break;
                case Text t: DrawText(t, it); break;
            }
        }
    }

    /// <summary>
    /// Strict comparisons: a rectangle that merely touches the border, such as X + Width = 0,
    /// counts as outside.
    /// </summary>
    private static bool Overlaps(Rect r, int w, int h) => r.X < w && r.Y < h && r.X + r.Width > 0 && r.Y + r.Height > 0;

    // ---- images ----------------------------------------------------------------------------

    private void DrawImage(Image im, in UIDrawItem it)
    {
        var tint = Multiply(im.Color, im.StateTint);
        var rect = it.ScreenRect;
        // The edge is a darker copy drawn first and shifted down by e, so only a strip of height e
        // shows below an opaque face. When pressed it takes the face's own rectangle and the strip
        // disappears.
        if (im.Edge > 0f)
        {
            float e = im.Edge * it.Scale;
            var edgeRect = it.Pressed ? rect : new Rect(rect.X, rect.Y + e, rect.Width, rect.Height);
            var dark = new EColor(tint.R * 0.62f, tint.G * 0.62f, tint.B * 0.66f, tint.A);
            DrawShape(im.Sprite, edgeRect, Fade(dark, it.Alpha), it.Rotation, it.Pivot);
        }
        var color = Fade(tint, it.Alpha);
        if (color.A == 0) return;
        // A nearly full fill takes the plain path, which avoids clipping and is the one that
        // passes the rotation on.
        if (im.Type != ImageType.Filled || im.FillAmount >= 0.9999f)
        {
            DrawShape(im.Sprite, rect, color, it.Rotation, it.Pivot);
            return;
        }
        float f = im.FillAmount;
        if (f <= 0f) return;
        switch (im.FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    // With X = 100, Width = 200 and a fill of 0.25, w is 50: the strip starts at
                    // 100, or at 250 when the origin is 1 and it grows from the right.
                    float w = rect.Width * f;
                    float x = im.FillOrigin == 1 ? rect.X + rect.Width - w : rect.X;
                    Clipped(im.Sprite, rect, color, x, rect.Y, w, rect.Height);
                    break;
                }
            case FillMethod.Vertical:
                {
                    float h = rect.Height * f;
                    // Y grows downwards, so origin 1 fills from the top and other values from the
                    // bottom: Y = 10, Height = 80 and a fill of 0.25 give a strip starting at 70.
                    float y = im.FillOrigin == 1 ? rect.Y : rect.Y + rect.Height - h;
                    Clipped(im.Sprite, rect, color, rect.X, y, rect.Width, h);
                    break;
                }
            default:
                DrawRadial(im, rect, color, f);
                break;
        }
    }

    /// <summary>
    /// Draws the whole shape through a clipping window instead of a narrower shape, so rounded
    /// corners and pictures are cut off, not squeezed. The window is widened to whole pixels: x =
    /// 10.4 with w = 5.2 covers 10 to 16.
    /// </summary>
    private void Clipped(Sprite? sprite, Rect rect, RColor color, float x, float y, float w, float h)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        int x1 = (int)MathF.Ceiling(x + w), y1 = (int)MathF.Ceiling(y + h);
        if (x1 <= x0 || y1 <= y0) return;
        Scissor(x0, y0, x1 - x0, y1 - y0);
        DrawShape(sprite, rect, color);
        RL.EndScissorMode();
    }

    /// <summary>Clips drawing to a rectangle of the play area, given in its pixels.</summary>
    private void Scissor(int x, int y, int width, int height)
    {
        // Both ends are scaled before the size is taken, so rounding cannot shave the far edge: x
        // = 10, width = 5 at scale 1.5 runs from 15 to 23, a width of 8. The caller must end
        // scissor mode, or later drawing stays clipped.
        int x0 = (int)MathF.Floor(x * _scale), y0 = (int)MathF.Floor(y * _scale);
        RL.BeginScissorMode(_originX + x0, _originY + y0, (int)MathF.Ceiling((x + width) * _scale) - x0, (int)MathF.Ceiling((y + height) * _scale) - y0);
    }

    /// <summary>A pie of the rectangle or circle, starting at the fill origin.</summary>
    private void DrawRadial(Image im, Rect rect, RColor color, float f)
    {
        // Raylib's angles run clockwise on screen from the +x axis.
        float start = im.FillOrigin switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
        float sweep = 360f * f * (im.FillClockwise ? -1f : 1f);
        var c = rect.Center;
        bool circle = im.Sprite?.Shape == SpriteShape.Circle;
        // Half the diagonal reaches the corners, so a full sweep covers the rectangle (300 by 400
        // gives 250), and the scissor trims the overshoot. A circle needs no trimming.
        float radius = circle ? MathF.Min(rect.Width, rect.Height) * 0.5f : MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) * 0.5f;
        if (!circle) Scissor((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        // The sweep can be negative, so the ends are sorted: start 90 with sweep -90 draws from 0
        // to 90.
        float a = MathF.Min(start, start + sweep), b = MathF.Max(start, start + sweep);
        RL.DrawCircleSector(c, radius, a, b, 48, color);
        if (!circle) RL.EndScissorMode();
    }

    /// <summary>Draws a sprite's shape in a rectangle, turned about <paramref name="pivot"/> (plain and picture sprites turn; round shapes draw upright).</summary>
    private void DrawShape(Sprite? sprite, Rect r, RColor color, float rotation = 0f, Vector2 pivot = default)
    {
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var shape = sprite?.Shape ?? SpriteShape.Rectangle;
        if (rotation != 0f && shape is SpriteShape.Rectangle or SpriteShape.Texture)
        {
            var turned = new Rectangle(pivot.X, pivot.Y, r.Width, r.Height);
            // Raylib puts the origin point of the rectangle at the given position and turns around
            // it. Placing it at the pivot, with the pivot's offset inside the rectangle as origin,
            // leaves the unturned position unchanged: a rectangle at (100, 50) with pivot (150,
            // 70) has origin (50, 20).
            var origin = new Vector2(pivot.X - r.X, pivot.Y - r.Y);
            if (shape == SpriteShape.Texture && TextureFor(sprite!) is { Id: not 0 } t)
                RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), turned, origin, rotation, color);
            else
                RL.DrawRectanglePro(turned, origin, rotation, color);
            return;
        }
        switch (shape)
        {
            case SpriteShape.RoundedRectangle:
                // Raylib's roundness is a share of half the shorter side, hence the doubling:
                // CornerRadius is a share of the whole shorter side. 0.25 on a 100 by 40 box gives
                // roundness 0.5 and a 10 pixel radius; from 0.5 up the ends are fully round.
                RL.DrawRectangleRounded(rec, Math.Clamp(sprite!.CornerRadius * 2f, 0f, 1f), 12, color);
                break;
            case SpriteShape.Circle:
                DrawEllipse(r, color);
                break;
            case SpriteShape.Heart:
                DrawHeart(r, color);
                break;
            // Without a usable texture the guard fails and the default case paints a plain
            // rectangle in the same colour.
            case SpriteShape.Texture when TextureFor(sprite!) is { Id: not 0 } tex:
                RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rec, Vector2.Zero, 0f, color);
                break;
            default:
                RL.DrawRectangleRec(rec, color);
                break;
        }
    }

    private static void DrawEllipse(Rect r, RColor color)
    {
        var c = r.Center;
        // DrawEllipse takes a whole-number centre, so near-round shapes go through DrawCircleV,
        // which keeps the fraction.
        if (MathF.Abs(r.Width - r.Height) < 0.5f) RL.DrawCircleV(c, r.Width * 0.5f, color);
        else RL.DrawEllipse((int)c.X, (int)c.Y, r.Width * 0.5f, r.Height * 0.5f, color);
    }

    /// <summary>
    /// A heart as one outline filled from a point inside it, each bit of it covered once: a see-through heart shows
    /// one even tint, with no darker seams where parts would overlap.
    /// </summary>
    private static void DrawHeart(Rect r, RColor color)
    {
        var centre = new Vector2(r.X + r.Width * HeartCentre.X, r.Y + r.Height * HeartCentre.Y);
        for (int i = 0; i < HeartOutline.Length; i++)
        {
            var a = HeartOutline[i];
            // The modulo joins the last point back to the first and closes the outline.
            var b = HeartOutline[(i + 1) % HeartOutline.Length];
            var pa = new Vector2(r.X + r.Width * a.X, r.Y + r.Height * a.Y);
            var pb = new Vector2(r.X + r.Width * b.X, r.Y + r.Height * b.Y);
            // Raylib fills triangles wound one way on screen only.
            if ((pa.X - centre.X) * (pb.Y - centre.Y) - (pa.Y - centre.Y) * (pb.X - centre.X) < 0f) RL.DrawTriangle(centre, pa, pb, color);
            else RL.DrawTriangle(centre, pb, pa, color);
        }
    }

    /// <summary>The classic heart curve, as shares of its box from the top left, and the point it is filled from.</summary>
    private static readonly Vector2[] HeartOutline = MakeHeart(72, out HeartCentre);
    /// <summary>
    /// Assigned through the out argument of HeartOutline's initializer. Giving this field an
    /// initializer of its own would run later and overwrite that value.
    /// </summary>
    private static readonly Vector2 HeartCentre;

    private static Vector2[] MakeHeart(int n, out Vector2 centre)
    {
        static Vector2 At(float t) => new(16f * MathF.Pow(MathF.Sin(t), 3f),
            13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t));
        var raw = new Vector2[n];
        float top = float.MinValue, bottom = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            raw[i] = At(MathF.Tau * i / n);
            top = MathF.Max(top, raw[i].Y);
            bottom = MathF.Min(bottom, raw[i].Y);
        }
        var box = new Vector2[n];
        // The curve spans -16 to 16 across, and its y points up, so y is measured down from the
        // top. The height comes from the sampled points, about 12 down to -17, which puts the
        // curve's origin about 0.41 of the way down the box.
        for (int i = 0; i < n; i++) box[i] = new Vector2((raw[i].X + 16f) / 32f, (top - raw[i].Y) / (top - bottom));
        // Every ray from the curve's origin meets it once, so it fills without overlap from there.
        centre = new Vector2(0.5f, top / (top - bottom));
        return box;
    }

    /// <summary>
    /// Pixels take precedence over a file path. A result with Id 0 means there is no picture, and
    /// callers must check for it.
    /// </summary>
    private Texture2D TextureFor(Sprite sprite)
    {
        if (sprite.Pixels is not null) return PixelTextureFor(sprite);
        var path = sprite.FilePath;
        if (path is null) return default;
        if (_textures.TryGetValue(path, out var t)) return t;
        t = File.Exists(path) ? RL.LoadTexture(path) : default;
        if (t.Id != 0) RL.SetTextureFilter(t, TextureFilter.Bilinear);
        _textures[path] = t;
        return t;
    }

    private Texture2D PixelTextureFor(Sprite sprite)
    {
        if (_pixelTextures.TryGetValue(sprite, out var t)) return t;
        // The image only borrows the pinned array while raylib uploads it, so it must not be
        // passed to UnloadImage. Pixels needs four bytes for each of the PixelWidth × PixelHeight
        // pixels. The texture is then cached, so later edits to the array do not show.
        fixed (byte* data = sprite.Pixels)
        {
            var image = new RImage { Data = data, Width = sprite.PixelWidth, Height = sprite.PixelHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = RL.LoadTextureFromImage(image);
        }
        if (t.Id != 0) RL.SetTextureFilter(t, TextureFilter.Bilinear);
        _pixelTextures[sprite] = t;
        return t;
    }

    // ---- text ------------------------------------------------------------------------------

    private void DrawText(Text t, in UIDrawItem it)
    {
        if (t.Chars.IsEmpty) return;
        float size = t.FontSize * it.Scale;
        if (size < 1f) return;
        var font = t.Bold ? _fonts.Bold : _fonts.Regular;
        float spacing = size * 0.02f;
        // The pointer must outlive every Glyphs call below; fetching another string in between
        // could free or overwrite it.
        var text = (sbyte*)(t.ShowsNumber ? Scratch(t.Chars) : Utf8(t.Value));
        var measured = RL.MeasureTextEx(font, text, size, spacing);
        var r = it.ScreenRect;
        // Alignment counts through a three by three grid row by row: 5 gives column 2 and row 1,
        // which is right and middle.
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float x = col switch { 0 => r.X, 1 => r.X + (r.Width - measured.X) * 0.5f, _ => r.X + r.Width - measured.X };
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - measured.Y) * 0.5f, _ => r.Y + r.Height - measured.Y };
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));

        var face = Multiply(t.Color, t.StateTint);
        float rot = it.Rotation;
        // Shadow, outline and face are drawn in that order so the face ends on top. The first two
        // also take the face's alpha, so they fade along with the text.
        if (t.ShadowOffset != Vector2.Zero)
            Glyphs(font, text, pos, t.ShadowOffset * it.Scale, size, spacing, Fade(t.ShadowColor, it.Alpha * face.A), rot, it.Pivot);
        if (t.OutlineWidth > 0f)
        {
            float o = MathF.Max(1f, t.OutlineWidth * it.Scale);
            var oc = Fade(t.OutlineColor, it.Alpha * face.A);
            // Eight copies at 45 degree steps form the outline; with o = 2, the second is shifted
            // by about (1.41, 1.41).
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                Glyphs(font, text, pos, new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, spacing, oc, rot, it.Pivot);
            }
        }
        Glyphs(font, text, pos, Vector2.Zero, size, spacing, Fade(face, it.Alpha), rot, it.Pivot);
    }

    /// <summary>Text at a place (plus a screen-space nudge for outlines and shadows), turned about the pivot when asked.</summary>
    private static void Glyphs(Font font, sbyte* text, Vector2 pos, Vector2 nudge, float size, float spacing, RColor color, float rotation, Vector2 pivot)
    {
        if (rotation == 0f) RL.DrawTextEx(font, text, pos + nudge, size, spacing, color);
        else RL.DrawTextPro(font, text, pivot + nudge, pivot - pos, rotation, size, spacing, color);
    }

    /// <summary>UTF-8 copies of the strings drawn, kept while they keep being drawn.</summary>
    private nint Utf8(string s)
    {
        if (_utf8.TryGetValue(s, out var p)) return p;
        // The whole cache is emptied before a new entry is added, which frees every pointer handed
        // out earlier. Strings still in use are simply encoded again.
        if (_utf8.Count > 2048) ClearUtf8();
        int n = Encoding.UTF8.GetByteCount(s);
        p = (nint)NativeMemory.Alloc((nuint)n + 1);
        fixed (char* c = s) Encoding.UTF8.GetBytes(c, s.Length, (byte*)p, n);
        ((byte*)p)[n] = 0;
        _utf8[s] = p;
        return p;
    }

    /// <summary>A UTF-8 copy of a number's digits in one reused buffer, good until the next text is drawn: a counter changes too often to keep copies.</summary>
    private nint Scratch(ReadOnlySpan<char> chars)
    {
        int n = Encoding.UTF8.GetByteCount(chars);
        // The buffer only grows, starting at 64 bytes or more, with one byte reserved for the
        // closing zero. Its old contents need no copying because they are rewritten below, and
        // freeing the initial null pointer does nothing.
        if (n + 1 > _scratchSize)
        {
            NativeMemory.Free((void*)_scratch);
            _scratchSize = Math.Max(64, n + 1);
            _scratch = (nint)NativeMemory.Alloc((nuint)_scratchSize);
        }
        Encoding.UTF8.GetBytes(chars, new Span<byte>((void*)_scratch, n));
        ((byte*)_scratch)[n] = 0;
        return _scratch;
    }

    private nint _scratch;
    private int _scratchSize;

    private void ClearUtf8()
    {
        foreach (var p in _utf8.Values) NativeMemory.Free((void*)p);
        _utf8.Clear();
    }

    private static EColor Multiply(EColor a, EColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales the colour's own alpha instead of replacing it: 0.5 faded by 0.5 gives 0.25.
    /// </summary>
    private static RColor Fade(EColor c, float alpha) => SceneRenderer.ToRl(c.WithAlpha(c.A * alpha));

    public void Dispose()
    {
        ClearUtf8();
        NativeMemory.Free((void*)_scratch);
        // Clearing the pointer and size, like emptying the caches, keeps a second Dispose from
        // freeing anything twice.
        _scratch = 0;
        _scratchSize = 0;
        foreach (var t in _textures.Values) if (t.Id != 0) RL.UnloadTexture(t);
        _textures.Clear();
        foreach (var t in _pixelTextures.Values) if (t.Id != 0) RL.UnloadTexture(t);
        _pixelTextures.Clear();
    }
}
