using Raylib_cs;

namespace Barrage.Desktop.Rendering;

/// <summary>Draws textures as a white silhouette that keeps their shape: the hit flash.</summary>
internal sealed class FlashShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).a * fragColor.a); }
        """;

    private readonly Shader shader = Raylib.LoadShaderFromMemory(null, Fragment);

    /// <summary>False when the graphics driver refused the shader; flashes then draw in plain white tint.</summary>
    public bool IsReady => Raylib.IsShaderValid(shader);

    public void Begin()
    {
        if (IsReady) Raylib.BeginShaderMode(shader);
    }

    public void End()
    {
        if (IsReady) Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
