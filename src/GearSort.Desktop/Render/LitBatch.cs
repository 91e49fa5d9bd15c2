using System.Numerics;
using Raylib_cs;

namespace GearSort.Desktop.Render;

/// <summary>A mesh kept on the CPU, to be copied into the batch at a placement.</summary>
public sealed class SourceMesh
{
    public readonly Vector3[] P, N;
    public readonly ushort[] I;
    public SourceMesh(MeshBuilder mb) { P = mb.P.ToArray(); N = mb.N.ToArray(); I = mb.I.ToArray(); }
}

/// <summary>
/// Gathers the lit, solid pieces of a frame into a few large meshes, placed and coloured on the CPU: a software
/// renderer pays dearly for every draw call, far less for vertices. Each vertex carries its colour, and its
/// glossiness in the colour's alpha.
/// </summary>
public sealed unsafe class LitBatch : IDisposable
{
    const int MaxVerts = 60000, MaxIndices = 150000;
    readonly Gfx gfx;
    readonly Mesh[] meshes = new Mesh[3];
    int current;
    readonly float[] pos = new float[MaxVerts * 3], nrm = new float[MaxVerts * 3];
    readonly byte[] col = new byte[MaxVerts * 4];
    readonly ushort[] idx = new ushort[MaxIndices];
    int nv, ni;
    public int DrawCalls, Vertices;

    public LitBatch(Gfx gfx)
    {
        this.gfx = gfx;
        for (int i = 0; i < meshes.Length; i++)
        {
            var m = new Mesh(MaxVerts, MaxIndices / 3);
            m.AllocVertices(); m.AllocNormals(); m.AllocColors(); m.AllocIndices();
            Raylib.UploadMesh(ref m, true);
            meshes[i] = m;
        }
    }

    public void BeginFrame() { DrawCalls = 0; Vertices = 0; }

    /// <summary>Room for a piece of this many vertices and indices; flushes first when the batch is full.</summary>
    void Reserve(int v, int i)
    {
        if (nv + v > MaxVerts || ni + i > MaxIndices) Flush();
    }

    public void Add(SourceMesh m, Matrix4x4 world, Color c, float gloss)
    {
        Reserve(m.P.Length, m.I.Length);
        int b = nv;
        byte g = (byte)Math.Clamp((int)(gloss * 255), 0, 255);
        for (int i = 0; i < m.P.Length; i++)
        {
            var p = Vector3.Transform(m.P[i], world);
            var n = Vector3.TransformNormal(m.N[i], world);
            Put(p, n, c, g);
        }
        for (int i = 0; i < m.I.Length; i++) idx[ni++] = (ushort)(m.I[i] + b);
    }

    /// <summary>A piece whose vertices were already moved (a gear's body between its bones), in its local space.</summary>
    public void AddDeformed(SourceMesh m, ReadOnlySpan<Vector3> moved, Matrix4x4 world, Color c, float gloss)
    {
        Reserve(m.P.Length, m.I.Length);
        int b = nv;
        byte g = (byte)Math.Clamp((int)(gloss * 255), 0, 255);
        for (int i = 0; i < m.P.Length; i++) Put(Vector3.Transform(moved[i], world), Vector3.TransformNormal(m.N[i], world), c, g);
        for (int i = 0; i < m.I.Length; i++) idx[ni++] = (ushort)(m.I[i] + b);
    }

    void Put(Vector3 p, Vector3 n, Color c, byte g)
    {
        int k = nv * 3;
        pos[k] = p.X; pos[k + 1] = p.Y; pos[k + 2] = p.Z;
        nrm[k] = n.X; nrm[k + 1] = n.Y; nrm[k + 2] = n.Z;
        int q = nv * 4;
        col[q] = c.R; col[q + 1] = c.G; col[q + 2] = c.B; col[q + 3] = g;
        nv++;
    }

    public void Flush()
    {
        if (ni == 0) { nv = 0; return; }
        var m = meshes[current];
        current = (current + 1) % meshes.Length;
        Raylib.UpdateMeshBuffer(m, 0, new ReadOnlySpan<float>(pos, 0, nv * 3), 0);
        Raylib.UpdateMeshBuffer(m, 2, new ReadOnlySpan<float>(nrm, 0, nv * 3), 0);
        Raylib.UpdateMeshBuffer(m, 3, new ReadOnlySpan<byte>(col, 0, nv * 4), 0);
        Raylib.UpdateMeshBuffer(m, 6, new ReadOnlySpan<ushort>(idx, 0, ni), 0);
        m.TriangleCount = ni / 3;
        gfx.DrawBatch(m);
        DrawCalls++;
        Vertices += nv;
        nv = 0; ni = 0;
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
    }
}
