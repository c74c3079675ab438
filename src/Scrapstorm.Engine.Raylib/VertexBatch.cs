using System.Numerics;
using Raylib_cs;

namespace Scrapstorm.Engine.Raylib;

/// <summary>
/// One growing vertex buffer on the GPU, refilled every frame and drawn in a single call: the solids are
/// transformed on the CPU into world space, the way raylib batches its own shapes.
/// World coordinates are mirrored in x on the way in (see <see cref="Mirror"/>), so triangles are written in
/// reverse order to stay front-facing.
/// </summary>
internal sealed unsafe class VertexBatch : IDisposable
{
    private Mesh _mesh;
    private int _capacity;
    private bool _uploaded;

    public VertexBatch(int capacity = 1 << 15) => Allocate(capacity);

    public int Count { get; private set; }

    /// <summary>The engine's left-handed world seen through raylib's right-handed one: x flips.</summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    public void Begin() => Count = 0;

    public void Reserve(int vertices)
    {
        if (Count + vertices <= _capacity) return;
        int cap = _capacity;
        while (cap < Count + vertices) cap *= 2;
        var old = _mesh;
        int used = Count;
        Allocate(cap);
        Buffer.MemoryCopy(old.Vertices, _mesh.Vertices, (long)cap * 12, (long)used * 12);
        Buffer.MemoryCopy(old.Normals, _mesh.Normals, (long)cap * 12, (long)used * 12);
        Buffer.MemoryCopy(old.Colors, _mesh.Colors, (long)cap * 4, (long)used * 4);
        old.VertexCount = _capacity;
        if (_uploaded) RL.UnloadMesh(old);
        else FreeArrays(old);
        _capacity = cap;
        _uploaded = false;
    }

    /// <summary>Adds a unit solid placed by <paramref name="world"/> (row-vector, engine space).</summary>
    public void AddSolid(PrimitiveMesh solid, in Matrix4x4 world, in Matrix4x4 normalMatrix, RColor color, bool lit)
    {
        int n = solid.VertexCount;
        Reserve(n);
        var pos = solid.Positions;
        var nrm = solid.Normals;
        float* vp = _mesh.Vertices + Count * 3;
        float* np = _mesh.Normals + Count * 3;
        uint* cp = (uint*)_mesh.Colors + Count;
        uint packed = *(uint*)&color;
        for (int i = 0; i < n; i += 3)
        {
            var normal = Vector3.Zero;
            if (lit)
            {
                normal = Vector3.TransformNormal(nrm[i], normalMatrix);
                float len = normal.Length();
                normal = len > 1e-8f ? normal / len : Vector3.UnitY;
            }
            // a, c, b: the mirror flips the winding.
            Write(ref vp, ref np, Vector3.Transform(pos[i], world), normal);
            Write(ref vp, ref np, Vector3.Transform(pos[i + 2], world), normal);
            Write(ref vp, ref np, Vector3.Transform(pos[i + 1], world), normal);
            cp[0] = packed; cp[1] = packed; cp[2] = packed;
            cp += 3;
        }
        Count += n;
    }

    /// <summary>A soft disc lying flat (a shadow): opaque centre fading out at the rim.</summary>
    public void AddDisc(Vector3 centre, float radius, RColor color, int segments = 20)
    {
        int n = segments * 9;
        Reserve(n);
        float* vp = _mesh.Vertices + Count * 3;
        float* np = _mesh.Normals + Count * 3;
        uint* cp = (uint*)_mesh.Colors + Count;
        var clear = color with { A = 0 };
        uint solid = *(uint*)&color, rim = *(uint*)&clear;
        float inner = radius * 0.55f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var i0 = centre + d0 * inner; var i1 = centre + d1 * inner;
            var o0 = centre + d0 * radius; var o1 = centre + d1 * radius;
            // Seen from above in the mirrored world these wind counter-clockwise.
            Tri(ref vp, ref np, ref cp, centre, solid, i0, solid, i1, solid);
            Tri(ref vp, ref np, ref cp, i0, solid, o0, rim, o1, rim);
            Tri(ref vp, ref np, ref cp, i0, solid, o1, rim, i1, solid);
        }
        Count += n;
    }

    private static void Tri(ref float* vp, ref float* np, ref uint* cp, Vector3 a, uint ca, Vector3 b, uint cb, Vector3 c, uint cc)
    {
        Write(ref vp, ref np, a, Vector3.Zero);
        Write(ref vp, ref np, b, Vector3.Zero);
        Write(ref vp, ref np, c, Vector3.Zero);
        cp[0] = ca; cp[1] = cb; cp[2] = cc;
        cp += 3;
    }

    private static void Write(ref float* vp, ref float* np, Vector3 p, Vector3 n)
    {
        vp[0] = -p.X; vp[1] = p.Y; vp[2] = p.Z;
        np[0] = -n.X; np[1] = n.Y; np[2] = n.Z;
        vp += 3;
        np += 3;
    }

    /// <summary>Uploads what was added this frame and draws it in one call.</summary>
    public void Flush(Raylib_cs.Material material)
    {
        if (Count == 0) return;
        if (!_uploaded)
        {
            _mesh.VertexCount = _capacity;
            _mesh.TriangleCount = _capacity / 3;
            RL.UploadMesh(ref _mesh, true);
            _uploaded = true;
        }
        else
        {
            RL.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, Count * 12, 0);
            RL.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, Count * 12, 0);
            RL.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, Count * 4, 0);
        }
        _mesh.VertexCount = Count;
        _mesh.TriangleCount = Count / 3;
        RL.DrawMesh(_mesh, material, Matrix4x4.Identity);
    }

    private void Allocate(int capacity)
    {
        _mesh = new Mesh
        {
            VertexCount = capacity,
            TriangleCount = capacity / 3,
            Vertices = (float*)RL.MemAlloc((uint)(capacity * 12)),
            Normals = (float*)RL.MemAlloc((uint)(capacity * 12)),
            Colors = (byte*)RL.MemAlloc((uint)(capacity * 4)),
        };
        _capacity = capacity;
    }

    private static void FreeArrays(Mesh m)
    {
        RL.MemFree(m.Vertices);
        RL.MemFree(m.Normals);
        RL.MemFree(m.Colors);
    }

    public void Dispose()
    {
        _mesh.VertexCount = _capacity;
        if (_uploaded) RL.UnloadMesh(_mesh);
        else FreeArrays(_mesh);
        _uploaded = false;
    }
}
