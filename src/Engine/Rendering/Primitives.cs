using System.Numerics;

namespace Engine;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>
/// The built-in shapes: a cube of size 1, a sphere of diameter 1, a cylinder and a capsule of
/// height 2 and diameter 1 along Y, a 10 by 10 plane facing up and a 1 by 1 quad facing −Z (towards
/// a camera that looks along +Z). All are centred on the origin.
/// </summary>
public static class Primitive
{
    private static readonly Dictionary<PrimitiveType, Mesh> s_meshes = new();
    private static readonly object s_lock = new();

    /// <summary>Adds the matching collider to a new primitive object; the physics layer installs it.</summary>
    public static Action<SceneObject, PrimitiveType>? ColliderFactory { get; set; }

    /// <summary>The shared mesh of a primitive (read-only; copy it to change it).</summary>
    public static Mesh GetMesh(PrimitiveType type)
    {
        lock (s_lock)
        {
            if (!s_meshes.TryGetValue(type, out var m))
            {
                m = Build(type);
                m.MarkShared();
                s_meshes[type] = m;
            }
            return m;
        }
    }

    /// <summary>Makes a scene object with the shape's mesh, a renderer with the default material and (when physics offers one) a collider.</summary>
    public static SceneObject Create(PrimitiveType type, Transform? parent = null)
    {
        var so = new SceneObject(type.ToString(), parent);
        so.AddComponent<MeshFilter>().SharedMesh = GetMesh(type);
        so.AddComponent<MeshRenderer>().SharedMaterial = Material.Default;
        ColliderFactory?.Invoke(so, type);
        return so;
    }

    private static Mesh Build(PrimitiveType type)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Cube:
                foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
                {
                    var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
                    b.Face(n * 0.5f, Vector3.Cross(n, up) * 0.5f, up * 0.5f, n);
                }
                break;
            case PrimitiveType.Plane:
                b.Face(Vector3.Zero, Vector3.UnitX * 5f, Vector3.UnitZ * 5f, Vector3.UnitY);
                break;
            case PrimitiveType.Quad:
                b.Face(Vector3.Zero, Vector3.UnitX * 0.5f, Vector3.UnitY * 0.5f, -Vector3.UnitZ);
                break;
            case PrimitiveType.Sphere:
                b.Rings(24, 16, 0.5f, 0f);
                break;
            case PrimitiveType.Capsule:
                b.Rings(24, 16, 0.5f, 0.5f);
                break;
            case PrimitiveType.Cylinder:
                b.Cylinder(24, 0.5f, 1f);
                break;
        }
        return b.ToMesh(type.ToString());
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>A triangle turned so that its front faces along <paramref name="outward"/>.</summary>
        private void Tri(int a, int b, int c, Vector3 outward)
        {
            var f = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (f.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(f, outward) >= 0) { _t.Add(a); _t.Add(b); _t.Add(c); }
            else { _t.Add(a); _t.Add(c); _t.Add(b); }
        }

        /// <summary>A rectangle centred on c with half axes right and up, facing n.</summary>
        public void Face(Vector3 c, Vector3 right, Vector3 up, Vector3 n)
        {
            int i0 = Vertex(c - right - up, n, new(0, 0));
            int i1 = Vertex(c - right + up, n, new(0, 1));
            int i2 = Vertex(c + right + up, n, new(1, 1));
            int i3 = Vertex(c + right - up, n, new(1, 0));
            Tri(i0, i1, i2, n);
            Tri(i0, i2, i3, n);
        }

        /// <summary>A sphere of the radius, split at the equator and pulled apart by 2 × halfGap (a capsule when above 0).</summary>
        public void Rings(int segments, int rings, float radius, float halfGap)
        {
            int half = rings / 2;
            var rows = new List<int[]>();
            for (int r = 0; r <= rings; r++)
            {
                // the equator row is doubled for capsules so that the straight part has its own vertices
                int count = halfGap > 0 && r == half ? 2 : 1;
                for (int k = 0; k < count; k++)
                {
                    float lat = MathF.PI * r / rings - MathF.PI / 2f; // -90° .. 90°
                    float y = MathF.Sin(lat), ring = MathF.Cos(lat);
                    float offset = halfGap <= 0 ? 0 : (r < half || (r == half && k == 0)) ? -halfGap : halfGap;
                    var row = new int[segments + 1];
                    for (int s = 0; s <= segments; s++)
                    {
                        float lon = 2f * MathF.PI * s / segments;
                        var n = new Vector3(ring * MathF.Sin(lon), y, ring * MathF.Cos(lon));
                        row[s] = Vertex(n * radius + new Vector3(0, offset, 0), n, new((float)s / segments, (float)r / rings));
                    }
                    rows.Add(row);
                }
            }
            for (int r = 0; r + 1 < rows.Count; r++)
            {
                var a = rows[r]; var b = rows[r + 1];
                for (int s = 0; s < segments; s++)
                {
                    var outward = _n[a[s]] + _n[b[s + 1]];
                    Tri(a[s], b[s], b[s + 1], outward);
                    Tri(a[s], b[s + 1], a[s + 1], outward);
                }
            }
        }

        public void Cylinder(int segments, float radius, float halfHeight)
        {
            var bottom = new int[segments + 1]; var top = new int[segments + 1];
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(lon), 0, MathF.Cos(lon));
                bottom[s] = Vertex(n * radius - Vector3.UnitY * halfHeight, n, new((float)s / segments, 0));
                top[s] = Vertex(n * radius + Vector3.UnitY * halfHeight, n, new((float)s / segments, 1));
            }
            for (int s = 0; s < segments; s++)
            {
                var outward = _n[bottom[s]] + _n[bottom[s + 1]];
                Tri(bottom[s], top[s], top[s + 1], outward);
                Tri(bottom[s], top[s + 1], bottom[s + 1], outward);
            }
            foreach (float sign in new[] { 1f, -1f })
            {
                var n = Vector3.UnitY * sign;
                int centre = Vertex(n * halfHeight, n, new(0.5f, 0.5f));
                var rim = new int[segments + 1];
                for (int s = 0; s <= segments; s++)
                {
                    float lon = 2f * MathF.PI * s / segments;
                    var d = new Vector3(MathF.Sin(lon), 0, MathF.Cos(lon));
                    rim[s] = Vertex(d * radius + n * halfHeight, n, new(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
                }
                for (int s = 0; s < segments; s++) Tri(centre, rim[s], rim[s + 1], n);
            }
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name) { Vertices = _v.ToArray(), Normals = _n.ToArray(), UV = _uv.ToArray() };
            m.Triangles = _t.ToArray();
            return m;
        }
    }
}
