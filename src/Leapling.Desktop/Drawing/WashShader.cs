using System.Numerics;
using Raylib_cs;

namespace Leapling.Desktop;

/// <summary>
/// The two ways the world is shaded: textured and vertex-coloured, or vertex-coloured alone for flat and gradient
/// regions, which then read no texture at all. Both can mix one colour into every pixel by its opacity: what
/// drawing that colour over the result would give, without the extra pass over the whole window.
/// </summary>
sealed class WashShader
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Textured = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 wash;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(c.rgb, wash.rgb, wash.a), c.a);
        }
        """;

    const string Flat = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec4 wash;
        void main()
        {
            finalColor = vec4(mix(fragColor.rgb, wash.rgb, wash.a), fragColor.a);
        }
        """;

    Shader textured, flat;
    readonly int texturedWash = -1, flatWash = -1;
    bool active;

    public WashShader()
    {
        // A driver that cannot build them leaves the library's own in their place; the world is then drawn the
        // plain way, and the wash as a pass of its own.
        textured = Raylib.LoadShaderFromMemory(Vertex, Textured);
        flat = Raylib.LoadShaderFromMemory(Vertex, Flat);
        if (!Built(textured) || !Built(flat)) return;
        texturedWash = Raylib.GetShaderLocation(textured, "wash");
        flatWash = Raylib.GetShaderLocation(flat, "wash");
    }

    static bool Built(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    public bool Ready => texturedWash >= 0 && flatWash >= 0;

    /// <summary>Shades what follows textured (or flat) with <paramref name="wash"/> mixed in; flushes what came before.</summary>
    public void Use(bool flatOnly, Leapling.Engine.Color wash)
    {
        Batch.Flush();
        var s = flatOnly ? flat : textured;
        Raylib.BeginShaderMode(s);
        Raylib.SetShaderValue(s, flatOnly ? flatWash : texturedWash, new Vector4(wash.R, wash.G, wash.B, wash.A), ShaderUniformDataType.Vec4);
        active = true;
    }

    /// <summary>Back to the library's own shader.</summary>
    public void End()
    {
        if (!active) return;
        Batch.Flush();
        Raylib.EndShaderMode();
        active = false;
    }

    public void Unload()
    {
        if (Built(textured)) Raylib.UnloadShader(textured);
        if (Built(flat)) Raylib.UnloadShader(flat);
        textured = flat = default;
    }
}
