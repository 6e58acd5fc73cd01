using Rl = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The GLSL programs behind the engine's built-in shaders. The first texture slot is bound by the
/// draw batch as "texture0"; further slots and floats are uniforms named like the engine's properties.
/// </summary>
internal sealed class ShaderPrograms : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0; // _MainTex
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private const string BlendFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0; // _MainTex
        uniform sampler2D _SecondTex;
        uniform float _Ratio;
        out vec4 finalColor;
        void main()
        {
            vec4 first = texture(texture0, fragTexCoord);
            vec4 second = texture(_SecondTex, fragTexCoord);
            finalColor = mix(first, second, clamp(_Ratio, 0.0, 1.0)) * fragColor;
        }
        """;

    internal ShaderPrograms()
    {
        Unlit = new Program(Rl.Raylib.LoadShaderFromMemory(VertexSource, UnlitFragment), -1, -1);
        var blend = Rl.Raylib.LoadShaderFromMemory(VertexSource, BlendFragment);
        Blend = new Program(blend, Rl.Raylib.GetShaderLocation(blend, "_SecondTex"), Rl.Raylib.GetShaderLocation(blend, "_Ratio"));
    }

    internal readonly record struct Program(Rl.Shader Shader, int SecondTextureLocation, int RatioLocation);

    internal Program Unlit { get; }

    internal Program Blend { get; }

    internal Program For(Shader shader) => ReferenceEquals(shader, Shader.UnlitBlend) ? Blend : Unlit;

    public void Dispose()
    {
        Rl.Raylib.UnloadShader(Unlit.Shader);
        Rl.Raylib.UnloadShader(Blend.Shader);
    }
}
