/*
 * Covers materials from three sides: sharing and copying through a MeshRenderer, properties
 * addressed by name or by id, and blend settings that decide the surface kind. The renderer tests
 * hand one Material to several owners and compare references to see when a private copy appears.
 * Reading Material or Materials makes that copy, while SharedMaterial and SharedMaterials expose
 * what is assigned. The blend test takes its rows from Modes and applies them to a fresh material
 * with leftovers from another mode.
 */
namespace Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Reading_the_own_material_copies_the_shared_one_once_and_leaves_other_renderers_alone()
    {
        var shared = new Material(Shader.Standard) { Name = "Rim", Color = Color.Red };
        MeshRenderer a = null!, b = null!;
        _t.Load(_ =>
        {
            a = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
            b = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        });
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // This read is what makes the copy. It also replaces the renderer's shared slot, so later
        // reads of Material and SharedMaterial both return the same instance.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.Color = Color.Green;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        // The copy takes the source's name with a suffix, so code that looks a material up by name
        // will not match an instance.
        Assert.Equal("Rim (Instance)", own.Name);
    }

    [Fact]
    public void Material_slots_are_set_and_read_as_arrays_and_a_copied_object_makes_its_own_copy()
    {
        var baseMat = new Material(Shader.Standard) { Name = "Base" };
        var red = new Material(Shader.Standard) { Name = "Red", Color = Color.Red };
        var template = SceneObject.CreateTemplate("Rim");
        template.AddComponent<MeshFilter>().SharedMesh = Primitive.GetMesh(PrimitiveType.Cylinder);
        var tr = template.AddComponent<MeshRenderer>();
        // Slot order matters: index 1 is red here and is the slot followed through the rest of the
        // test.
        tr.SharedMaterials = [baseMat, red];
        MeshRenderer copy = null!;
        _t.Load(_ => copy = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!);
        var slots = copy.SharedMaterials;
        Assert.Equal(2, slots.Length);
        Assert.Same(red, slots[1]);
        slots[1] = baseMat;                           // changing the returned array changes nothing
        Assert.Same(red, copy.SharedMaterials[1]);
        // Reading the array copies the materials in the slots of this renderer; the template still
        // holds the original red one.
        var own = copy.Materials;
        Assert.NotSame(red, own[1]);
        Assert.Same(red, tr.SharedMaterials[1]);
        // Assigning the array stores the given references as they are, so baseMat ends up shared
        // again and is not copied.
        copy.Materials = [own[0], baseMat];
        Assert.Same(baseMat, copy.SharedMaterials[1]);
    }

    [Fact]
    public void Properties_by_name_and_id_are_the_same_and_the_colour_is_the_colour_property()
    {
        var m = new Material(Shader.Find("Standard")!);
        int id = Shader.PropertyToID("_Glossiness");
        Assert.Equal(id, Shader.PropertyToID("_Glossiness"));
        m.SetFloat("_Glossiness", 0.4f);
        Assert.Equal(0.4f, m.GetFloat(id));
        // Written by id and read by name, the reverse of the float above, so both directions of
        // the lookup are covered.
        m.SetInt(id, 3);
        Assert.Equal(3, m.GetInt("_Glossiness"));
        m.SetColor("_Color", Color.Cyan);
        Assert.Equal(Color.Cyan, m.Color);
        var tex = new Texture2D(2, 2);
        m.SetTexture("_MainTex", tex);
        Assert.Same(tex, m.MainTexture);
        // An unknown shader name gives null and does not throw, which is why the first line of the
        // test needs the null-forgiving mark.
        Assert.Null(Shader.Find("No/Such/Shader"));
    }

    public static TheoryData<string, int, int, int, string[], int, SurfaceBlend> Modes => new()
    {
        // mode, src, dst, zwrite, keywords, queue (−1: the shader's), how the backend blends
        { "Opaque", 1, 0, 1, [], -1, SurfaceBlend.Opaque },
        { "Cutout", 1, 0, 1, ["_ALPHATEST_ON"], 2450, SurfaceBlend.Cutout },
        { "Fade", 5, 10, 0, ["_ALPHABLEND_ON"], 3000, SurfaceBlend.Fade },
        { "Transparent", 1, 10, 0, ["_ALPHAPREMULTIPLY_ON"], 3000, SurfaceBlend.Transparent },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Blend_settings_of_the_four_render_modes_give_the_matching_surface(string mode, int src, int dst, int zwrite, string[] keywords, int queue, SurfaceBlend expected)
    {
        var m = new Material(Shader.Standard);
        m.EnableKeyword("_ALPHABLEND_ON");    // left over from an earlier mode
        m.RenderQueue = 3000;
        m.SetInt("_SrcBlend", src);
        m.SetInt("_DstBlend", dst);
        m.SetInt("_ZWrite", zwrite);
        // Sets all three keywords explicitly, so the leftover is cleared where it does not belong.
        // In the Fade row it is enabled a second time, and the list must still hold it once.
        foreach (var k in new[] { "_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON" })
            if (keywords.Contains(k)) m.EnableKeyword(k); else m.DisableKeyword(k);
        // Assigned over the leftover 3000. For the Opaque row -1 drops that override, and the
        // queue reads as the shader's 2000.
        m.RenderQueue = queue;
        Assert.Equal(expected, m.Blend);
        Assert.Equal(queue < 0 ? 2000 : queue, m.RenderQueue);
        Assert.Equal(zwrite == 1, m.WritesDepth);
        Assert.Equal(keywords, m.ShaderKeywords);
        // The mode name labels the row and uses up the parameter; no expected value depends on it.
        Assert.NotNull(mode);
    }
}
