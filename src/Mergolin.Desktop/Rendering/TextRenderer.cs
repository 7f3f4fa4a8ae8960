using System.Numerics;
using Mergolin.Engine.UI;
using Raylib_cs;
using EngineColor = Mergolin.Engine.Color;
using GameObject = Mergolin.Engine.GameObject;
using World = Mergolin.Engine.World;

namespace Mergolin.Desktop.Rendering;

/// <summary>
/// Draws text labels glyph by glyph from a font loaded at the exact pixel size shown, on whole pixels:
/// lines broken at '\n' and, with a wrap width, between words; the block centred vertically on the
/// label's position; each line starting, centred or ending there.
/// </summary>
internal sealed unsafe class TextRenderer
{
    public const float LineSpacing = 1.25f;

    private readonly FontCache _fonts;
    private int[] _starts = new int[8];
    private int[] _ends = new int[8];
    private float[] _widths = new float[8];

    public TextRenderer(FontCache fonts) => _fonts = fonts;

    /// <summary>Lines and glyphs drawn since the renderer last cleared it.</summary>
    public DrawCounts Counts;

    /// <param name="anchor">The label's position in window pixels.</param>
    /// <param name="pixelsPerUnit">Window pixels per canvas unit for this label (canvas scale times the object's scale), vertical and horizontal.</param>
    public void Draw(Text label, Vector2 anchor, Vector2 pixelsPerUnit, float rotation, EngineColor color, float alpha)
    {
        var s = label.Chars;
        if (s.IsEmpty) return;
        int px = PixelSize(label, pixelsPerUnit.Y);
        if (px < 1) return;
        var face = _fonts.Get(px, label.Bold, out float scale);
        float size = face.PixelSize * scale;
        float wrap = label.WrapWidth > 0 ? label.WrapWidth * pixelsPerUnit.X : 0;
        int lines = Layout(s, face, scale, wrap);

        var tint = color.ToRaylib(alpha);
        if (tint.A == 0) return;
        bool rotated = rotation != 0;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(anchor.X, anchor.Y, 0);
            Rlgl.Rotatef(-rotation, 0, 0, 1);
            anchor = Vector2.Zero;
        }
        bool snap = !rotated && scale == 1;
        float lineHeight = size * LineSpacing;
        int glyphsBefore = Counts.Glyphs;
        float top = anchor.Y - (size + (lines - 1) * lineHeight) / 2;
        for (int l = 0; l < lines; l++)
        {
            float w = _widths[l];
            float x = label.Align switch
            {
                TextAlign.Left => anchor.X,
                TextAlign.Right => anchor.X - w,
                _ => anchor.X - w / 2,
            };
            float y = top + l * lineHeight;
            if (snap)
            {
                x = MathF.Round(x);
                y = MathF.Round(y);
            }
            Counts.Glyphs += DrawRun(s, _starts[l], _ends[l], face, scale, x, y, tint, snap);
            Counts.TextRuns++;
        }
        if (rotated) Rlgl.PopMatrix();
        Counts.GlyphPixels += size * (Counts.Glyphs - glyphsBefore);
    }

    /// <summary>The font size a label is drawn at, in whole pixels.</summary>
    public static int PixelSize(Text label, float pixelsPerUnitY) => (int)MathF.Round(label.FontSize * pixelsPerUnitY);

    /// <summary>The font sizes (pixels, bold) of the labels the world shows now in this view.</summary>
    public static HashSet<(int PixelSize, bool Bold)> SizesShown(World world, in CanvasView view)
    {
        var sizes = new HashSet<(int, bool)>();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) AddSizes(roots[i], view.Scale, sizes);
        return sizes;
    }

    private static void AddSizes(GameObject go, float scale, HashSet<(int, bool)> sizes)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Text { Enabled: true } label && !label.Chars.IsEmpty)
            {
                int px = PixelSize(label, MathF.Abs(label.Transform.LossyScale.Y) * scale);
                if (px >= 1) sizes.Add((px, label.Bold));
            }
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++) AddSizes(kids[i], scale, sizes);
    }

    /// <summary>Splits the text into lines; returns how many, with their ranges and widths in window pixels.</summary>
    private int Layout(ReadOnlySpan<char> s, FontFace face, float scale, float wrap)
    {
        var advances = new FaceAdvances(face.Advances, scale);
        var lines = new LineTable(this);
        LineBreaker.Break(s, wrap, ref advances, ref lines);
        return lines.Count;
    }

    private readonly struct FaceAdvances(float[] advances, float scale) : ICharAdvances
    {
        public float Of(char c) => advances[FontCache.GlyphIndex(Codepoint(c))] * scale;
    }

    /// <summary>Keeps the lines in the renderer's reused arrays.</summary>
    private struct LineTable(TextRenderer owner) : ILineSink
    {
        public int Count;

        public void Line(int start, int end, float width) => Count = owner.Emit(Count, start, end, width);
    }

    private int Emit(int line, int start, int end, float width)
    {
        if (line == _starts.Length)
        {
            Array.Resize(ref _starts, line * 2);
            Array.Resize(ref _ends, line * 2);
            Array.Resize(ref _widths, line * 2);
        }
        _starts[line] = start;
        _ends[line] = end;
        _widths[line] = width;
        return line + 1;
    }

    /// <summary>Surrogate halves and control characters draw as '?' and a tab as a space.</summary>
    private static int Codepoint(char c) => c == '\t' ? ' ' : char.IsSurrogate(c) || c < ' ' ? '?' : c;

    /// <summary>Draws one line; returns the number of glyphs drawn.</summary>
    private static int DrawRun(ReadOnlySpan<char> s, int start, int end, FontFace face, float scale, float x, float y, Color tint, bool snap)
    {
        int drawn = 0;
        var font = face.Font;
        var texture = font.Texture;
        float pad = font.GlyphPadding;
        var advances = face.Advances;
        for (int i = start; i < end; i++)
        {
            char c = s[i];
            if (char.IsLowSurrogate(c)) continue;
            int cp = Codepoint(c);
            int index = FontCache.GlyphIndex(cp);
            if (cp != ' ' && cp != 0xA0 && cp != 0x2009 && cp != 0x202F)
            {
                var g = font.Glyphs[index];
                var r = font.Recs[index];
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                float gx = snap ? MathF.Round(x) : x;
                var dst = new Rectangle(gx + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, tint);
                drawn++;
            }
            x += advances[index] * scale;
        }
        return drawn;
    }
}
