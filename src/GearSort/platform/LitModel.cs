#nullable enable
using System.Globalization;
using System.Numerics;

namespace GearSort.Platform;

/// <summary>
/// The scene's lighting, as the window's shader computes it for one point: one warm key light from the upper left,
/// a sky/ground ambient, a soft highlight and rim on glossy pieces. The shader is written from these numbers, so the
/// colours a test measures "as drawn" are the ones on screen.
/// </summary>
public static class LitModel
{
    public static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.55f, 0.9f, 0.2f));
    public static readonly Vector3 Sky = new(0.60f, 0.62f, 0.70f), Ground = new(0.42f, 0.36f, 0.34f), Key = new(1.0f, 0.93f, 0.82f);
    public const float Ambient = 0.85f, KeyWeight = 0.62f, Wrap = 0.4f, Shine = 0.55f, Rim = 0.22f;
    /// <summary>A gear's gloss, as the renderer gives it.</summary>
    public const float GearGloss = 0.85f;

    /// <summary>The colour of a surface of the given base colour and normal, seen from the direction toCamera; not clamped.</summary>
    public static Vector3 Shade(Vector3 colour, Vector3 normal, Vector3 toCamera, float gloss)
    {
        var n = Vector3.Normalize(normal);
        float d = Vector3.Dot(n, LightDir);
        float wrap = Math.Clamp((d + Wrap) / (1 + Wrap), 0f, 1f);
        var ambient = Vector3.Lerp(Ground, Sky, n.Y * 0.5f + 0.5f);
        var col = colour * (ambient * Ambient + Key * wrap * KeyWeight);
        var h = Vector3.Normalize(LightDir + toCamera);
        float s = MathF.Max(Vector3.Dot(n, h), 0f);
        float shine = MathF.Pow(s, 28f) * gloss;
        float r1 = 1 - MathF.Max(Vector3.Dot(n, toCamera), 0f);
        float rim = r1 * r1 * r1 * Rim * gloss;
        return col + Key * shine * Shine + new Vector3(rim);
    }

    /// <summary>A gear's top face, which carries its symbol: the colour a player reads it by, as the screen shows it (clamped).</summary>
    public static Color TopFace(Color c, Vector3 toCamera)
    {
        var v = Shade(new Vector3(c.r, c.g, c.b), Vector3.UnitY, toCamera, GearGloss);
        return new Color(Math.Clamp(v.X, 0, 1), Math.Clamp(v.Y, 0, 1), Math.Clamp(v.Z, 0, 1), c.a);
    }

    /// <summary>The numbers above as GLSL constants, for the shader.</summary>
    public static string GlslConstants()
    {
        static string F(float v) => v.ToString("0.0####", CultureInfo.InvariantCulture);
        static string V(Vector3 v) => $"vec3({F(v.X)}, {F(v.Y)}, {F(v.Z)})";
        return $"const vec3 sky = {V(Sky)};\nconst vec3 ground = {V(Ground)};\nconst vec3 key = {V(Key)};\n" +
               $"const float ambientW = {F(Ambient)};\nconst float keyW = {F(KeyWeight)};\nconst float wrapW = {F(Wrap)};\n" +
               $"const float shineW = {F(Shine)};\nconst float rimW = {F(Rim)};\n";
    }
}
