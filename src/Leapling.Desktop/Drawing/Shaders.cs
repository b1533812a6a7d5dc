using Raylib_cs;

namespace Leapling.Desktop;

/// <summary>
/// The ways a frame is shaded: textured and vertex-coloured, or vertex-coloured alone for flat and gradient
/// regions, which then read no texture at all. Both can mix one colour into every pixel by its opacity: what
/// drawing that colour over the result would give, without the extra pass over the whole window. And a picture
/// copied to the window as it is (the backdrop), read one texel a pixel with nothing mixed in: a software driver
/// shades that for much less than the textured way, and it is most of a still frame's pixels.
/// </summary>
/// <remarks>
/// A driver that cannot build them leaves the library's own shader in their place (<see cref="Ready"/> false):
/// flat regions then read its white texture, and the wash is drawn as a pass of its own.
/// </remarks>
sealed class Shaders
{
    /// <summary>Where the corners' share of the wash comes in: a place the library's own inputs leave free.</summary>
    public const uint WashInput = 5;

    // The washes are mixed in per corner, the world's and then the screen's over it, as mix(c, w, a) = c·(1 − a) + w·a:
    // the texture's colour scales the first term only, so the corner's colour takes the (1 − a) and the rest is added
    // after the texture is read. Quads whose corners carry no wash get a = 0, whatever the uniform. The library's
    // batch sends no such input; its default, (0, 0, 0, 1), then mixes the world's uniform in whole and the screen's
    // not at all (nothing folds a screen's wash there).
    const string TexturedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        layout(location = 5) in vec4 vertexWash;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragWash;
        uniform mat4 mvp;
        uniform vec4 wash;
        uniform vec4 screenWash;
        void main()
        {
            float a = wash.a * vertexWash.w, s = screenWash.a * vertexWash.z;
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(vertexColor.rgb * ((1.0 - a) * (1.0 - s)), vertexColor.a);
            fragWash = wash.rgb * (a * (1.0 - s)) + screenWash.rgb * s;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string TexturedSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWash;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(c.rgb + fragWash, c.a);
        }
        """;

    // A flat quad's colour is all its corners': washed there, and only interpolated after.
    const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        layout(location = 5) in vec4 vertexWash;
        out vec4 fragColor;
        uniform mat4 mvp;
        uniform vec4 wash;
        uniform vec4 screenWash;
        void main()
        {
            vec3 c = mix(vertexColor.rgb, wash.rgb, wash.a * vertexWash.w);
            fragColor = vec4(mix(c, screenWash.rgb, screenWash.a * vertexWash.z), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FlatSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    const string CopyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string CopySource = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    /// <summary>A program and where its uniforms are; <see cref="Wash"/> is −1 for the library's shader, whose
    /// colour uniform <see cref="Diffuse"/> must be white instead.</summary>
    public readonly record struct Program(Shader Shader, int Mvp, int Wash, int Diffuse, int ScreenWash = -1)
    {
        public uint Id => Shader.Id;
    }

    Shader textured, flat, copy;
    public Program Copy { get; }

    public Program Textured { get; }
    public Program Flat { get; }

    /// <summary>True when the game's own shaders were built: flat regions and the wash are then shaded as such.</summary>
    public bool Ready { get; }

    public Shaders()
    {
        textured = Raylib.LoadShaderFromMemory(TexturedVertex, TexturedSource);
        flat = Raylib.LoadShaderFromMemory(FlatVertex, FlatSource);
        copy = Raylib.LoadShaderFromMemory(CopyVertex, CopySource);
        if (Built(textured) && Built(flat) && Built(copy))
        {
            Textured = new Program(textured, Raylib.GetShaderLocation(textured, "mvp"), Raylib.GetShaderLocation(textured, "wash"), -1,
                Raylib.GetShaderLocation(textured, "screenWash"));
            Flat = new Program(flat, Raylib.GetShaderLocation(flat, "mvp"), Raylib.GetShaderLocation(flat, "wash"), -1,
                Raylib.GetShaderLocation(flat, "screenWash"));
            Copy = new Program(copy, Raylib.GetShaderLocation(copy, "mvp"), -1, -1);
            Ready = Textured.Wash >= 0 && Flat.Wash >= 0 && Textured.Mvp >= 0 && Flat.Mvp >= 0 && Textured.ScreenWash >= 0 && Flat.ScreenWash >= 0 && Copy.Mvp >= 0;
        }
        if (Ready) return;
        var fallback = new Shader { Id = Rlgl.GetShaderIdDefault() };
        var library = new Program(fallback, Raylib.GetShaderLocation(fallback, "mvp"), -1, Raylib.GetShaderLocation(fallback, "colDiffuse"));
        Textured = Flat = Copy = library;
    }

    static bool Built(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    public void Unload()
    {
        if (Built(textured)) Raylib.UnloadShader(textured);
        if (Built(flat)) Raylib.UnloadShader(flat);
        if (Built(copy)) Raylib.UnloadShader(copy);
        textured = flat = copy = default;
    }
}
