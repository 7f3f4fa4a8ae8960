using System.Numerics;
using Mergolin.Desktop.Resources;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Raylib_cs;
using EngineColor = Mergolin.Engine.Color;
using Image = Mergolin.Engine.UI.Image;

namespace Mergolin.Desktop.Rendering;

/// <summary>
/// Draws the world's scene tree onto the window: depth first, a parent before its children, siblings in
/// order, skipping inactive and destroyed objects. Opacity groups multiply down the tree. Buttons change
/// the look of their object: brighter when hovered, darker and a little smaller when pressed, half
/// transparent when not interactable (or their swap pictures), and a ring when focused.
/// Shapes are drawn by <see cref="ShapeShader"/> (smooth edges without multisampling) when the driver builds it.
/// The world's soft backdrop is drawn at a third of the window's resolution into a texture of its own and
/// scaled up: its large faint shapes cost a ninth of the pixels, and being soft they look the same.
/// Nothing here allocates once fonts and textures are loaded.
/// </summary>
internal sealed class Renderer : IDisposable
{
    public const float HoverLighten = 0.12f;
    public const float PressedDarken = 0.85f;
    public const float PressedScale = 0.96f;
    public const float DisabledAlpha = 0.5f;
    public const float FocusRingWidth = 6f;
    public const float FocusRingGap = 6f;
    public static readonly EngineColor FocusRingColor = EngineColor.FromBytes(0xF4, 0x7B, 0x4F);
    /// <summary>How many times smaller on each side the soft backdrop is drawn before it is scaled up.</summary>
    public const int BackdropDivisor = 3;

    private readonly RaylibResources _resources;
    private readonly FontCache _fonts;
    private readonly TextRenderer _text;
    private readonly ShapeShader? _shapes;
    private CanvasView _view;
    private bool _pictureMissing;
    private bool _prepared;
    private RenderTexture2D _backdropTexture;
    /// <summary>The backdrop drawn for this frame into <see cref="_backdropTexture"/> by <see cref="Prepare"/>; null when none.</summary>
    private GameObject? _backdropDrawn;
    private bool _drawingBackdrop;
    private bool _noBackdropTexture;   // the driver refused one: the backdrop is drawn at full resolution

    /// <summary>Call with the window open (the shape shader is built on it).</summary>
    public Renderer(RaylibResources resources, FontCache fonts)
    {
        _resources = resources;
        _fonts = fonts;
        _text = new TextRenderer(fonts);
        _shapes = ShapeShader.TryLoad();
    }

    /// <summary>Whether shapes get the smoothing shader (else raylib's triangles, smooth only with multisampling).</summary>
    public bool SmoothShapes => _shapes != null;

    /// <summary>Whether the last frame showed everything as it should be; if not (text from a stand-in font size),
    /// the next frame must be drawn even when nothing changed.</summary>
    public bool Complete => !_fonts.UsedStandIn && !_pictureMissing;

    /// <summary>Objects drawn in the last frame (for diagnostics).</summary>
    public int DrawnCount { get; private set; }

    /// <summary>What the last frame drew, primitive by primitive (for the frame benchmark and the logs).</summary>
    public DrawCounts Counts;

    /// <summary>Gets the next frame ready, outside the window's drawing and any other target: makes the textures
    /// of the pictures it shows that have none yet, at the size they are shown, and draws the soft backdrop into
    /// its own smaller texture. Then <see cref="Draw"/>.</summary>
    public void Prepare(World world, in CanvasView view)
    {
        BeginFrame();
        _prepared = true;
        var backdrop = world.Backdrop?.GameObject;
        if (backdrop is not { ActiveInHierarchy: true, IsDestroyed: false } || !BackdropTextureFor(view)) backdrop = null;
        MakeTexturesShown(world, view, backdrop);
        _backdropDrawn = backdrop;
        if (backdrop == null) return;

        _view = view.Reduced(BackdropDivisor);
        Raylib.BeginTextureMode(_backdropTexture);
        Raylib.ClearBackground(BackgroundColour(world));
        _drawingBackdrop = true;
        DrawTree(backdrop, InheritedAlpha(backdrop), Affine.Identity);
        _drawingBackdrop = false;
        _shapes?.End();
        Raylib.EndTextureMode();
    }

    /// <summary>Clears the window with the camera's colour and draws the canvas, scaled and centred; what lies
    /// beside the canvas (the background, the panels' backdrops) is drawn to the window's edges. Call
    /// <see cref="Prepare"/> first (without it the backdrop is drawn at the window's resolution).</summary>
    public void Draw(World world, in CanvasView view)
    {
        if (!_prepared)
        {
            BeginFrame();
            _backdropDrawn = null;
        }
        _prepared = false;
        _view = view;
        if (_backdropDrawn != null) DrawBackdropTexture(view);
        else Raylib.ClearBackground(BackgroundColour(world));
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) DrawTree(roots[i], 1f, Affine.Identity);
        _shapes?.End();
        _fonts.EndFrame();
        Counts.TextRuns = _text.Counts.TextRuns;
        Counts.Glyphs = _text.Counts.Glyphs;
        Counts.GlyphPixels = _text.Counts.GlyphPixels;
    }

    private void BeginFrame()
    {
        _pictureMissing = false;
        DrawnCount = 0;
        Counts = default;
        _text.Counts = default;
        _fonts.BeginFrame();
    }

    private static Raylib_cs.Color BackgroundColour(World world) => (world.MainCamera?.BackgroundColor ?? EngineColor.Black).ToRaylib();

    /// <summary>The opacity the backdrop's parents give it (it is drawn on its own, not from the roots down).</summary>
    private static float InheritedAlpha(GameObject go)
    {
        float alpha = 1;
        for (var p = go.Transform.Parent?.GameObject; p != null; p = p.Transform.Parent?.GameObject)
            if (p.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha *= group.Alpha;
        return alpha;
    }

    /// <summary>Whether the backdrop's texture is there for this window size (made or remade as needed).</summary>
    private bool BackdropTextureFor(in CanvasView view)
    {
        if (_noBackdropTexture) return false;
        var small = view.Reduced(BackdropDivisor);
        var t = _backdropTexture.Texture;
        if (t.Id != 0 && t.Width == small.WindowWidth && t.Height == small.WindowHeight) return true;
        if (_backdropTexture.Id != 0) Raylib.UnloadRenderTexture(_backdropTexture);
        _backdropTexture = Raylib.LoadRenderTexture(small.WindowWidth, small.WindowHeight);
        if (_backdropTexture.Id == 0 || _backdropTexture.Texture.Id == 0)
        {
            _noBackdropTexture = true;
            _backdropTexture = default;
            return false;
        }
        Raylib.SetTextureFilter(_backdropTexture.Texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>The backdrop's texture over the whole window, copied as it is (its translucent shapes were blended
    /// into it already; blending it again would let the clear colour through).</summary>
    private void DrawBackdropTexture(in CanvasView view)
    {
        var t = _backdropTexture.Texture;
        Counts.AddPicture(view.WindowWidth, view.WindowHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // A render texture is stored bottom row first: read it upside down.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height),
            new Rectangle(0, 0, t.Width * BackdropDivisor, t.Height * BackdropDivisor), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Makes the textures of the pictures the next frame shows that have none yet, at the size they are
    /// shown (call before drawing: textures are made outside it); those of a backdrop drawn smaller, smaller.</summary>
    private void MakeTexturesShown(World world, in CanvasView view, GameObject? smallBackdrop)
    {
        if (!_resources.HasUntextured) return;
        _view = view;
        ShownPictures.ForEach(world, smallBackdrop, this, static (r, sprite, units, t) => r.MakeTexture(sprite, units, t));
        if (smallBackdrop == null) return;
        _view = view.Reduced(BackdropDivisor);
        ShownPictures.ForEachUnder(smallBackdrop, this, static (r, sprite, units, t) => r.MakeTexture(sprite, units, t));
        _view = view;
    }

    private void MakeTexture(Sprite sprite, Vector2 units, Mergolin.Engine.Transform t)
    {
        if (_resources.TryTexture(sprite.Id, out _)) return;
        if (units == default) units = new Vector2(sprite.UnitWidth, sprite.UnitHeight);
        var s = t.LossyScale;
        float w = MathF.Abs(units.X * s.X) * _view.Scale, h = MathF.Abs(units.Y * s.Y) * _view.Scale;
        _resources.Upload(sprite.Id, MathF.Max(w / sprite.Width, h / sprite.Height));
    }

    private enum Look { Normal, Highlighted, Pressed, Disabled }

    private void DrawTree(GameObject go, float alpha, Affine affine)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed || go == _backdropDrawn && !_drawingBackdrop) return;
        var comps = go.Components;
        Button? button = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { Enabled: true } group) alpha *= group.Alpha;
            else if (button == null && c is Button { Enabled: true } b) button = b;
        }
        if (alpha <= 0.002f) return;

        var look = Look.Normal;
        Sprite? swap = null;
        if (button != null)
        {
            look = !button.Interactable ? Look.Disabled
                : button.IsPressed && button.IsHovered ? Look.Pressed
                : button.IsHovered ? Look.Highlighted
                : Look.Normal;
            swap = look switch
            {
                Look.Highlighted => button.HighlightedSprite,
                Look.Pressed => button.PressedSprite,
                Look.Disabled => button.DisabledSprite,
                _ => null,
            };
            if (swap != null && go.GetComponent<Image>() == null) swap = null;
            if (swap == null)
            {
                if (look == Look.Disabled) alpha *= DisabledAlpha;
                if (look == Look.Pressed)
                {
                    var p = go.Transform.Position;
                    affine = affine.ScaledAbout(new Vector2(p.X, p.Y), PressedScale);
                }
            }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Image image:
                    DrawImage(image, alpha, affine, swap ?? image.Sprite, swap == null ? look : Look.Normal);
                    break;
                case Shape shape:
                    DrawShape(shape, alpha, affine, swap == null ? look : Look.Normal);
                    break;
                case Text text:
                    DrawText(text, alpha, affine, swap == null ? look : Look.Normal);
                    break;
                case ParticleEffect particles:
                    DrawParticles(particles, alpha, affine);
                    break;
            }
        }

        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++) DrawTree(kids[i], alpha, affine);

        if (button is { IsFocused: true } && look != Look.Disabled) DrawFocusRing(button, alpha, affine);
    }

    private static EngineColor Tinted(EngineColor c, Look look) => look switch
    {
        Look.Highlighted => c.Lighten(HoverLighten),
        Look.Pressed => c.Darken(PressedDarken),
        _ => c,
    };

    /// <summary>The graphic's centre in window pixels and its size in window pixels (signed: negative scale mirrors).</summary>
    private void Place(Component c, Vector2 sizeUnits, Affine affine, out Vector2 centre, out Vector2 size)
    {
        var t = c.Transform;
        var p = t.Position;
        var s = t.LossyScale;
        centre = _view.ToScreen(affine.Apply(new Vector2(p.X, p.Y)));
        float k = affine.K * _view.Scale;
        size = new Vector2(sizeUnits.X * s.X * k, sizeUnits.Y * s.Y * k);
    }

    private void DrawImage(Image image, float alpha, Affine affine, Sprite? sprite, Look look)
    {
        var units = image.Size;
        if (units == default && sprite != null) units = new Vector2(sprite.UnitWidth, sprite.UnitHeight);
        Place(image, units, affine, out var centre, out var size);
        var tint = Tinted(image.Color, look).ToRaylib(alpha);
        if (tint.A == 0 || size.X == 0 || size.Y == 0) return;
        _shapes?.End();
        DrawnCount++;
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        float rotation = -image.Transform.WorldRotation;
        if (sprite == null)
        {
            Counts.AddShape(w, h);
            DrawRectangleAt(centre, w, h, rotation, tint);
            return;
        }
        if (!_resources.TryTexture(sprite.Id, out var texture))
        {
            _pictureMissing = true;   // made before the next frame
            return;
        }
        Counts.AddPicture(w, h);
        if (w > texture.Width * 1.05f || h > texture.Height * 1.05f) _resources.NoteDrawn(sprite.Id, MathF.Max(w / sprite.Width, h / sprite.Height));
        var src = new Rectangle(0, 0, size.X < 0 ? -texture.Width : texture.Width, size.Y < 0 ? -texture.Height : texture.Height);
        Raylib.DrawTexturePro(texture, src, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), rotation, tint);
    }

    private void DrawShape(Shape shape, float alpha, Affine affine, Look look)
    {
        Place(shape, shape.Size, affine, out var centre, out var size);
        var colour = Tinted(shape.Color, look).ToRaylib(alpha);
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        if (colour.A == 0 || w < 0.01f || h < 0.01f) return;
        DrawnCount++;
        Counts.AddShape(w, h);
        var s = shape.Transform.LossyScale;
        float unit = affine.K * _view.Scale * MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y));
        DrawShapeAt(shape.Kind, centre, w, h, shape.CornerRadius * unit, shape.Outline * unit, colour, -shape.Transform.WorldRotation);
    }

    /// <summary>A filled rectangle centred at a point, turned clockwise by degrees.</summary>
    private void DrawRectangleAt(Vector2 centre, float w, float h, float rotation, Raylib_cs.Color colour)
    {
        if (_shapes == null)
        {
            Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), rotation, colour);
            return;
        }
        _shapes.Draw(centre, w, h, 0, 0, colour, rotation);
    }

    /// <summary>A filled shape, or its outline of the given width drawn inside its edge, turned by degrees (clockwise).</summary>
    private void DrawShapeAt(ShapeKind kind, Vector2 centre, float w, float h, float radius, float outline, Raylib_cs.Color colour, float turn = 0)
    {
        if (_shapes != null)
        {
            float shortSide = MathF.Min(w, h);
            radius = kind == ShapeKind.Circle ? shortSide / 2 : kind == ShapeKind.Rectangle ? 0 : Math.Clamp(radius, 0, shortSide / 2);
            if (kind == ShapeKind.Circle) w = h = shortSide;
            _shapes.Draw(centre, w, h, radius, Math.Clamp(outline, 0, shortSide / 2), colour, turn);
            return;
        }
        bool turned = turn != 0;
        if (turned)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0);
            Rlgl.Rotatef(turn, 0, 0, 1);
            centre = Vector2.Zero;
        }
        DrawRaylibShape(kind, centre, w, h, radius, outline, colour);
        if (turned) Rlgl.PopMatrix();
    }

    /// <summary>The same with raylib's own shapes (triangles: smooth edges need multisampling).</summary>
    private static void DrawRaylibShape(ShapeKind kind, Vector2 centre, float w, float h, float radius, float outline, Raylib_cs.Color colour)
    {
        var rect = new Rectangle(centre.X - w / 2, centre.Y - h / 2, w, h);
        float shortSide = MathF.Min(w, h);
        outline = MathF.Min(outline, shortSide / 2);
        if (kind == ShapeKind.Circle)
        {
            float r = shortSide / 2;
            if (outline > 0) Raylib.DrawRing(centre, r - outline, r, 0, 360, 0, colour);
            else Raylib.DrawCircleSector(centre, r, 0, 360, 0, colour);
            return;
        }
        radius = MathF.Min(radius, shortSide / 2);
        if (kind == ShapeKind.Rectangle || radius < 0.5f)
        {
            if (outline > 0) Raylib.DrawRectangleLinesEx(rect, outline, colour);
            else Raylib.DrawRectangleRec(rect, colour);
            return;
        }
        if (outline > 0)
        {
            // raylib strokes outside the rectangle: shrink it by the width so the ring ends at the shape's edge.
            var inner = new Rectangle(rect.X + outline, rect.Y + outline, w - 2 * outline, h - 2 * outline);
            float innerRadius = MathF.Max(0, radius - outline);
            float innerShort = MathF.Min(inner.Width, inner.Height);
            if (innerShort <= 0.5f) { Raylib.DrawRectangleRounded(rect, 2 * radius / shortSide, 0, colour); return; }
            Raylib.DrawRectangleRoundedLinesEx(inner, MathF.Min(1, 2 * innerRadius / innerShort), 0, outline, colour);
            return;
        }
        Raylib.DrawRectangleRounded(rect, MathF.Min(1, 2 * radius / shortSide), 0, colour);
    }

    private void DrawText(Text text, float alpha, Affine affine, Look look)
    {
        _shapes?.End();
        var t = text.Transform;
        var p = t.Position;
        var s = t.LossyScale;
        var anchor = _view.ToScreen(affine.Apply(new Vector2(p.X, p.Y)));
        float k = affine.K * _view.Scale;
        DrawnCount++;
        _text.Draw(text, anchor, new Vector2(MathF.Abs(s.X) * k, MathF.Abs(s.Y) * k), t.WorldRotation, Tinted(text.Color, look), alpha);
    }

    private void DrawParticles(ParticleEffect effect, float alpha, Affine affine)
    {
        var alive = effect.Alive;
        if (alive.Length == 0) return;
        _shapes?.End();
        DrawnCount++;
        var sprite = effect.Sprite;
        Texture2D texture = default;
        bool textured = sprite != null && _resources.TryTexture(sprite.Id, out texture);
        var src = new Rectangle(0, 0, texture.Width, texture.Height);
        float aspect = textured && texture.Width > 0 ? texture.Height / (float)texture.Width : 1;
        float k = affine.K * _view.Scale;
        for (int i = 0; i < alive.Length; i++)
        {
            ref readonly var q = ref alive[i];
            float life = q.Life <= 0 ? 1 : q.Age / q.Life;
            float fade = life > 0.7f ? MathF.Max(0, (1 - life) / 0.3f) : 1;
            var tint = q.Color.ToRaylib(alpha * fade);
            if (tint.A == 0) continue;
            var centre = _view.ToScreen(affine.Apply(q.Position));
            float w = q.Size * k, h = w * aspect;
            var dst = new Rectangle(centre.X, centre.Y, w, h);
            if (textured) Counts.AddPicture(w, h);
            else Counts.AddShape(w, h);
            if (textured) Raylib.DrawTexturePro(texture, src, dst, new Vector2(w / 2, h / 2), -q.Rotation, tint);
            else DrawRectangleAt(centre, w, h, -q.Rotation, tint);
        }
    }

    public void Dispose()
    {
        _shapes?.Dispose();
        if (_backdropTexture.Id != 0) Raylib.UnloadRenderTexture(_backdropTexture);
        _backdropTexture = default;
    }

    private void DrawFocusRing(Button button, float alpha, Affine affine)
    {
        var hit = button.HitSize;
        if (hit.X <= 0 || hit.Y <= 0) return;
        var p = button.Transform.Position;
        float k = affine.K * _view.Scale;
        var centre = _view.ToScreen(affine.Apply(new Vector2(p.X, p.Y)));
        float grow = 2 * (FocusRingGap + FocusRingWidth) * k;
        float w = hit.X * k + grow, h = hit.Y * k + grow;
        var shape = button.GameObject.GetComponent<Shape>();
        var kind = shape?.Kind == ShapeKind.Circle ? ShapeKind.Circle : ShapeKind.RoundedRectangle;
        Counts.AddShape(w, h);
        float radius = ((shape?.CornerRadius ?? 24) + FocusRingGap + FocusRingWidth) * k;
        DrawShapeAt(kind, centre, w, h, radius, FocusRingWidth * k, FocusRingColor.ToRaylib(alpha));
    }
}

/// <summary>Primitives drawn in one frame: textured quads, filled or outlined shapes, and text lines with their
/// glyphs; with the window pixels they cover.</summary>
internal struct DrawCounts
{
    public int Pictures;
    public int Shapes;
    public int TextRuns;
    public int Glyphs;
    public double PicturePixels;
    public double ShapePixels;
    /// <summary>The sum of the pixel sizes of the glyphs drawn (their font size each).</summary>
    public double GlyphPixels;

    public void AddPicture(float w, float h)
    {
        Pictures++;
        PicturePixels += w * h;
    }

    public void AddShape(float w, float h)
    {
        Shapes++;
        ShapePixels += w * h;
    }
}
