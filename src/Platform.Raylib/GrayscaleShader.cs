using Ninefold.Platform.Diagnostics;

using Raylib_cs;

using RaylibApi = Raylib_cs.Raylib;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// The fragment shader that mixes a picture toward its luminance by an amount, over raylib's default vertex shader.
/// It is compiled on first use, once the window's context exists; if it cannot be compiled, pictures draw in colour.
/// </summary>
internal sealed class GrayscaleShader : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float grayscaleAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(texel.rgb, vec3(grey), clamp(grayscaleAmount, 0.0, 1.0)), texel.a);
        }
        """;

    private Shader _shader;
    private int _amountLocation = -1;
    private bool _tried;

    /// <summary>Whether the shader compiled and can be used.</summary>
    public bool IsReady => _amountLocation >= 0;

    /// <summary>Starts drawing mixed toward grey by an amount; false (and nothing started) when the shader is not there.</summary>
    public bool Begin(float amount)
    {
        if (!_tried)
        {
            Load();
        }

        if (!IsReady)
        {
            return false;
        }

        RaylibApi.BeginShaderMode(_shader);
        RaylibApi.SetShaderValue(_shader, _amountLocation, amount, ShaderUniformDataType.Float);
        return true;
    }

    /// <summary>Ends the drawing begun by <see cref="Begin"/>; the batch is drawn with this amount before the next one is set.</summary>
    public static void End() => RaylibApi.EndShaderMode();

    /// <summary>Unloads the shader.</summary>
    public void Dispose()
    {
        if (IsReady)
        {
            RaylibApi.UnloadShader(_shader);
        }

        _amountLocation = -1;
    }

    private void Load()
    {
        _tried = true;
        var shader = RaylibApi.LoadShaderFromMemory(null!, FragmentSource);
        if (!RaylibApi.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The grayscale shader did not compile; grey figures are drawn in colour.");
            return;
        }

        var location = RaylibApi.GetShaderLocation(shader, "grayscaleAmount");
        if (location < 0)
        {
            Log.Warning("The grayscale shader has no amount to set; grey figures are drawn in colour.");
            RaylibApi.UnloadShader(shader);
            return;
        }

        _shader = shader;
        _amountLocation = location;
    }
}
