using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry: vertices with optional normals, colours and texture coordinates, and one or
/// more index lists (sub-meshes). Front faces wind clockwise as seen from the front. The getters
/// return copies; set an array again after changing it.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private int[][] _subMeshes = [[]];
    private Bounds _bounds;

    public Mesh() => Name = "Mesh";

    public Mesh(string name) => Name = name;

    /// <summary>Goes up with every change, so that the backend knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>True for the engine's shared primitive meshes: changing one would change every primitive.</summary>
    public bool IsShared { get; internal set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = value is null ? [] : (Vector3[])value.Clone();
            RecalculateBounds();
            Changed();
        }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = value is null ? [] : (Vector3[])value.Clone(); Changed(); }
    }

    /// <summary>Vertex colours, one per vertex (or none).</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = value is null ? [] : (Color[])value.Clone(); Changed(); }
    }

    public Vector2[] UV
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = value is null ? [] : (Vector2[])value.Clone(); Changed(); }
    }

    /// <summary>All triangle indices, the sub-meshes one after the other; setting makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes.Length == 1 ? (int[])_subMeshes[0].Clone() : _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            var t = value is null ? [] : (int[])value.Clone();
            Validate(t);
            _subMeshes = [t];
            Changed();
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            var n = new int[value][];
            for (int i = 0; i < value; i++) n[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            _subMeshes = n;
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();

    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (subMesh < 0 || subMesh >= _subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"The mesh has {_subMeshes.Length} sub-mesh(es); raise SubMeshCount first.");
        var t = (int[])triangles.Clone();
        Validate(t);
        _subMeshes[subMesh] = t;
        Changed();
    }

    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void Clear()
    {
        _vertices = []; _normals = []; _colors = []; _uv = []; _subMeshes = [[]];
        _bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of the normals of its triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = _vertices[tris[i]]; var b = _vertices[tris[i + 1]]; var c = _vertices[tris[i + 2]];
                // clockwise front faces in a left-handed frame: (b - a) x (c - a) points out of the front
                var f = Vector3.Cross(b - a, c - a);
                n[tris[i]] += f; n[tris[i + 1]] += f; n[tris[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathEx.NormalizedOrZero(n[i]);
        _normals = n;
        Changed();
    }

    /// <summary>A copy with its own arrays.</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _colors = (Color[])_colors.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _subMeshes = _subMeshes.Select(s => (int[])s.Clone()).ToArray(),
            _bounds = _bounds,
        };
        return m;
    }

    // raw access for the backend (no copies)
    internal Vector3[] RawVertices => _vertices;
    internal Vector3[] RawNormals => _normals;
    internal Color[] RawColors => _colors;
    internal Vector2[] RawUV => _uv;
    internal int[] RawSubMesh(int i) => _subMeshes[i];

    private void Validate(int[] t)
    {
        if (t.Length % 3 != 0) throw new ArgumentException($"Triangle indices come in threes; got {t.Length}.");
        foreach (int i in t)
            if (i < 0 || i >= _vertices.Length)
                throw new ArgumentException($"Triangle index {i} is outside the {_vertices.Length} vertices; set the vertices first.");
    }

    private void Changed()
    {
        if (IsShared) throw new InvalidOperationException($"'{Name}' is a shared primitive mesh; change a copy (MeshFilter.Mesh or Mesh.Copy()).");
        Version++;
    }

    internal void MarkShared() => IsShared = true;
}

/// <summary>Holds the mesh a mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    [NotCopied] private bool _owned;

    /// <summary>The mesh, possibly shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _owned = false; }
    }

    /// <summary>This filter's own mesh: the shared one is copied on first use.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh is null || _owned) return _mesh;
            _mesh = _mesh.Copy();
            _mesh.Name = _mesh.Name + " (Instance)";
            _owned = true;
            return _mesh;
        }
        set { _mesh = value; _owned = value is not null; }
    }
}
