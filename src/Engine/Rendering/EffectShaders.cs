using System.Text;
using Raylib_cs;

namespace MurmurManor.Engine.Rendering;

/// <summary>
/// The fragment shaders of the shine band and the dissolving cover, on Raylib's default vertex shader. When the
/// GL driver cannot build them, <see cref="Ready"/> stays false and the renderer draws both effects from quads.
/// </summary>
internal sealed unsafe class EffectShaders : IDisposable
{
    // Texture V runs down the rectangle (0 at its top edge), as the quads are laid out.
    private const string ShineSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float factor;
        uniform float bandWidth;
        out vec4 finalColor;
        void main()
        {
            // The band's peak travels from half a band left of the element to half a band right of it.
            float centre = -0.5 * bandWidth + (1.0 + bandWidth) * factor;
            float a = clamp(1.0 - abs(fragTexCoord.x - centre) / (0.5 * bandWidth), 0.0, 1.0);
            // Only where the picture itself is opaque.
            float cover = texture(texture0, fragTexCoord).a;
            finalColor = vec4(fragColor.rgb, fragColor.a * a * cover);
        }
        """;

    // The same hash as TransitionEffect.Threshold, cell by cell, so both drawing paths agree.
    private const string DissolveSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform float factor;
        uniform vec2 cells;
        uniform int seed;
        out vec4 finalColor;
        void main()
        {
            uint x = uint(int(floor(fragTexCoord.x * cells.x)));
            uint y = uint(int(floor((1.0 - fragTexCoord.y) * cells.y)));
            uint h = (x * 73856093u) ^ (y * 19349663u) ^ (uint(seed) * 83492791u);
            h ^= h >> 13u;
            h *= 0x5bd1e995u;
            h ^= h >> 15u;
            float threshold = float(h & 0xFFFFFFu) / 16777216.0;
            if (threshold >= factor) discard;
            finalColor = fragColor;
        }
        """;

    public Shader Shine;
    public Shader Dissolve;
    public int ShineFactor, ShineWidth;
    public int DissolveFactor, DissolveCells, DissolveSeed;

    public bool Ready { get; }

    public EffectShaders()
    {
        Shine = Load(ShineSource);
        Dissolve = Load(DissolveSource);
        Ready = Raylib.IsShaderValid(Shine) && Raylib.IsShaderValid(Dissolve) && Shine.Id != Rlgl.GetShaderIdDefault()
            && Dissolve.Id != Rlgl.GetShaderIdDefault();
        if (!Ready) return;
        ShineFactor = Location(Shine, "factor");
        ShineWidth = Location(Shine, "bandWidth");
        DissolveFactor = Location(Dissolve, "factor");
        DissolveCells = Location(Dissolve, "cells");
        DissolveSeed = Location(Dissolve, "seed");
    }

    private static Shader Load(string fragment)
    {
        var bytes = Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* fs = bytes) return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
    }

    private static int Location(Shader shader, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* n = bytes) return Raylib.GetShaderLocation(shader, (sbyte*)n);
    }

    public static void Set(Shader shader, int location, float value)
        => Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Float);

    public static void Set(Shader shader, int location, int value)
        => Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Int);

    public static void Set(Shader shader, int location, System.Numerics.Vector2 value)
        => Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec2);

    public void Dispose()
    {
        // Unloading the default shader would break every later draw; a failed load hands that one back.
        var def = Rlgl.GetShaderIdDefault();
        if (Shine.Id != 0 && Shine.Id != def) Raylib.UnloadShader(Shine);
        if (Dissolve.Id != 0 && Dissolve.Id != def) Raylib.UnloadShader(Dissolve);
        Shine = Dissolve = default;
    }
}
