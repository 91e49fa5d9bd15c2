/*
 * Records where moving effects have been and draws the recent path as a glowing ribbon. Track adds
 * points to the trail of one effect, Draw turns neighbouring points into quads that thin out with
 * age, and Fading tells whether anything is still visible. BeginFrame clears the Seen marks that
 * Track sets and Forget reads, so Forget belongs after the frame's Track calls. All times passed
 * in as now must come from the same clock, in seconds.
 */
using System.Numerics;
using GearSort.Platform;
using Raylib_cs;
using PColor = GearSort.Platform.Color;
using GearSort.Views;

namespace GearSort.Desktop.Render;

/// <summary>Ribbons left behind moving things: the points each trail passed, fading with their age.</summary>
public sealed class Trails
{
    readonly Dictionary<TrailEffect, Trail> trails = new();
    /// <summary>
    /// Reused by Forget, to avoid a new list on each call.
    /// </summary>
    readonly List<TrailEffect> scratch = new();
    readonly Texture2D glow;

    sealed class Trail
    {
        /// <summary>
        /// Points and Times run in parallel, oldest first, and only the first Count entries are
        /// valid.
        /// </summary>
        public readonly Vector3[] Points = new Vector3[48];
        public readonly double[] Times = new double[48];
        public int Count;
        public PColor Colour = PColor.White;
        public bool Seen;
    }

    public Trails(Texture2D glow) { this.glow = glow; }

    public void BeginFrame() { foreach (var t in trails.Values) t.Seen = false; }

    public void Track(TrailEffect tr, Vector3 pos, double now)
    {
        if (!trails.TryGetValue(tr, out var trail)) { trail = new Trail(); trails[tr] = trail; }
        trail.Seen = true;
        bool active = tr.gameObject.activeInHierarchy && tr.enabled;
        // The colour is refreshed even for an inactive effect. If neither the material nor the
        // parent's tint supplies one, the last colour stays, white at first.
        if (tr.material != null) trail.Colour = ColourSet.Map(tr.material.color);
        else if (tr.transform.parent?.gameObject.GetComponent<ITrailTint>()?.TrailTint is { } tint) trail.Colour = ColourSet.Map(tint.color);
        // An inactive effect gets no new points, so its ribbon fades out.
        if (!active) return;
        // Less than 0.02 units of movement (0.0004 is the square) adds no point and only renews
        // the newest one's time, so a resting object does not fill the buffer with copies.
        if (trail.Count > 0 && Vector3.DistanceSquared(trail.Points[trail.Count - 1], pos) < 0.0004f) { trail.Times[trail.Count - 1] = now; return; }
        // When all 48 places are taken, the oldest point is dropped and the rest move down by one.
        if (trail.Count == trail.Points.Length)
        {
            Array.Copy(trail.Points, 1, trail.Points, 0, trail.Count - 1);
            Array.Copy(trail.Times, 1, trail.Times, 0, trail.Count - 1);
            trail.Count--;
        }
        trail.Points[trail.Count] = pos; trail.Times[trail.Count] = now; trail.Count++;
    }

    /// <summary>Every trail as a ribbon facing the camera (inside the world pass, without depth writes).</summary>
    public void Draw(double now, Vector3 camForward)
    {
        foreach (var kv in trails)
        {
            var tr = kv.Key; var trail = kv.Value;
            if (trail.Count < 2) continue;
            // No ribbon lives shorter than 0.35, so the 0.25 for an effect that is gone is raised
            // to that as well. Fading repeats this formula and has to stay in step with it.
            float life = Math.Max(0.35f, tr ? tr.time : 0.25f);
            var col = Gfx.Mix(trail.Colour, PColor.White, 0.35f);
            Rlgl.SetTexture(glow.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < trail.Count - 1; i++)
            {
                // Strength falls from 1 to 0 over the life: an age of 0.1 in a life of 0.4 gives
                // 0.75.
                float a0 = 1f - (float)(now - trail.Times[i]) / life, a1 = 1f - (float)(now - trail.Times[i + 1]) / life;
                // Once the newer end has faded, the older one has too.
                if (a1 <= 0) continue;
                a0 = Math.Clamp(a0, 0, 1); a1 = Math.Clamp(a1, 0, 1);
                var p0 = trail.Points[i]; var p1 = trail.Points[i + 1];
                var side = Vector3.Cross(p1 - p0, camForward);
                // A segment pointing along the view has no sideways direction, and normalizing a
                // zero vector would give NaN.
                if (side.LengthSquared() < 1e-8f) continue;
                side = Vector3.Normalize(side);
                // Half the width, shrinking with the square root of the strength: at 0.25 it is
                // still 0.3 of the full 0.6.
                float w0 = 0.6f * MathF.Sqrt(a0), w1 = 0.6f * MathF.Sqrt(a1);
                Quad(p0 - side * w0, p0 + side * w0, p1 + side * w1, p1 - side * w1, col, a0 * 0.7f, a1 * 0.7f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>Whether a ribbon is still fading: any point but a resting object's last, which it keeps fresh, younger than its life.</summary>
    public bool Fading(double now)
    {
        foreach (var kv in trails)
        {
            var trail = kv.Value;
            float life = Math.Max(0.35f, kv.Key ? kv.Key.time : 0.25f);
            for (int i = 0; i < trail.Count - 1; i++) if (now - trail.Times[i] < life) return true;
        }
        return false;
    }

    /// <summary>Forgets trails whose objects are gone, or that were not seen and have faded.</summary>
    public void Forget(double now)
    {
        scratch.Clear();
        // An effect tracked this frame is always kept. For a trail without points the index is
        // held at 0, where the time is still 0, so it goes once now passes 2.
        foreach (var kv in trails)
            if (!kv.Value.Seen && (!kv.Key || now - kv.Value.Times[Math.Max(0, kv.Value.Count - 1)] > 2)) scratch.Add(kv.Key);
        // Removal waits until the walk over the dictionary is done.
        foreach (var t in scratch) trails.Remove(t);
    }

    /// <summary>
    /// Corners a and b are the older end with alpha0, c and d the newer end with alpha1. The
    /// texture's middle row runs across the ribbon, so the glow's falloff softens both edges.
    /// </summary>
    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, PColor col, float alpha0, float alpha1)
    {
        var c0 = Gfx.ToRl(col, alpha0); var c1 = Gfx.ToRl(col, alpha1);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(0, 0.5f); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(1, 0.5f); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(1, 0.5f); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(0, 0.5f); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }
}
