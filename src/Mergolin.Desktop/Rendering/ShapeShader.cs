using System.Numerics;
using Raylib_cs;

namespace Mergolin.Desktop.Rendering;

/// <summary>
/// Draws rectangles, rounded rectangles, circles and their outlines as one quad each, coloured by a small
/// fragment shader that measures each pixel's distance to the shape's edge: edges are smooth without
/// multisampling, at any size and rotation, and a shape costs two triangles instead of a fan per corner.
/// Each shape sets the shader's values, so the batch is drawn before the next one; pictures and text go
/// back to raylib's own shader (<see cref="End"/>).
/// </summary>
internal sealed unsafe class ShapeShader : IDisposable
{
    /// <summary>The quad reaches this far past the edge (pixels), room for the smoothed border.</summary>
    private const float Pad = 1;

    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragLocal;
        out vec4 fragColor;
        void main()
        {
            fragLocal = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The signed distance to a rounded box, in pixels: negative inside. A pixel is covered by the part of it
    // inside the edge, which for a one-pixel-wide band is 0.5 minus the distance.
    private const string FragmentCode = """
        #version 330
        in vec2 fragLocal;
        in vec4 fragColor;
        uniform vec3 box;
        uniform float outline;
        out vec4 finalColor;
        float roundedBox(vec2 p, vec2 halfSize, float radius)
        {
            vec2 q = abs(p) - halfSize + radius;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
        }
        void main()
        {
            float cover = clamp(0.5 - roundedBox(fragLocal, box.xy, box.z), 0.0, 1.0);
            if (outline > 0.0)
                cover *= clamp(0.5 + roundedBox(fragLocal, box.xy - outline, max(box.z - outline, 0.0)), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;

    private readonly Shader _shader;
    private readonly int _boxLocation, _outlineLocation;
    private bool _active;

    private ShapeShader(Shader shader)
    {
        _shader = shader;
        _boxLocation = Raylib.GetShaderLocation(shader, "box");
        _outlineLocation = Raylib.GetShaderLocation(shader, "outline");
    }

    /// <summary>The shader, or null when the driver would not build it (then raylib's own shapes are drawn).</summary>
    public static ShapeShader? TryLoad()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        // raylib hands back its default shader when the code does not compile.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        var loaded = new ShapeShader(shader);
        if (loaded._boxLocation < 0 || loaded._outlineLocation < 0)
        {
            Raylib.UnloadShader(shader);
            return null;
        }
        return loaded;
    }

    /// <summary>A shape centred at <paramref name="centre"/> (pixels, in the current matrix), <paramref name="w"/> by
    /// <paramref name="h"/>, with this corner radius (half the short side for a circle); an outline of this width, or filled.</summary>
    public void Draw(Vector2 centre, float w, float h, float radius, float outline, Color colour)
    {
        if (_active) Rlgl.DrawRenderBatchActive();   // the previous shape still needs its own values
        else
        {
            Raylib.BeginShaderMode(_shader);
            _active = true;
        }
        float hx = w / 2, hy = h / 2;
        var box = new Vector3(hx, hy, radius);
        Raylib.SetShaderValue(_shader, _boxLocation, box, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _outlineLocation, outline, ShaderUniformDataType.Float);

        float ex = hx + Pad, ey = hy + Pad;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(-ex, -ey);
        Rlgl.Vertex2f(centre.X - ex, centre.Y - ey);
        Rlgl.TexCoord2f(-ex, ey);
        Rlgl.Vertex2f(centre.X - ex, centre.Y + ey);
        Rlgl.TexCoord2f(ex, ey);
        Rlgl.Vertex2f(centre.X + ex, centre.Y + ey);
        Rlgl.TexCoord2f(ex, -ey);
        Rlgl.Vertex2f(centre.X + ex, centre.Y - ey);
        Rlgl.End();
        Rlgl.SetTexture(0);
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
