/*
 * Verifies built-in primitive meshes, meshes built by hand and the world bounds of a renderer.
 * Primitive.GetMesh returns a shared mesh that rejects edits, and reading MeshFilter.Mesh gives a
 * filter its own editable copy. The geometry tests work on mesh data alone, so a TestHost is
 * created just in the tests that need scene objects.
 */
namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_have_their_size_and_every_triangle_faces_the_way_its_normals_point(PrimitiveType type, float x, float y, float z)
    {
        var m = Primitive.GetMesh(type);
        var size = m.Bounds.Size;
        // Rounded to three decimals because the curved shapes get their vertices from float
        // calculations and may miss the exact size slightly.
        Assert.Equal(new Vector3(x, y, z), new Vector3(MathF.Round(size.X, 3), MathF.Round(size.Y, 3), MathF.Round(size.Z, 3)));
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.True(t.Length >= 6);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product gives the side a triangle faces: corners (0,0,0), (1,0,0), (0,1,0)
            // yield +Z. A positive dot product with the summed vertex normals means winding and
            // shading agree.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0, $"{type}: triangle {i / 3} winds against its normals");
        }
    }

    [Fact]
    public void The_quad_faces_a_camera_that_looks_along_plus_z()
    {
        var n = Primitive.GetMesh(PrimitiveType.Quad).Normals;
        // The visible side points to -Z, towards a viewer who looks along +Z.
        Assert.All(n, x => Assert.Equal(-Vector3.UnitZ, x));
    }

    [Fact]
    public void Shared_primitive_meshes_refuse_changes_while_a_filter_copy_can_change()
    {
        var shared = Primitive.GetMesh(PrimitiveType.Cube);
        Assert.Throws<InvalidOperationException>(() => shared.Vertices = []);
        using var t = new TestHost();
        MeshFilter f = null!;
        t.Load(_ => f = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshFilter>()!);
        // Reading Mesh makes the private copy and installs it in the filter, so SharedMesh returns
        // the copy from then on.
        var own = f.Mesh!;
        Assert.NotSame(shared, own);
        own.Colors = Enumerable.Repeat(Color.Red, own.VertexCount).ToArray();
        Assert.Same(own, f.SharedMesh);
        Assert.Empty(shared.Colors);
    }

    [Fact]
    public void Mesh_from_vertices_triangles_and_colours_keeps_them_and_computes_bounds_and_normals()
    {
        var m = new Mesh();
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 2)];
        m.Triangles = [0, 1, 2, 0, 2, 3];
        m.Colors = [Color.Red, Color.Green, Color.Blue, Color.White];
        m.RecalculateNormals();
        // No bounds call is needed after setting the vertices. They span 0 to 1, 0 to 1 and 0 to
        // 2, and extents are half of that.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), m.Bounds.Extents);
        // Vertex 1 belongs to the first triangle alone, so its normal is that triangle's +Z
        // without any averaging.
        Assert.Equal(new Vector3(0, 0, 1), m.Normals[1]);
        Assert.Equal(Color.Blue, m.Colors[2]);
        // Index 9 is out of range for four vertices, and the next list is not a multiple of three.
        // Both are refused, and the earlier triangles survive, as the joined list below shows.
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1, 9]);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
        m.SubMeshCount = 2;
        // Submesh 0 keeps its six indices; Triangles then returns the submeshes joined in order.
        m.SetTriangles([1, 2, 3], 1);
        Assert.Equal([0, 1, 2, 0, 2, 3, 1, 2, 3], m.Triangles);
        Assert.Equal([1, 2, 3], m.GetTriangles(1));
    }

    [Fact]
    public void World_bounds_of_a_renderer_follow_its_transform()
    {
        using var t = new TestHost();
        MeshRenderer r = null!;
        t.Load(_ =>
        {
            var cube = Primitive.Create(PrimitiveType.Cube);
            cube.Transform.Position = new Vector3(3, 0, 0);
            cube.Transform.LocalScale = new Vector3(2, 1, 1);
            cube.Transform.Rotation = MathEx.Euler(0, 90, 0);
            r = cube.GetComponent<MeshRenderer>()!;
        });
        var b = r.Bounds;
        Assert.Equal(3f, b.Center.X, 4);
        // The cube is 2 wide along its own X, and the quarter turn about Y moves that width to
        // world Z. Half sizes are therefore 0.5 on X and 1 on Z.
        Assert.Equal(0.5f, b.Extents.X, 4);
        Assert.Equal(1f, b.Extents.Z, 4);
    }
}
