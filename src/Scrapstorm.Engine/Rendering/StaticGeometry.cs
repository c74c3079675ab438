using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// Solids that never move, merged once into one flat-shaded triangle list in their own local space, with the
/// box that bounds them: scenery. A <see cref="StaticRenderer"/> draws it at its object's pose in one call. It
/// never changes once built, so every clone of a template shares it and a backend uploads it once.
/// </summary>
public sealed class StaticGeometry
{
    private StaticGeometry(Vector3[] positions, Vector3[] normals, uint[] colors, int[] indices, Vector3 min, Vector3 max)
    {
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>The corners of the faces, in the engine's local space; a corner shared by faces of one normal is kept once.</summary>
    public IReadOnlyList<Vector3> Positions { get; }
    /// <summary>The face normal at each vertex; zero for an unlit solid (it shows its own colour, like a lamp).</summary>
    public IReadOnlyList<Vector3> Normals { get; }
    /// <summary>Each vertex's colour as 8-bit channels, red in the lowest byte.</summary>
    public IReadOnlyList<uint> Colors { get; }
    /// <summary>Three vertex indices per triangle, wound as <see cref="PrimitiveMesh"/> winds them; a solid's triangles use only its own vertices, which come after the solids before it.</summary>
    public IReadOnlyList<int> Indices { get; }
    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>Collects solids, then merges them once.</summary>
    public sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<uint> _colors = new();
        private readonly List<int> _indices = new();
        private readonly Dictionary<(Vector3, Vector3), int> _corners = new();
        private Vector3 _min = new(float.MaxValue), _max = new(float.MinValue);

        public int VertexCount => _positions.Count;

        /// <summary>A coarse unit solid (see <see cref="PrimitiveMesh.GetCoarse"/>) placed by <paramref name="placement"/> (row-vector).</summary>
        public Builder Add(PrimitiveShape shape, in Matrix4x4 placement, Color color, bool lit = true)
        {
            var mesh = PrimitiveMesh.GetCoarse(shape);
            var normalMatrix = Matrix4x4.Invert(placement, out var inverse) ? Matrix4x4.Transpose(inverse) : placement;
            uint packed = Pack(color);
            // Corners of one solid that share a position and a normal (the two triangles of a face, a fan's centre)
            // are one vertex: the vertices are what a software renderer pays for.
            _corners.Clear();
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var p = Vector3.Transform(mesh.Positions[i], placement);
                var n = lit ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.Zero;
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;
                var key = (mesh.Positions[i], mesh.Normals[i]);
                if (!_corners.TryGetValue(key, out int index))
                {
                    index = _positions.Count;
                    _corners[key] = index;
                    _positions.Add(p);
                    _normals.Add(n);
                    _colors.Add(packed);
                    _min = Vector3.Min(_min, p);
                    _max = Vector3.Max(_max, p);
                }
                _indices.Add(index);
            }
            return this;
        }

        /// <summary>A solid of <paramref name="size"/> centred at <paramref name="at"/>, turned <paramref name="yaw"/> degrees about y.</summary>
        public Builder Add(PrimitiveShape shape, Vector3 at, Vector3 size, Color color, float yaw = 0f, bool lit = true) =>
            Add(shape, Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(at), color, lit);

        public StaticGeometry Build() => VertexCount == 0
            ? new StaticGeometry([], [], [], [], Vector3.Zero, Vector3.Zero)
            : new StaticGeometry([.. _positions], [.. _normals], [.. _colors], [.. _indices], _min, _max);

        private static uint Pack(Color c)
        {
            static uint B(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
            return B(c.R) | B(c.G) << 8 | B(c.B) << 16 | B(c.A) << 24;
        }
    }
}
