/*
 * Checks the extension and utility helpers for meshes, flag enums, lists, textures, materials,
 * vectors, matrices, scene objects, lines and UI controls. The mesh and value tests call the
 * helpers directly on data they build, while the scene tests first load a small scene through the
 * test host and keep its objects in locals filled by the load callback. Where a helper destroys
 * something, the test looks before and after running a frame, because some helpers act at once and
 * others at the end of the frame. Expected values are mostly small enough to work out by hand,
 * such as 3-4-5 triangles.
 */
using System.Numerics;
using Engine;
using Quorvel.Extensions;
using Quorvel.Utils;
using Quorvel.xAPI.Extensions;
using BlendMode = Quorvel.Utils.StandardShader_Utils.BlendMode;

namespace Framework.Tests.Helpers;

public class MeshExtTests
{
    [Fact]
    public void A_triangle_in_the_xy_plane_faces_z()
    {
        // The normal follows the winding order: the edges X and Y give X × Y = Z. Listing the
        // points the other way round would turn it to -Z.
        var mesh = Mesh_Ext.CreateTriangle([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        Assert.Equal([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], mesh.Vertices);
        Assert.Equal([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], mesh.Normals);
        Assert.Equal([0, 1, 2], mesh.Triangles);
    }

    [Fact]
    public void Shared_points_are_split_so_every_triangle_keeps_its_own_normal()
    {
        // two faces of a folded sheet sharing the edge (0,0,0)-(1,0,0)
        Vector3[] points = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        int[] triangles = [0, 1, 2, 0, 3, 1];
        // One colour for each of the 6 triangle corners, not for each of the 4 points, because the
        // corners become the vertices.
        var colors = Enumerable.Repeat(Color.Red, 6).ToArray();

        var mesh = Mesh_Ext.CreateFrom(points, triangles, colors);

        // The caller's index array is rewritten in place to match the split vertices, so code that
        // still needs the old indices has to copy them first.
        Assert.Equal([0, 1, 2, 3, 4, 5], triangles);
        Assert.Equal([0, 1, 2, 3, 4, 5], mesh.Triangles);
        // The second triangle 0, 3, 1 becomes vertices 3 to 5: the origin, Z, X. Its edges Z and X
        // give the normal Z × X = Y.
        Assert.Equal([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], mesh.Vertices);
        var n = mesh.Normals;
        Assert.All(n[..3], v => Assert.Equal(Vector3.UnitZ, v));
        Assert.All(n[3..], v => Assert.Equal(Vector3.UnitY, v));
        Assert.Equal(colors, mesh.Colors);
    }

    [Fact]
    public void A_degenerate_triangle_gets_a_zero_normal_and_a_trailing_partial_group_is_left_out()
    {
        int[] triangles = [0, 1, 2, 0, 1];
        // The three points lie on one line, so the cross product is zero. The expected zero normal
        // shows that normalising it does not produce NaN.
        var mesh = Mesh_Ext.CreateFrom([Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2], triangles);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        // The two left-over indices still produce vertices, 3 + 2 = 5, with zero normals, but no
        // triangle refers to them.
        Assert.Equal(5, mesh.VertexCount);
        Assert.All(mesh.Normals, v => Assert.Equal(Vector3.Zero, v));
        // The left-over entries keep their old values 0 and 1; renumbering them would have given 3
        // and 4.
        Assert.Equal([0, 1, 2, 0, 1], triangles);
    }
}

public class ValueExtTests
{
    [Flags]
    private enum Parts { None = 0, Head = 1, Hand = 2, Foot = 4 }

    /// <summary>
    /// Has no zero member, unlike Parts, so that a value without flags expands to an empty set.
    /// </summary>
    [Flags]
    private enum NoZero { A = 1, B = 2 }

    [Fact]
    public void Flag_values_come_in_ascending_order_with_the_zero_member()
    {
        // Foot | Hand is 6. None is included because zero is contained in any value, and Head is
        // missing because bit 1 is not set. The order follows the numbers, not the order in the
        // expression.
        Assert.Equal([Parts.None, Parts.Hand, Parts.Foot], (Parts.Foot | Parts.Hand).ToArray());
        Assert.Equal([Parts.None], Parts.None.ToList());
        // 8 matches no declared member, so the result is empty rather than an error.
        Assert.Empty(((NoZero)8).GetValues());
    }

    [Fact]
    public void Membership_of_flag_sets()
    {
        // A value that expands to nothing has no member that could be in the list, so OneIn is
        // false, while AllIn is true because no member is missing from it.
        Assert.False(((NoZero)0).OneIn([NoZero.A, NoZero.B]));
        Assert.True(((NoZero)0).AllIn([]));
        Assert.True((NoZero.A | NoZero.B).AllIn([NoZero.B, NoZero.A]));
        Assert.False((NoZero.A | NoZero.B).AllIn([NoZero.A]));
        Assert.True((NoZero.A | NoZero.B).OneIn([NoZero.B]));
        Assert.False((Parts.Head | Parts.Hand).AllIn([Parts.Head, Parts.Hand]));   // the zero member is among them too
        Assert.True(Parts.Hand.IsIn([Parts.Foot, Parts.Hand]));
        // IsIn compares the value as a whole: Hand | Foot is 6, which equals neither entry,
        // although both of its flags are listed.
        Assert.False((Parts.Hand | Parts.Foot).IsIn([Parts.Foot, Parts.Hand]));
    }

    [Fact]
    public void Removing_an_array_from_a_list_takes_first_occurrences_only()
    {
        var list = new List<string> { "a", "b", "a", "c" };
        // The first "a" goes and the later one stays, "x" is not in the list and is ignored, and
        // "c" goes, which leaves "b", "a".
        List_Utils.RemoveArrayObjectFromList(["a", "x", "c"], list);
        Assert.Equal(["b", "a"], list);
    }

    /// <summary>
    /// The expected pixels fit (v + 1) / 2 * 256 with the fraction cut off: 0.5 gives 192, -0.999
    /// gives 0.128 and so 0, and 0.999 gives 255.87 and so 255.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 128, 128)]
    [InlineData(-1f, -1f, 0, 0)]
    [InlineData(0.5f, -0.5f, 192, 64)]
    [InlineData(-0.999f, 0.999f, 0, 255)]
    public void Picking_a_colour_maps_minus_one_to_one_onto_the_pixels(float x, float y, int column, int row)
    {
        var texture = new Texture2D(256, 256);
        // Red encodes the column and green the row, so each pixel is unique and swapped axes or an
        // offset of one pixel would show.
        for (int i = 0; i < 256; i++)
            for (int j = 0; j < 256; j++)
                texture.SetPixel(i, j, new Color(i / 255f, j / 255f, 0));
        Assert.Equal(texture.GetPixel(column, row), texture.PickColor(x, y));
        Assert.Equal(texture.GetPixel(column, row), texture.PickColor(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(BlendMode.Opaque, 1, 0, 1, "", -1, 2000)]
    [InlineData(BlendMode.Cutout, 1, 0, 1, "_ALPHATEST_ON", 2450, 2450)]
    [InlineData(BlendMode.Fade, 5, 10, 0, "_ALPHABLEND_ON", 3000, 3000)]
    [InlineData(BlendMode.Transparent, 1, 10, 0, "_ALPHAPREMULTIPLY_ON", 3000, 3000)]
    public void Render_modes_set_factors_keywords_and_queue(BlendMode mode, int src, int dst, int zWrite, string keyword, int _, int queue)
    {
        var material = Material_Utils.CreateTexturedMaterial(Texture2D.WhiteTexture);
        // start from the opposite state so that every switch has to happen
        material.EnableKeyword("_ALPHATEST_ON");
        material.EnableKeyword("_ALPHABLEND_ON");
        material.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        material.RenderQueue = 1234;

        StandardShader_Utils.ChangeRenderMode(material, mode);

        Assert.Equal(src, material.GetInt("_SrcBlend"));
        Assert.Equal(dst, material.GetInt("_DstBlend"));
        Assert.Equal(zWrite, material.GetInt("_ZWrite"));
        // Compares the whole keyword list, so a keyword left over from the starting state fails
        // the test as well as a missing one.
        Assert.Equal(keyword == "" ? [] : new[] { keyword }, material.ShaderKeywords);
        Assert.Equal(queue, material.RenderQueue);
        // Changing the mode must leave the texture and the shader as they were.
        Assert.Same(Texture2D.WhiteTexture, material.GetTexture("_MainTex"));
        Assert.Equal("Standard", material.Shader.Name);
    }

    [Fact]
    public void An_unknown_render_mode_names_the_parameter()
    {
        var material = new Material(Shader.Standard);
        // C# lets any integer be cast to an enum, so an undefined value can reach the method at
        // run time. The parameter name is checked too, so renaming it breaks this test.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => StandardShader_Utils.ChangeRenderMode(material, (BlendMode)7));
        Assert.Equal("blendMode", e.ParamName);
    }

    [Fact]
    public void Point_set_measures()
    {
        Vector3[] two = [new(1, 0, 0), new(3, 0, 0)];
        // The points are 1 and 3 away from the origin, and 2 is expected. The single point further
        // down forms a 3-4-5 triangle, so its result is the plain distance 5.
        Assert.Equal(2f, Vector3_Utils.SmallestMid(Vector3.Zero, two));
        Assert.Equal(0f, Vector3_Utils.SmallestMid(Vector3.Zero, []));
        Assert.Equal(5f, Vector3_Utils.SmallestMid(new Vector3(0, 4, 0), [new Vector3(3, 0, 0)]));
        Assert.Equal(new Vector3(2, 0, 0), Vector3_Utils.CenterOfGravity(two));
        // Empty sets give zero here, where dividing by a count of zero would give NaN.
        Assert.Equal(Vector3.Zero, Vector3_Utils.CenterOfGravity([]));
        Assert.Equal(2f, Vector3_Utils.AverageDistance(Vector3.Zero, two));
        Assert.Equal(0f, Vector3_Utils.AverageDistance(Vector3.Zero, []));
    }

    /// <summary>
    /// The first two rows pin the boundary: a distance of exactly 5 counts as inside. The third
    /// point is about 1.73 from the centre. In the last row a comparison of squares would wrongly
    /// accept, since 0 &lt;= 1, so a negative radius must contain nothing, not even the centre.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 5f, true)]
    [InlineData(3f, 4f, 0f, 4.99f, false)]
    [InlineData(-1f, -1f, -1f, 2f, true)]
    [InlineData(0f, 0f, 0f, -1f, false)]
    public void Inside_a_sphere_means_at_most_the_radius_from_its_centre(float x, float y, float z, float radius, bool inside) =>
        Assert.Equal(inside, Vector3_Utils.IsInsideSphere(new Vector3(x, y, z), Vector3.Zero, radius));

    [Fact]
    public void Projection_matrices_map_near_and_far_onto_the_depth_range()
    {
        const float n = 0.5f, f = 10f;
        var gl = Matrix4x4_Utils.CreateOpenGLProjectionMatrix(n, f, -1, 1, 1, -1);
        var dx = Matrix4x4_Utils.CreateDirectXProjectionMatrix(n, f, -1, 1, 1, -1);
        // The OpenGL form looks along -Z and the DirectX form along +Z, hence the signs of the
        // distances. Both are expected to map near to -1 and far to 1.
        Assert.Equal(-1f, Depth(gl, -n), 5);
        Assert.Equal(1f, Depth(gl, -f), 5);
        Assert.Equal(-1f, Depth(dx, n), 5);
        Assert.Equal(1f, Depth(dx, f), 5);

        // an off-centre frustum: the third column carries the shift, negated for the left-handed form
        var glOff = Matrix4x4_Utils.CreateOpenGLProjectionMatrix(n, f, 0, 2, 1, -1);
        var dxOff = Matrix4x4_Utils.CreateDirectXProjectionMatrix(n, f, 0, 2, 1, -1);
        // With left 0 and right 2 the shift is (2 + 0) / (2 - 0) = 1.
        Assert.Equal(1f, glOff.M13);
        Assert.Equal(-1f, dxOff.M13);
        // This entry makes the clip W equal to -z or z, which is positive in front of the viewer
        // in either form.
        Assert.Equal(-1f, glOff.M43);
        Assert.Equal(1f, dxOff.M43);
    }

    // rows as written: the point is a column vector on the right
    private static float Depth(Matrix4x4 m, float z)
    {
        // Vector4.Transform treats the vector as a row on the left, so the matrix is transposed
        // first to get the column-vector product.
        var clip = Vector4.Transform(new Vector4(0, 0, z, 1), Matrix4x4.Transpose(m));
        return clip.Z / clip.W;
    }
}

/// <summary>
/// Each test loads its own scene. Helpers with Immediate in their name are checked without running
/// a frame, the other destroying ones only after Test.Frames(1).
/// </summary>
public class SceneExtTests : SceneTest
{
    /// <summary>
    /// Builds Root with the children A and Target, where A has a child named Target as well. The
    /// repeated name makes the search order visible; b is the shallower of the two.
    /// </summary>
    private SceneObject Tree(out SceneObject a, out SceneObject b)
    {
        SceneObject? root = null, ra = null, rb = null;
        Test.Load(_ =>
        {
            root = new SceneObject("Root");
            ra = new SceneObject("A", root.Transform);
            new SceneObject("Target", ra.Transform).Name = "Target";   // grandchild, first in depth-first order
            rb = new SceneObject("Target", root.Transform);            // later child, shallower
        });
        a = ra!;
        b = rb!;
        return root!;
    }

    [Fact]
    public void Deep_child_search_order_follows_the_flag()
    {
        var root = Tree(out var a, out var b);
        // False searches level by level and meets the direct child first; true goes down through A
        // before looking at A's sibling.
        Assert.Same(b.Transform, root.Transform.FindDeepChild("Target", false));
        Assert.Same(a.Transform.GetChild(0), root.Transform.FindDeepChild("Target", true));
        Assert.Same(a.Transform.GetChild(0).SceneObject, root.FindDeepChild("Target", true));
        Assert.Same(b, root.FindDeepChild("Target", false));
        // The search includes the object it starts from.
        Assert.Same(root.Transform, root.Transform.FindDeepChild("Root", false));
        Assert.Null(root.FindDeepChild("Nobody", true));
    }

    [Fact]
    public void Breadth_first_search_also_sees_inactive_objects_while_find_skips_them()
    {
        var root = Tree(out var a, out var b);
        b.SetActive(false);
        // The grandchild keeps its own active flag but is inactive through A, so neither Target is
        // active any more.
        a.SetActive(false);
        Assert.Same(b, root.FindDeepChild("Target", false));
        Assert.Null(root.Find("Target", false));
        Assert.Same(a.Transform.GetChild(0).SceneObject, root.Find("Target", true));
        // The starting object is a candidate here too, and it is skipped while inactive unless the
        // flag is true.
        Assert.Null(a.Transform.FindSceneObject("A", false));
        Assert.Same(a, a.Transform.FindSceneObject("A", true));
    }

    [Fact]
    public void Path_lookup_skips_names_that_find_nothing()
    {
        var root = Tree(out var a, out var b);
        // Results come in the order of the paths, not of the tree. A plain name means a direct
        // child, so "Target" finds b and not the grandchild.
        var found = root.Transform.FindSceneObjects(["A/Target", "Missing", "Target", "A"]).ToList();
        Assert.Equal([a.Transform.GetChild(0).SceneObject, b, a], found);
    }

    [Fact]
    public void Children_are_visited_in_order_and_destroyed_at_the_end_of_the_frame()
    {
        var root = Tree(out var a, out var b);
        var seen = new List<string>();
        Assert.Equal([a, b], root.ForEachChild(c => seen.Add(c.Name)));
        Assert.Equal(["A", "Target"], seen);
        // A null object yields no children instead of throwing, and the null action below is
        // accepted as well.
        Assert.Empty(((SceneObject?)null).ForEachChild(_ => seen.Add("never")));
        Assert.Equal([a.Transform, b.Transform], root.Transform.ForEachChild(null));

        root.Transform.DestroyChildren();
        // Destruction is deferred: the children are still alive until the frame ends, so code
        // running in the same frame can still meet them.
        Assert.True(a.IsAlive && b.IsAlive);
        Test.Frames(1);
        Assert.False(a.IsAlive || b.IsAlive);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.True(root.IsAlive);
    }

    [Fact]
    public void Component_helpers_destroy_at_the_end_of_the_frame_and_log_with_the_framework_prefix()
    {
        SceneObject? holder = null, x = null, y = null;
        Test.Load(_ =>
        {
            holder = new SceneObject("Holder", typeof(Camera));
            new SceneObject("c1", holder.Transform);
            new SceneObject("c2", holder.Transform);
            x = new SceneObject("x");
            y = new SceneObject("y");
        });
        var component = holder!.GetComponent<Camera>()!;
        component.DestroyChildren();
        component.Destroy(new List<SceneObject> { x!, y! });
        // Nothing has gone yet. Both the children and the listed objects disappear in the frame
        // run below.
        Assert.Equal(2, holder.Transform.ChildCount);
        Assert.True(x!.IsAlive);
        Test.Frames(1);
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.False(x.IsAlive || y!.IsAlive);

        // The placeholder has no argument and comes out unchanged, so a message containing braces
        // does not cause a format error.
        component.Log("Sender", "hello {0}");
        Assert.Equal("[Quorvel]: <b>[Sender]</b> hello {0}", Test.InfoLines[^1]);
    }

    [Fact]
    public void Scene_wide_destruction_by_name_happens_at_once()
    {
        SceneObject? first = null, keep = null, deep = null, second = null;
        var scene = Test.Load(_ =>
        {
            first = new SceneObject("Gone");
            keep = new SceneObject("Keep");
            // Sits two levels below Keep, so the search has to go beyond the roots and their
            // direct children.
            deep = new SceneObject("Gone", new SceneObject("Mid", keep.Transform).Transform);
            second = new SceneObject("Other");
        });
        scene.DestroyChildsImmediate("Gone");
        // No frame has run since the call, so the objects must already be dead here.
        Assert.False(first!.IsAlive);
        Assert.False(deep!.IsAlive);
        Assert.True(keep!.IsAlive && second!.IsAlive);
        Assert.Equal([keep, second], scene.GetRootObjects());
    }

    [Fact]
    public void Scene_wide_destruction_by_type_takes_roots_or_their_active_holders()
    {
        SceneObject? rootWith = null, plain = null, holder = null, hidden = null;
        var scene = Test.Load(_ =>
        {
            rootWith = new SceneObject("R", typeof(Outline));
            plain = new SceneObject("P");
            holder = new SceneObject("H", plain.Transform);
            holder.AddComponent<Outline>();
            hidden = new SceneObject("I", plain.Transform);
            hidden.AddComponent<Outline>();
            // Switched off after getting its outline: inactive holders below a root are passed
            // over, so this one survives.
            hidden.SetActive(false);
        });
        scene.DestroyChildsImmediate<Outline>();
        Assert.False(rootWith!.IsAlive);
        // The object holding the component is destroyed, not the root above it, which is why plain
        // stays alive.
        Assert.False(holder!.IsAlive);
        Assert.True(plain!.IsAlive);
        Assert.True(hidden!.IsAlive);
    }

    [Fact]
    public void Small_object_helpers()
    {
        SceneObject? made = null;
        Test.Load(_ => made = new SceneObject("S"));
        var so = made!;
        var outline = so.AddOutline(Color.Red, false, 5f);
        Assert.Equal((Color.Red, false, 5f), (outline.OutlineColor, outline.Enabled, outline.OutlineWidth));
        var camera = so.AddOrGetComponent<Camera>();
        // The first call adds the camera and the second must return that same one instead of
        // adding another.
        Assert.Same(camera, so.AddOrGetComponent<Camera>());

        var t = so.Transform;
        var parent = new SceneObject("Parent");
        // Turned and scaled so that local and world values differ and the checks below can tell
        // them apart.
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        t.SetParent(parent.Transform);
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(3, 3, 3);
        t.ResetLocal();
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(Vector3.One, t.LocalScale);
        // Position and scale are checked in local terms but rotation in world terms. Under a
        // parent turned by 90 degrees, a world identity means that the local rotation undoes the
        // parent's.
        Assert.True(MathEx.Angle(Quaternion.Identity, t.Rotation) < 0.01f);
    }

    [Fact]
    public void Lines_span_their_length_along_local_z()
    {
        SceneObject? holder = null;
        Test.Load(_ => holder = new SceneObject("Holder"));
        var plain = SceneObject_Utils.CreateLine(Vector3.Zero, new Vector3(0, 0, 2));
        var thick = SceneObject_Utils.CreateLine(Vector3.Zero, new Vector3(0, 0, 2), 4f, holder);
        // The Z scale is the length and X and Y are the thickness, which is 1 unless given.
        Assert.Equal(new Vector3(1, 1, 2), plain.Transform.LocalScale);
        Assert.Equal(new Vector3(4, 4, 2), thick.Transform.LocalScale);
        Assert.Same(holder!.Transform, thick.Transform.Parent);
        Assert.Null(plain.Transform.Parent);

        var mesh = plain.Transform.GetChild(0);
        Assert.Equal(("Line", "Line Mesh", 1), (plain.Name, mesh.Name, plain.Transform.ChildCount));
        // Centred at 0.5 with a length of 1, the mesh runs from 0 to 1 along Z, so the line starts
        // at its own origin. The scale of the parent then stretches it to full length, and a
        // thickness of 4 gives 4 * 0.0025 = 0.01.
        Assert.Equal(new Vector3(0, 0, 0.5f), mesh.LocalPosition);
        Assert.Equal(new Vector3(0.0025f, 0.0025f, 1f), mesh.LocalScale);
        Assert.NotNull(mesh.SceneObject.GetComponent<MeshRenderer>());
        // A removal deferred to the end of the frame has taken effect by the time the collider is
        // looked up.
        Test.Frames(1);
        Assert.Null(mesh.SceneObject.GetComponent<Collider>());

        // The offset is (0, 3, 4) with length 5. Local (0, 0, 1) reaches the end point only if
        // both the rotation and the Z scale are right.
        var diagonal = SceneObject_Utils.CreateLine(new Vector3(1, 0, 0), new Vector3(1, 3, 4));
        var far = diagonal.Transform.TransformPoint(new Vector3(0, 0, 1));
        AssertNear(new Vector3(1, 3, 4), far);
    }

    [Fact]
    public void Placing_a_line_uses_the_parent_coordinates()
    {
        SceneObject? parent = null;
        Test.Load(_ =>
        {
            parent = new SceneObject("Parent");
            // The offset and the scale of 2 make a mix-up of parent and world coordinates visible.
            parent.Transform.Position = new Vector3(10, 0, 0);
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
        });
        var line = SceneObject_Utils.CreateLine(parent!.Transform);
        Transform_Utils.PlaceLine(line.Transform, new Vector3(1, 0, 0), new Vector3(1, 0, 3));
        Assert.Equal(new Vector3(1, 0, 0), line.Transform.LocalPosition);
        // The length is 3 in the parent's units; measured in the world it would be 6. The end (1,
        // 0, 3) lies at (12, 0, 6) in the world.
        Assert.Equal(new Vector3(1, 1, 3), line.Transform.LocalScale);
        // the line's end lands on the given point, expressed in the parent's space
        AssertNear(parent.Transform.TransformPoint(new Vector3(1, 0, 3)), line.Transform.TransformPoint(Vector3.UnitZ));
    }

    [Fact]
    public void Control_helpers_deselect_disable_and_read_labels()
    {
        Button? madeButton = null;
        Dropdown? madeDropdown = null;
        TextLabel? hidden = null;
        Test.Load(_ =>
        {
            madeButton = new SceneObject("Button").AddComponent<Button>();
            var inner = new SceneObject("Inner", madeButton.Transform);
            hidden = new SceneObject("Hidden", inner.Transform).AddComponent<TextLabel>();
            hidden.Text = "hidden";
            new SceneObject("Label", madeButton.Transform).AddComponent<TextLabel>().Text = "Press";
            madeDropdown = new SceneObject("Dropdown").AddComponent<Dropdown>();
            new SceneObject("Rich", madeDropdown.Transform).AddComponent<TextLabel>().Text = "rich";
        });
        var button = madeButton!;
        var dropdown = madeDropdown!;
        // Inner was added before Label, so its nested text is found first although it lies deeper.
        // Once it is inactive, the next active label is used.
        Assert.Equal("hidden", button.GetTextOrDefault("none"));
        hidden!.SceneObject.SetActive(false);
        Assert.Equal("Press", button.GetTextOrDefault("none"));
        // The dropdown already has a TextLabel child, but its text is read from a PlainTextLabel,
        // so the default is returned until one is added.
        Assert.Equal("none", dropdown.GetTextOrDefault("none"));
        new SceneObject("Plain", dropdown.Transform).AddComponent<PlainTextLabel>().Text = "plain";
        Assert.Equal("plain", dropdown.GetTextOrDefault("none"));

        button.Select();
        Assert.True(button.HasSelection);
        // Disabling also gives up the selection; otherwise a control that cannot be used would
        // keep it.
        button.SetDisabled(true);
        Assert.False(button.HasSelection);
        Assert.False(button.Interactable);
        button.SetDisabled(false);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void Text_helpers_find_labels_by_path()
    {
        SceneObject? holder = null;
        TextLabel? label = null;
        Test.Load(_ =>
        {
            holder = new SceneObject("Holder", typeof(TextLabel));
            label = new SceneObject("Text", new SceneObject("Panel", holder.Transform).Transform).AddComponent<TextLabel>();
        });
        Assert.Same(label, TextLabel_Utils.GetTextMesh(holder!, "Panel/Text"));
        // A path that leads nowhere gives null, whereas SetText below throws when the object has
        // no label.
        Assert.Null(TextLabel_Utils.GetTextMesh(holder!, "Panel/Missing"));
        TextLabel_Utils.SetText(holder!, "hi");
        Assert.Equal("hi", holder!.GetComponent<TextLabel>()!.Text);
        // The parent is Panel, which has no label of its own; the one on its child is not used in
        // its place.
        Assert.Throws<InvalidOperationException>(() => TextLabel_Utils.SetText(label!.Transform.Parent!.SceneObject, "x"));
    }

    /// <summary>
    /// For positions that went through rotations, where rounding rules out exact equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
