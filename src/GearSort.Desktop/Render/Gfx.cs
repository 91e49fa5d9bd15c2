/*
 * Holds the shader, materials and textures that the renderer draws with. The constructor loads
 * them, so raylib's window must already be open. DrawLit and DrawBatch both go through LitMaterial
 * and share one cached gloss value, while DrawTextured draws with a material passed in. SetCamera
 * supplies the view direction that highlight and rim depend on, so it belongs before the lit draws
 * of a changed view. The static helpers turn platform colours into raylib ones and pick symbol
 * colours by the brightness of the body.
 */
using System.Numerics;
using Raylib_cs;
using PColor = GearSort.Platform.Color;

namespace GearSort.Desktop.Render;

/// <summary>Shared GPU resources: the lit shader, materials, soft textures.</summary>
public sealed unsafe class Gfx : IDisposable
{
    /// <summary>
    /// The input and matrix names are the ones raylib binds by default; renaming one here would
    /// leave it unset.
    /// </summary>
    const string Vs = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragNormal;
out vec3 fragPos;
out vec4 fragColor;
void main() {
    fragColor = vertexColor;
    fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    // One warm key light from the upper left, a sky/ground ambient, a soft highlight and rim for the glossy pieces.
    // The numbers come from LitModel, which the colour tests measure with.
    static readonly string Fs = @"#version 330
in vec3 fragNormal;
in vec3 fragPos;
in vec4 fragColor;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 toCamera;
uniform float gloss;
out vec4 finalColor;
" + GearSort.Platform.LitModel.GlslConstants() + @"
void main() {
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    float d = dot(n, lightDir);
    float wrap = clamp((d + wrapW) / (1.0 + wrapW), 0.0, 1.0);
    vec3 ambient = mix(ground, sky, n.y * 0.5 + 0.5);
    // Batched pieces carry their colour per vertex and their gloss in its alpha.
    vec3 base = colDiffuse.rgb * fragColor.rgb;
    float gl = gloss * fragColor.a;
    vec3 col = base * (ambient * ambientW + key * wrap * keyW);
    vec3 h = normalize(lightDir + toCamera);
    // Powers by repeated squaring: a software renderer runs this for every sample.
    float s1 = max(dot(n, h), 0.0);
    float s2 = s1 * s1; float s4 = s2 * s2; float s8 = s4 * s4; float s16 = s8 * s8;
    float shine = s16 * s8 * s4 * gl;
    float r1 = 1.0 - max(dot(n, toCamera), 0.0);
    float rim = r1 * r1 * r1 * rimW * gl;
    col += key * shine * shineW + vec3(rim);
    finalColor = vec4(col, colDiffuse.a);
}";

    public readonly Shader Lit;
    public Material LitMaterial;
    public Material GlowMaterial, ShadowMaterial;
    public readonly Texture2D Glow, SoftShadow;
    readonly int locGloss, locLight, locToCamera;
    /// <summary>
    /// Gloss last sent to the shader. It starts at -1, outside the normal range, so the first draw
    /// sends its value. Any new code that sets the uniform must update this too, or later draws
    /// skip a needed upload.
    /// </summary>
    float lastGloss = -1;

    /// <summary>
    /// The shader uses this without normalising it for the diffuse term, so it has to be of unit
    /// length.
    /// </summary>
    public static readonly Vector3 LightDir = GearSort.Platform.LitModel.LightDir;

    public Gfx()
    {
        Lit = Raylib.LoadShaderFromMemory(Vs, Fs);
        locGloss = Raylib.GetShaderLocation(Lit, "gloss");
        locLight = Raylib.GetShaderLocation(Lit, "lightDir");
        locToCamera = Raylib.GetShaderLocation(Lit, "toCamera");
        // A uniform keeps its value in the shader program, so the fixed light is sent just once.
        Raylib.SetShaderValue(Lit, locLight, LightDir, ShaderUniformDataType.Vec3);
        LitMaterial = Raylib.LoadMaterialDefault();
        LitMaterial.Shader = Lit;

        var img = Raylib.GenImageGradientRadial(128, 128, 0.0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        Glow = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(Glow, TextureFilter.Bilinear);
        // Density 0.35 keeps the middle solid before the fade starts, about 22 of the 64 pixels of
        // radius; the glow above, at 0, fades from its very centre.
        img = Raylib.GenImageGradientRadial(128, 128, 0.35f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        SoftShadow = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(SoftShadow, TextureFilter.Bilinear);

        GlowMaterial = Raylib.LoadMaterialDefault();
        GlowMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = Glow;
        ShadowMaterial = Raylib.LoadMaterialDefault();
        ShadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = SoftShadow;
    }

    /// <summary>
    /// Expects a unit vector pointing from the scene towards the camera: one direction serves all
    /// pixels, and the shader takes its dot product as it comes.
    /// </summary>
    public void SetCamera(Vector3 toCamera) => Raylib.SetShaderValue(Lit, locToCamera, toCamera, ShaderUniformDataType.Vec3);

    public void DrawLit(Mesh mesh, Matrix4x4 world, Color color, float gloss)
    {
        if (gloss != lastGloss) { Raylib.SetShaderValue(Lit, locGloss, gloss, ShaderUniformDataType.Float); lastGloss = gloss; }
        LitMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        // System.Numerics keeps translation in the last row, raylib in the last column, hence the
        // transpose.
        Raylib.DrawMesh(mesh, LitMaterial, Matrix4x4.Transpose(world));
    }

    /// <summary>A batch of pieces already placed in the world, coloured per vertex.</summary>
    public void DrawBatch(Mesh mesh)
    {
        // Gloss is multiplied by vertex alpha, so 1 lets each vertex's own value through: alpha
        // 128 gives about 0.5. White does the same for the colour.
        if (lastGloss != 1f) { Raylib.SetShaderValue(Lit, locGloss, 1f, ShaderUniformDataType.Float); lastGloss = 1f; }
        LitMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        Raylib.DrawMesh(mesh, LitMaterial, Matrix4x4.Identity);
    }

    public void DrawTextured(Mesh mesh, Material mat, Matrix4x4 world, Color color)
    {
        // Maps is a pointer, so the colour also stays set in the caller's material after the call.
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, mat, Matrix4x4.Transpose(world));
    }

    /// <summary>
    /// Channels outside 0 to 1 are clamped rather than wrapped by the byte cast: 1.2 gives 306,
    /// then 255.
    /// </summary>
    public static Color ToRl(PColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    public static Color ToRl(PColor c, float alphaScale) => ToRl(new PColor(c.r, c.g, c.b, c.a * alphaScale));

    public static PColor Mix(PColor a, PColor b, float t) => PColor.Lerp(a, b, t);

    /// <summary>
    /// The weights add up to 1, so white gives 1. Pure green gives 0.7152, above the 0.55 limit
    /// below, and gets a dark symbol with a light rim; pure red, at 0.2126, gets the reverse.
    /// </summary>
    public static float Luminance(PColor c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    /// <summary>A symbol colour that stands out on the given body colour.</summary>
    public static PColor SymbolColour(PColor body) =>
        Luminance(body) > 0.55f ? Mix(body, new PColor(0.12f, 0.1f, 0.16f), 0.62f) : Mix(body, PColor.White, 0.88f);

    /// <summary>The rim round a symbol: the body's colour pushed the other way, so the symbol's edge shows on the body and past it.</summary>
    public static PColor SymbolRimColour(PColor body) =>
        Luminance(body) > 0.55f ? Mix(body, PColor.White, 0.7f) : Mix(body, new PColor(0.08f, 0.06f, 0.1f), 0.7f);

    /// <summary>
    /// Must run while raylib's window is still open, as unloading needs the graphics context.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadTexture(Glow);
        Raylib.UnloadTexture(SoftShadow);
        Raylib.UnloadShader(Lit);
    }
}
