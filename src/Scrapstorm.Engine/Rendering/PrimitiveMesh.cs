using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// Flat-shaded triangle lists of the unit solids (fitting the box −0.5..0.5 on every axis). Triangles wind
/// counter-clockwise seen from outside by the right-hand rule, i.e. (b − a) × (c − a) points outwards.
/// </summary>
public sealed class PrimitiveMesh
{
    private static readonly PrimitiveMesh[,] Cache = new PrimitiveMesh[3, 5];

    private PrimitiveMesh(Vector3[] positions, Vector3[] normals)
    {
        Positions = positions;
        Normals = normals;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public int VertexCount => Positions.Length;

    public static PrimitiveMesh Get(PrimitiveShape shape) => Get(shape, MeshDetail.Full);

    /// <summary>
    /// The solid at a level of detail: round solids with fewer faces for what is small on the screen (a software
    /// renderer pays for every vertex). Boxes and wedges are the same at every level.
    /// </summary>
    public static PrimitiveMesh Get(PrimitiveShape shape, MeshDetail detail)
    {
        lock (Cache) return Cache[(int)detail, (int)shape] ??= Build(shape, detail);
    }

    /// <summary>
    /// The same solid with far fewer faces (round ones as 5-sided prisms and a 3-ring ball): scenery seen in
    /// passing, where hundreds of solids would otherwise cost more vertices than the rest of the frame.
    /// </summary>
    public static PrimitiveMesh GetCoarse(PrimitiveShape shape) => Get(shape, MeshDetail.Coarse);

    private static PrimitiveMesh Build(PrimitiveShape shape, MeshDetail detail)
    {
        int round = detail switch { MeshDetail.Coarse => 5, MeshDetail.Medium => 10, _ => 20 };
        var inside = shape switch
        {
            PrimitiveShape.Wedge => new Vector3(0, -0.25f, 0.25f),
            PrimitiveShape.Cone => new Vector3(0, -0.25f, 0),
            _ => Vector3.Zero,
        };
        var b = new Builder(inside);
        switch (shape)
        {
            case PrimitiveShape.Box: BuildBox(b); break;
            case PrimitiveShape.Cylinder: BuildCylinder(b, round); break;
            case PrimitiveShape.Sphere: BuildSphere(b, detail == MeshDetail.Coarse ? 3 : round / 2, detail == MeshDetail.Full ? 16 : round); break;
            case PrimitiveShape.Wedge: BuildWedge(b); break;
            case PrimitiveShape.Cone: BuildCone(b, round); break;
        }
        return new PrimitiveMesh(b.Positions.ToArray(), b.Normals.ToArray());
    }

    private static void BuildBox(Builder b)
    {
        const float h = 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h, y * h, z * h);
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1));
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1));
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        b.Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1));
    }

    private static void BuildCylinder(Builder b, int segments)
    {
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var r0 = new Vector3(MathF.Cos(a0) * 0.5f, 0, MathF.Sin(a0) * 0.5f);
            var r1 = new Vector3(MathF.Cos(a1) * 0.5f, 0, MathF.Sin(a1) * 0.5f);
            b.Quad(r0 + bottom, r1 + bottom, r1 + top, r0 + top);
            b.Triangle(top, r0 + top, r1 + top);
            b.Triangle(bottom, r0 + bottom, r1 + bottom);
        }
    }

    private static void BuildCone(Builder b, int segments)
    {
        var tip = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var r0 = new Vector3(MathF.Cos(a0) * 0.5f, -0.5f, MathF.Sin(a0) * 0.5f);
            var r1 = new Vector3(MathF.Cos(a1) * 0.5f, -0.5f, MathF.Sin(a1) * 0.5f);
            b.Triangle(r0, r1, tip);
            b.Triangle(bottom, r0, r1);
        }
    }

    private static void BuildSphere(Builder b, int rings, int segments)
    {
        Vector3 P(int ring, int seg)
        {
            float theta = MathF.PI * ring / rings;
            float phi = MathF.Tau * seg / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * 0.5f;
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var c = P(r + 1, s); var d = P(r + 1, s + 1); var e = P(r, s + 1);
                if (r > 0) b.Triangle(a, c, e);
                if (r < rings - 1) b.Triangle(e, c, d);
            }
    }

    private static void BuildWedge(Builder b)
    {
        const float h = 0.5f;
        var l0 = new Vector3(-h, -h, -h); var l1 = new Vector3(h, -h, -h);
        var b0 = new Vector3(-h, -h, h); var b1 = new Vector3(h, -h, h);
        var t0 = new Vector3(-h, h, h); var t1 = new Vector3(h, h, h);
        b.Quad(l0, l1, b1, b0);   // bottom
        b.Quad(b0, b1, t1, t0);   // high end
        b.Quad(l0, l1, t1, t0);   // slope
        b.Triangle(l0, b0, t0);   // sides
        b.Triangle(l1, b1, t1);
    }

    private sealed class Builder(Vector3 inside)
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>Adds a triangle wound so its face normal points away from the solid's inside.</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) return;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) { (b, c) = (c, b); n = -n; }
            Positions.Add(a); Positions.Add(b); Positions.Add(c);
            Normals.Add(n); Normals.Add(n); Normals.Add(n);
        }
    }
}
