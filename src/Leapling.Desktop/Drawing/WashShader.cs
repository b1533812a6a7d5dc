using System.Numerics;
using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// The window library's usual textured, vertex-coloured drawing, with one colour mixed into every pixel by its
/// opacity: what drawing that colour over the result would give, without the extra pass over the whole window.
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

    const string Fragment = """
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

    Shader shader;
    readonly int washAt = -1;

    public WashShader()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // A driver that cannot build it leaves the library's own in its place; the wash is then drawn as it is.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return;
        washAt = Raylib.GetShaderLocation(shader, "wash");
    }

    public bool Ready => washAt >= 0;

    public void Begin(Leapling.Engine.Color colour)
    {
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, washAt, new Vector4(colour.R, colour.G, colour.B, colour.A), ShaderUniformDataType.Vec4);
    }

    public void End() => Raylib.EndShaderMode();

    public void Unload()
    {
        if (Ready) Raylib.UnloadShader(shader);
        shader = default;
    }
}
