using System.Numerics;
using Raylib_cs;

namespace Mergolin.Desktop.Rendering;

/// <summary>
/// Draws rectangles, rounded rectangles, circles and their outlines as one quad each, coloured by a small
/// fragment shader that measures each pixel's distance to the shape's edge: edges are smooth without
/// multisampling, at any size and rotation, and a shape costs two triangles instead of a fan per corner.
/// Each quad carries its shape in its vertices (the half size in the distances of its corners from its
/// centre, the corner radius and outline width in the normal), so shapes drawn one after another share
/// one batch; pictures and text go back to raylib's own shader (<see cref="End"/>).
/// </summary>
internal sealed unsafe class ShapeShader : IDisposable
{
    /// <summary>The quad reaches this far past the edge (pixels), room for the smoothed border.</summary>
    private const float Pad = 1;
    /// <summary>rlgl makes normals unit length: the radius and width ride as (radius, width, this), read back as ratios.</summary>
    private const float NormalScale = 1024;

    // 1.0 is Pad and 1024.0 NormalScale.
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragLocal;
        out vec4 fragColor;
        flat out vec4 fragShape;
        void main()
        {
            fragLocal = vertexTexCoord;
            fragColor = vertexColor;
            vec2 radiusAndWidth = vertexNormal.xy / vertexNormal.z * 1024.0;
            fragShape = vec4(abs(vertexTexCoord) - 1.0, radiusAndWidth);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The signed distance to a rounded box, in pixels: negative inside. A pixel is covered by the part of it
    // inside the edge, which for a one-pixel-wide band is 0.5 minus the distance.
    private const string FragmentCode = """
        #version 330
        in vec2 fragLocal;
        in vec4 fragColor;
        flat in vec4 fragShape;
        out vec4 finalColor;
        float roundedBox(vec2 p, vec2 halfSize, float radius)
        {
            vec2 q = abs(p) - halfSize + radius;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
        }
        void main()
        {
            float cover = clamp(0.5 - roundedBox(fragLocal, fragShape.xy, fragShape.z), 0.0, 1.0);
            float outline = fragShape.w;
            if (outline > 0.0)
                cover *= clamp(0.5 + roundedBox(fragLocal, fragShape.xy - outline, max(fragShape.z - outline, 0.0)), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;

    private readonly Shader _shader;
    private bool _active;

    private ShapeShader(Shader shader) => _shader = shader;

    /// <summary>The shader, or null when the driver would not build it (then raylib's own shapes are drawn).</summary>
    public static ShapeShader? TryLoad()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        // raylib hands back its default shader when the code does not compile.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new ShapeShader(shader);
    }

    /// <summary>A shape centred at <paramref name="centre"/> (window pixels), <paramref name="w"/> by <paramref name="h"/>,
    /// with this corner radius (half the short side for a circle), an outline of this width (0: filled), turned by
    /// <paramref name="turn"/> degrees as rlgl turns (clockwise on screen).</summary>
    public void Draw(Vector2 centre, float w, float h, float radius, float outline, Color colour, float turn = 0)
    {
        if (!_active)
        {
            Raylib.BeginShaderMode(_shader);
            _active = true;
        }
        float ex = w / 2 + Pad, ey = h / 2 + Pad;
        float c = 1, s = 0;
        if (turn != 0) (s, c) = MathF.SinCos(turn * MathF.PI / 180);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.Normal3f(radius, outline, NormalScale);
        Corner(centre, -ex, -ey, c, s);
        Corner(centre, -ex, ey, c, s);
        Corner(centre, ex, ey, c, s);
        Corner(centre, ex, -ey, c, s);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector2 centre, float x, float y, float c, float s)
    {
        Rlgl.TexCoord2f(x, y);
        Rlgl.Vertex2f(centre.X + c * x - s * y, centre.Y + s * x + c * y);
    }

    /// <summary>Back to raylib's shader for what is drawn next (pictures, text).</summary>
    public void End()
    {
        if (!_active) return;
        Raylib.EndShaderMode();
        _active = false;
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
