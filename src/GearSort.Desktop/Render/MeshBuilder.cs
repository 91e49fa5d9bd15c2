using System.Numerics;
using Raylib_cs;

namespace GearSort.Desktop.Render;

/// <summary>Vertices and triangles collected on the CPU, uploaded once as a raylib mesh.</summary>
public sealed class MeshBuilder
{
    public readonly List<Vector3> P = new(), N = new();
    public readonly List<Vector2> UV = new();
    public readonly List<ushort> I = new();

    public int Add(Vector3 p, Vector3 n, Vector2 uv = default)
    {
        P.Add(p); N.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY); UV.Add(uv);
        return P.Count - 1;
    }

    /// <summary>A triangle, turned so that its front faces the way its vertex normals point.</summary>
    public void Tri(int a, int b, int c)
    {
        var face = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0) (b, c) = (c, b);
        I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c);
    }

    public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    public void Append(MeshBuilder o, Matrix4x4 m)
    {
        int b = P.Count;
        for (int i = 0; i < o.P.Count; i++)
            Add(Vector3.Transform(o.P[i], m), Vector3.TransformNormal(o.N[i], m), o.UV[i]);
        foreach (var i in o.I) I.Add((ushort)(i + b));
    }

    public unsafe Mesh Upload(bool dynamic = false)
    {
        var m = new Mesh(P.Count, I.Count / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        var v = m.VerticesAs<float>(); var n = m.NormalsAs<float>(); var t = m.TexCoordsAs<float>(); var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < P.Count; i++)
        {
            v[i * 3] = P[i].X; v[i * 3 + 1] = P[i].Y; v[i * 3 + 2] = P[i].Z;
            n[i * 3] = N[i].X; n[i * 3 + 1] = N[i].Y; n[i * 3 + 2] = N[i].Z;
            t[i * 2] = UV[i].X; t[i * 2 + 1] = UV[i].Y;
        }
        for (int i = 0; i < I.Count; i++) idx[i] = I[i];
        Raylib.UploadMesh(ref m, dynamic);
        return m;
    }

    /// <summary>
    /// A solid swept round a convex outline: every profile point (offset, height) is a ring at that outward
    /// offset from the outline's corner points. A single corner point makes a body of revolution; a rectangle
    /// of corner points makes a rounded slab. Offsets of 0 at either end close the body with a flat cap.
    /// </summary>
    public static MeshBuilder Swept(IReadOnlyList<Vector2> corners, IReadOnlyList<Vector2> profile, int segments = 40, float capLift = 0f)
    {
        var mb = new MeshBuilder();
        // Outline samples: a corner point and an outward direction.
        var ring = new List<(Vector2 c, Vector2 d)>();
        if (corners.Count == 1)
        {
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                ring.Add((corners[0], new Vector2(MathF.Cos(a), MathF.Sin(a))));
            }
        }
        else
        {
            int n = corners.Count;
            // Winding of the outline decides which side is outward.
            float area = 0;
            for (int i = 0; i < n; i++) { var p = corners[i]; var q = corners[(i + 1) % n]; area += p.X * q.Y - q.X * p.Y; }
            float s = area > 0 ? 1 : -1;
            Vector2 Normal(Vector2 from, Vector2 to) { var e = Vector2.Normalize(to - from); return new Vector2(e.Y, -e.X) * s; }
            for (int i = 0; i < n; i++)
            {
                var prev = corners[(i + n - 1) % n]; var cur = corners[i]; var next = corners[(i + 1) % n];
                var n0 = Normal(prev, cur); var n1 = Normal(cur, next);
                float a0 = MathF.Atan2(n0.Y, n0.X), a1 = MathF.Atan2(n1.Y, n1.X);
                float da = a1 - a0;
                while (da > MathF.PI) da -= MathF.Tau;
                while (da < -MathF.PI) da += MathF.Tau;
                float step = MathF.Tau / segments;
                // A slight bend gets one sample with the mean normal; a corner is swept.
                if (MathF.Abs(da) < step * 0.75f) { float am = a0 + da / 2; ring.Add((cur, new Vector2(MathF.Cos(am), MathF.Sin(am)))); continue; }
                int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(da) / step));
                for (int k = 0; k <= steps; k++)
                {
                    float a = a0 + da * k / steps;
                    ring.Add((cur, new Vector2(MathF.Cos(a), MathF.Sin(a))));
                }
            }
        }

        // Profile normals (in the offset-height plane), with creases where a point is repeated.
        int pc = profile.Count;
        var pn = new Vector2[pc];
        bool Same(int a, int b) => Vector2.DistanceSquared(profile[a], profile[b]) < 1e-12f;
        for (int k = 0; k < pc; k++)
        {
            bool dupPrev = k > 0 && Same(k, k - 1), dupNext = k < pc - 1 && Same(k, k + 1);
            Vector2 t;
            if (dupPrev) t = profile[Math.Min(k + 1, pc - 1)] - profile[k];
            else if (dupNext) t = k > 0 ? profile[k] - profile[k - 1] : profile[Math.Min(k + 2, pc - 1)] - profile[k];
            else if (k == 0) t = profile[1] - profile[0];
            else if (k == pc - 1) t = profile[k] - profile[k - 1];
            else t = Vector2.Normalize(profile[k + 1] - profile[k]) + Vector2.Normalize(profile[k] - profile[k - 1]);
            pn[k] = t.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(t.Y, -t.X)) : new Vector2(0, 1);
        }

        int rc = ring.Count;
        var idx = new int[pc, rc];
        for (int k = 0; k < pc; k++)
            for (int i = 0; i < rc; i++)
            {
                var (c, d) = ring[i];
                var xz = c + d * profile[k].X;
                var nrm = new Vector3(d.X * pn[k].X, pn[k].Y, d.Y * pn[k].X);
                idx[k, i] = mb.Add(new Vector3(xz.X, profile[k].Y, xz.Y), nrm);
            }
        for (int k = 0; k < pc - 1; k++)
        {
            if (Vector2.DistanceSquared(profile[k], profile[k + 1]) < 1e-12f) continue;
            for (int i = 0; i < rc; i++)
            {
                int j = (i + 1) % rc;
                mb.Quad(idx[k, i], idx[k, j], idx[k + 1, j], idx[k + 1, i]);
            }
        }

        if (corners.Count > 1)
        {
            var centre = Vector2.Zero;
            foreach (var c in corners) centre += c;
            centre /= corners.Count;
            void Cap(int k, float lift)
            {
                var up = new Vector3(0, pn[k].Y >= 0 ? 1 : -1, 0);
                int mid = mb.Add(new Vector3(centre.X, profile[k].Y + lift * up.Y, centre.Y), up);
                var ids = new int[rc];
                for (int i = 0; i < rc; i++) { var (c, _) = ring[i]; ids[i] = mb.Add(new Vector3(c.X, profile[k].Y, c.Y), up); }
                for (int i = 0; i < rc; i++) mb.Tri(mid, ids[i], ids[(i + 1) % rc]);
            }
            if (profile[0].X <= 1e-6f) Cap(0, 0);
            if (profile[pc - 1].X <= 1e-6f) Cap(pc - 1, capLift);
        }
        return mb;
    }

    /// <summary>A rounded corner in the profile: a quarter arc from (x0, y0) going up to (x0 - r, y0 + r) style.</summary>
    public static void Arc(List<Vector2> into, Vector2 centre, float r, float fromDeg, float toDeg, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            into.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
    }

    /// <summary>A rounded slab centred on the origin: size on each axis, corner radius in the ground plane, edge rounding.</summary>
    public static MeshBuilder RoundedSlab(Vector3 size, float corner, float bevel, int segments = 20)
    {
        float hx = size.X / 2 - corner, hz = size.Z / 2 - corner, h = size.Y / 2;
        corner = MathF.Max(corner, bevel);
        var corners = new List<Vector2> { new(-hx, -hz), new(hx, -hz), new(hx, hz), new(-hx, hz) };
        // Seen from above only: no underside.
        var prof = new List<Vector2> { new(corner, -h) };
        Arc(prof, new Vector2(corner - bevel, h - bevel), bevel, 0, 90, 2);
        prof.Add(new Vector2(0, h));
        return Swept(corners, prof, segments);
    }

    public static MeshBuilder Box()
    {
        var mb = new MeshBuilder();
        for (int f = 0; f < 6; f++)
        {
            var n = f switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int a = mb.Add((n - u - v) / 2, n), b = mb.Add((n + u - v) / 2, n), c = mb.Add((n + u + v) / 2, n), d = mb.Add((n - u + v) / 2, n);
            mb.Quad(a, b, c, d);
        }
        return mb;
    }

    public static MeshBuilder Sphere(int rings = 12, int segments = 20)
    {
        var prof = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            prof.Add(new Vector2(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f));
        }
        return Swept(new[] { Vector2.Zero }, prof, segments);
    }

    /// <summary>A flat quad on the ground plane, one unit across, facing up, with texture coordinates.</summary>
    public static MeshBuilder Plane()
    {
        var mb = new MeshBuilder();
        int a = mb.Add(new(-0.5f, 0, -0.5f), Vector3.UnitY, new(0, 0)), b = mb.Add(new(0.5f, 0, -0.5f), Vector3.UnitY, new(1, 0));
        int c = mb.Add(new(0.5f, 0, 0.5f), Vector3.UnitY, new(1, 1)), d = mb.Add(new(-0.5f, 0, 0.5f), Vector3.UnitY, new(0, 1));
        mb.Quad(a, b, c, d);
        return mb;
    }

    /// <summary>A flat shape from 2D triangles (x, y) laid on the ground plane (y of the shape along -z), facing up.</summary>
    public static MeshBuilder Flat(IReadOnlyList<Vector2> triangles, float lift = 0f)
    {
        var mb = new MeshBuilder();
        var seen = new Dictionary<Vector2, int>();
        int V(Vector2 p)
        {
            if (!seen.TryGetValue(p, out int i)) seen[p] = i = mb.Add(new(p.X, lift, -p.Y), Vector3.UnitY);
            return i;
        }
        for (int i = 0; i + 2 < triangles.Count; i += 3) mb.Tri(V(triangles[i]), V(triangles[i + 1]), V(triangles[i + 2]));
        return mb;
    }
}
