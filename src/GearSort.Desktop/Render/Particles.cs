using System.Numerics;
using GearSort.Platform;
using Raylib_cs;
using PColor = GearSort.Platform.Color;

namespace GearSort.Desktop.Render;

/// <summary>
/// Particle effects drawn from the moment they were played: every particle's path is a function of its index
/// and the time since the play, so nothing is kept between frames.
/// </summary>
public static class Particles
{
    static readonly PColor[] Confetti =
    {
        new(0.90f, 0.62f, 0f), new(0.34f, 0.71f, 0.91f), new(0f, 0.62f, 0.45f), new(0.96f, 0.78f, 0.06f),
        new(0.84f, 0.37f, 0f), new(0.8f, 0.47f, 0.65f), new(0.17f, 0.71f, 0.64f), new(1f, 1f, 1f),
    };

    static float Hash(int seed, int i, int k)
    {
        uint h = (uint)(seed * 73856093) ^ (uint)(i * 19349663) ^ (uint)(k * 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>One particle: offset (x right, y up, z towards the viewer), size, colour and alpha, or false when not shown.</summary>
    static bool Particle(ParticleEffect fx, int i, float t, out Vector3 off, out float size, out PColor col, out float alpha, out float spin)
    {
        int seed = fx.GetHashCode() * 31 + fx.playCount;
        float d = Math.Max(0.05f, fx.duration);
        float u = t / d;
        var baseCol = fx.material != null ? ColourSet.Map(fx.material.color) : new PColor(1f, 0.85f, 0.4f);
        float r1 = Hash(seed, i, 1), r2 = Hash(seed, i, 2), r3 = Hash(seed, i, 3), r4 = Hash(seed, i, 4);
        spin = 0;
        switch (fx.kind)
        {
            case "confetti":
            {
                // Thrown up and out, then drifting down with a flutter.
                float ang = (r1 - 0.5f) * 2.2f;
                float speed = 4.5f + r2 * 4f;
                var v0 = new Vector3(MathF.Sin(ang) * speed * 0.7f, MathF.Cos(ang) * speed, (r3 - 0.5f) * 2f);
                float drag = 1.8f;
                float k = (1 - MathF.Exp(-drag * t)) / drag;
                off = v0 * k + new Vector3(MathF.Sin(t * (3 + r4 * 4) + r1 * 6) * 0.35f, -2.6f * t * t * 0.9f, 0);
                size = 0.11f + r3 * 0.07f;
                col = Confetti[i % Confetti.Length];
                alpha = u > 0.75f ? (1 - u) / 0.25f : 1f;
                spin = t * (4 + r2 * 8) + r1 * 6;
                return true;
            }
            case "sparks":
            {
                // Quick bright specks round the plate, rising a little.
                float life = 0.45f + r4 * 0.5f;
                float lu = u / life;
                if (lu >= 1) { off = default; size = 0; col = default; alpha = 0; return false; }
                float ang = r1 * MathF.Tau;
                float speed = 1.2f + r2 * 1.6f;
                float k = (1 - MathF.Exp(-5 * t)) / 5;
                off = new Vector3(MathF.Cos(ang) * speed * k, 0.4f + r3 * 1.2f * k * 3, MathF.Sin(ang) * speed * k);
                size = (0.11f + r3 * 0.07f) * (1 - lu);
                col = PColor.Lerp(baseCol, PColor.White, 0.2f + r2 * 0.35f);
                alpha = 1 - lu * lu;
                return true;
            }
            case "ring":
            {
                // A completion: a ring of bright specks thrown out flat round the plate, rising a touch, quick.
                float ang = i * MathF.Tau / Math.Max(1, fx.count) + r1 * 0.25f;
                float eased = 1 - (1 - u) * (1 - u) * (1 - u);
                float rad = 0.35f + (1.1f + r2 * 0.35f) * eased;
                off = new Vector3(MathF.Cos(ang) * rad, 0.15f + 0.35f * eased * (0.5f + r3), MathF.Sin(ang) * rad);
                size = (0.13f + r3 * 0.06f) * (1 - u * 0.7f);
                col = PColor.Lerp(baseCol, PColor.White, 0.15f + 0.3f * r4);
                alpha = u < 0.6f ? 1f : (1 - u) / 0.4f;
                return true;
            }
            case "puff":
            {
                // An emptied plate: a few pale, soft motes drifting up and out, slowly.
                float ang = i * MathF.Tau / Math.Max(1, fx.count) + r1 * 0.6f;
                float eased = 1 - (1 - u) * (1 - u);
                float rad = 0.15f + (0.45f + r2 * 0.3f) * eased;
                off = new Vector3(MathF.Cos(ang) * rad, 0.1f + (0.35f + r3 * 0.3f) * eased, MathF.Sin(ang) * rad);
                size = (0.16f + r3 * 0.08f) * (0.6f + 0.6f * eased);
                col = new PColor(1f, 0.97f, 0.92f);
                alpha = (1 - u) * 0.85f;
                return true;
            }
            case "combo":
            {
                // A ring that opens out, with a twinkle.
                float ang = i * MathF.Tau / Math.Max(1, fx.count) + r1 * 0.2f;
                float rad = (0.4f + 2.1f * (1 - (1 - u) * (1 - u))) * (0.8f + r2 * 0.4f);
                off = new Vector3(MathF.Cos(ang) * rad, MathF.Sin(ang) * rad * 0.8f + u * 0.4f, 0);
                size = (0.12f + r3 * 0.08f) * (1 - u * 0.6f);
                col = PColor.Lerp(baseCol, PColor.White, 0.1f + 0.25f * r4);
                alpha = 1 - u;
                return true;
            }
            default:
            {
                // A burst: out in every direction, slowing, falling a little, fading.
                float z = r1 * 2 - 1, a = r2 * MathF.Tau, s = MathF.Sqrt(1 - z * z);
                var dir = new Vector3(s * MathF.Cos(a), MathF.Abs(z) * 0.8f + 0.2f, s * MathF.Sin(a));
                float speed = 2.2f + r3 * 2.8f;
                float k = (1 - MathF.Exp(-4 * t)) / 4;
                off = dir * speed * k + new Vector3(0, -1.2f * t * t, 0);
                size = (0.1f + r4 * 0.1f) * (1 - u);
                col = PColor.Lerp(baseCol, PColor.White, r4 * 0.5f);
                alpha = 1 - u * u;
                return true;
            }
        }
    }

    public static void DrawWorld(ParticleEffect fx, Matrix4x4 world, Vector3 right, Vector3 up, double now, Texture2D glow)
    {
        float t = (float)(now - fx.playedAt);
        var origin = world.Translation;
        float scale = MathF.Max(0.2f, new Vector3(world.M11, world.M12, world.M13).Length());
        Rlgl.SetTexture(fx.kind == "confetti" ? Rlgl.GetTextureIdDefault() : glow.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < fx.count; i++)
        {
            if (!Particle(fx, i, t, out var off, out var size, out var col, out var alpha, out var spin)) continue;
            // Screen-facing: x along the view's right, y up in the world, z towards the viewer.
            var p = origin + (new Vector3(off.X, off.Y, 0) * scale) + right * 0 + new Vector3(0, 0, off.Z * scale);
            var c = Gfx.ToRl(col, alpha);
            float s = size * scale;
            Vector3 ax = right * s, ay = up * s;
            if (fx.kind == "confetti")
            {
                float cs = MathF.Cos(spin), sn = MathF.Sin(spin);
                ax = (right * cs + up * sn) * s;
                ay = (up * cs - right * sn) * s * 0.55f * MathF.Abs(MathF.Cos(spin * 0.7f));
            }
            else { ax *= 1.6f; ay *= 1.6f; }
            Vertex(p - ax - ay, c, 0, 0); Vertex(p + ax - ay, c, 1, 0); Vertex(p + ax + ay, c, 1, 1); Vertex(p - ax + ay, c, 0, 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>An effect on an interface layer: offsets in design units scaled to pixels, y down on screen.</summary>
    public static void DrawScreen(ParticleEffect fx, Vector2 centrePx, float pxPerUnit, double now, Texture2D glow)
    {
        float t = (float)(now - fx.playedAt);
        Rlgl.SetTexture(fx.kind == "confetti" ? Rlgl.GetTextureIdDefault() : glow.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < fx.count; i++)
        {
            if (!Particle(fx, i, t, out var off, out var size, out var col, out var alpha, out var spin)) continue;
            var p = centrePx + new Vector2(off.X + off.Z * 0.3f, -off.Y) * pxPerUnit;
            var c = Gfx.ToRl(col, alpha);
            float s = size * pxPerUnit;
            Vector2 ax = new(s, 0), ay = new(0, s);
            if (fx.kind == "confetti")
            {
                float cs = MathF.Cos(spin), sn = MathF.Sin(spin);
                ax = new Vector2(cs, sn) * s;
                ay = new Vector2(-sn, cs) * s * 0.55f * MathF.Abs(MathF.Cos(spin * 0.7f));
            }
            else { ax *= 1.6f; ay *= 1.6f; }
            // Screen quads wind the other way round (y grows down).
            Vertex2(p - ax - ay, c, 0, 0); Vertex2(p - ax + ay, c, 0, 1); Vertex2(p + ax + ay, c, 1, 1); Vertex2(p + ax - ay, c, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector3 p, Raylib_cs.Color c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A); Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void Vertex2(Vector2 p, Raylib_cs.Color c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A); Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(p.X, p.Y);
    }
}
