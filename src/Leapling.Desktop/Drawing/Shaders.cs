using Raylib_cs;

namespace Leapling.Desktop;

/// <summary>
/// The two ways a frame is shaded: textured and vertex-coloured, or vertex-coloured alone for flat and gradient
/// regions, which then read no texture at all. Both can mix one colour into every pixel by its opacity: what
/// drawing that colour over the result would give, without the extra pass over the whole window.
/// </summary>
/// <remarks>
/// A driver that cannot build them leaves the library's own shader in their place (<see cref="Ready"/> false):
/// flat regions then read its white texture, and the wash is drawn as a pass of its own.
/// </remarks>
sealed class Shaders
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

    const string TexturedSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 wash;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(c.rgb, wash.rgb, wash.a), c.a);
        }
        """;

    const string FlatSource = """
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

    /// <summary>A program and where its uniforms are; <see cref="Wash"/> is −1 for the library's shader, whose
    /// colour uniform <see cref="Diffuse"/> must be white instead.</summary>
    public readonly record struct Program(Shader Shader, int Mvp, int Wash, int Diffuse)
    {
        public uint Id => Shader.Id;
    }

    Shader textured, flat;

    public Program Textured { get; }
    public Program Flat { get; }

    /// <summary>True when the game's own shaders were built: flat regions and the wash are then shaded as such.</summary>
    public bool Ready { get; }

    public Shaders()
    {
        textured = Raylib.LoadShaderFromMemory(Vertex, TexturedSource);
        flat = Raylib.LoadShaderFromMemory(Vertex, FlatSource);
        if (Built(textured) && Built(flat))
        {
            Textured = new Program(textured, Raylib.GetShaderLocation(textured, "mvp"), Raylib.GetShaderLocation(textured, "wash"), -1);
            Flat = new Program(flat, Raylib.GetShaderLocation(flat, "mvp"), Raylib.GetShaderLocation(flat, "wash"), -1);
            Ready = Textured.Wash >= 0 && Flat.Wash >= 0 && Textured.Mvp >= 0 && Flat.Mvp >= 0;
        }
        if (Ready) return;
        var fallback = new Shader { Id = Rlgl.GetShaderIdDefault() };
        var library = new Program(fallback, Raylib.GetShaderLocation(fallback, "mvp"), -1, Raylib.GetShaderLocation(fallback, "colDiffuse"));
        Textured = Flat = library;
    }

    static bool Built(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    public void Unload()
    {
        if (Built(textured)) Raylib.UnloadShader(textured);
        if (Built(flat)) Raylib.UnloadShader(flat);
        textured = flat = default;
    }
}
