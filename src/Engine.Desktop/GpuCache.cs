/*
 * Keeps raylib meshes and textures for engine objects, each stored beside the version it was made
 * from. GetMesh and GetTexture stamp the entry with the current frame, compare versions and upload
 * only on a difference. BeginFrame advances the frame counter those stamps come from, so it has to
 * run once per frame before the lookups. The returned handles stay owned by the cache: callers
 * draw with them and must not unload them. The calls need the thread and lifetime of the OpenGL
 * context.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine meshes and textures, uploaded on first use and again when their version
/// changes; entries unused for a while are released.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// Checked only on frames divisible by 120, so release can lag: an entry last used at frame 120
    /// survives frame 720 (600 is not more than 600) and goes at 840.
    /// </summary>
    private const int EvictAfterFrames = 600;

    private sealed class MeshEntry
    {
        public int Version = -1;
        public RL.Mesh[] Parts = [];
        public long LastUsed;
    }

    private sealed class TextureEntry
    {
        public int Version = -1;
        public RL.Texture2D Texture;
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents keep separate entries.
    /// </summary>
    private readonly Dictionary<Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Survives eviction, so a mesh that is too large is reported once and not again at each retry.
    /// </summary>
    private readonly HashSet<Mesh> _warned = new(ReferenceEqualityComparer.Instance);
    private long _frame;
    private RL.Texture2D _white;

    public RL.Texture2D White
    {
        get
        {
            if (_white.Id == 0)
            {
                // Four pixels of four bytes. Stack memory is enough because the pixels are copied
                // to the GPU before the getter returns.
                var px = stackalloc byte[16];
                for (int i = 0; i < 16; i++) px[i] = 255;
                var img = new RL.Image { Data = px, Width = 2, Height = 2, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                _white = RL.Raylib.LoadTextureFromImage(img);
            }
            return _white;
        }
    }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        // ToArray takes a snapshot first, because the loop removes from the dictionary that the
        // query reads.
        foreach (var (m, e) in _meshes.Where(kv => _frame - kv.Value.LastUsed > EvictAfterFrames).ToArray())
        {
            foreach (var p in e.Parts) RL.Raylib.UnloadMesh(p);
            _meshes.Remove(m);
        }
        foreach (var (t, e) in _textures.Where(kv => _frame - kv.Value.LastUsed > EvictAfterFrames).ToArray())
        {
            RL.Raylib.UnloadTexture(e.Texture);
            _textures.Remove(t);
        }
    }

    /// <summary>The uploaded sub-meshes of a mesh (empty when it cannot be drawn).</summary>
    public RL.Mesh[] GetMesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e)) _meshes[mesh] = e = new MeshEntry();
        e.LastUsed = _frame;
        if (e.Version == mesh.Version) return e.Parts;
        foreach (var p in e.Parts) RL.Raylib.UnloadMesh(p);
        e.Parts = Upload(mesh);
        // Stored even when Upload returned nothing, so an undrawable mesh is not tried again until
        // its version changes.
        e.Version = mesh.Version;
        return e.Parts;
    }

    private RL.Mesh[] Upload(Mesh mesh)
    {
        var v = mesh.RawVertices;
        if (v.Length == 0) return [];
        // Indices are sent as 16-bit numbers, which also makes the ushort cast below lossless for
        // valid indices.
        if (v.Length > ushort.MaxValue)
        {
            if (_warned.Add(mesh)) Log.Warning($"Mesh '{mesh.Name}' has {v.Length} vertices; the window draws meshes of up to {ushort.MaxValue}.");
            return [];
        }
        var normals = mesh.RawNormals;
        if (normals.Length != v.Length) normals = ComputeNormals(mesh);
        var uv = mesh.RawUV;
        var colors = mesh.RawColors;
        var parts = new List<RL.Mesh>();
        // One part per sub-mesh, empty ones included, so that a part's position equals its
        // sub-mesh index. Each part gets its own vertex arrays because UnloadMesh frees them part
        // by part.
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.RawSubMesh(s);
            var m = new RL.Mesh { VertexCount = v.Length, TriangleCount = tris.Length / 3 };
            // Allocated by raylib because UnloadMesh releases these arrays with raylib's own
            // allocator.
            m.Vertices = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
            m.Normals = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
            m.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 2 * sizeof(float)));
            for (int i = 0; i < v.Length; i++)
            {
                m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
                m.Normals[i * 3] = normals[i].X; m.Normals[i * 3 + 1] = normals[i].Y; m.Normals[i * 3 + 2] = normals[i].Z;
                var t = i < uv.Length ? uv[i] : Vector2.Zero;
                m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            }
            // With any other count the pointer stays null and raylib draws the vertices white.
            if (colors.Length == v.Length)
            {
                m.Colors = (byte*)RL.Raylib.MemAlloc((uint)(v.Length * 4));
                for (int i = 0; i < v.Length; i++)
                {
                    var (r, g, b, a) = colors[i].ToBytes();
                    m.Colors[i * 4] = r; m.Colors[i * 4 + 1] = g; m.Colors[i * 4 + 2] = b; m.Colors[i * 4 + 3] = a;
                }
            }
            m.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(Math.Max(1, tris.Length) * sizeof(ushort)));
            for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
            RL.Raylib.UploadMesh(ref m, false);
            // Added only after UploadMesh, which writes the buffer ids into this struct; an
            // earlier copy would lack them.
            parts.Add(m);
        }
        return parts.ToArray();
    }

    private static Vector3[] ComputeNormals(Mesh mesh)
    {
        // Recalculates on a copy, so that drawing does not write normals into the caller's mesh.
        var copy = mesh.Copy();
        copy.RecalculateNormals();
        return copy.RawNormals;
    }

    public RL.Texture2D GetTexture(Texture? texture)
    {
        // White leaves the material's colour unchanged when multiplied, so an untextured surface
        // shows its plain colour.
        if (texture is not Texture2D t) return White;
        if (!_textures.TryGetValue(t, out var e)) _textures[t] = e = new TextureEntry();
        e.LastUsed = _frame;
        if (e.Version == t.Version && e.Texture.Id != 0) return e.Texture;
        var px = t.RawPixels;
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            var (r, g, b, a) = px[i].ToBytes();
            bytes[i * 4] = r; bytes[i * 4 + 1] = g; bytes[i * 4 + 2] = b; bytes[i * 4 + 3] = a;
        }
        // Same size: the pixels are replaced in place and the texture id stays the same. Otherwise
        // the old texture is released and a new one made.
        if (e.Texture.Id != 0 && e.Texture.Width == t.Width && e.Texture.Height == t.Height)
        {
            RL.Raylib.UpdateTexture(e.Texture, bytes);
        }
        else
        {
            if (e.Texture.Id != 0) RL.Raylib.UnloadTexture(e.Texture);
            fixed (byte* p = bytes)
            {
                var img = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                e.Texture = RL.Raylib.LoadTextureFromImage(img);
            }
        }
        RL.Raylib.SetTextureFilter(e.Texture, t.FilterMode == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(e.Texture, t.WrapMode == TextureWrapMode.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        e.Version = t.Version;
        return e.Texture;
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) foreach (var p in e.Parts) RL.Raylib.UnloadMesh(p);
        foreach (var e in _textures.Values) if (e.Texture.Id != 0) RL.Raylib.UnloadTexture(e.Texture);
        if (_white.Id != 0) RL.Raylib.UnloadTexture(_white);
        _meshes.Clear();
        _textures.Clear();
    }
}
