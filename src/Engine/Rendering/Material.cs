using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// A shader of the engine, found by name. The backend knows how to draw each: "Standard" is lit,
/// the "Unlit/…" ones ignore lights, "Sprites/Default" and "UI/Default" are unlit and blended.
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static int s_nextId;
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);

    static Shader()
    {
        Add("Standard", 2000, lit: true, blended: false);
        Add("Legacy Shaders/Diffuse", 2000, lit: true, blended: false);
        Add("Unlit/Color", 2000, lit: false, blended: false);
        Add("Unlit/Texture", 2000, lit: false, blended: false);
        Add("Unlit/Transparent", 3000, lit: false, blended: true);
        Add("Sprites/Default", 3000, lit: false, blended: true);
        Add("UI/Default", 3000, lit: false, blended: true);
    }

    private Shader(string name, int queue, bool lit, bool blended)
    {
        Name = name;
        RenderQueue = queue;
        IsLit = lit;
        IsBlended = blended;
    }

    private static void Add(string name, int queue, bool lit, bool blended) => s_shaders[name] = new Shader(name, queue, lit, blended);

    public string Name { get; }

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int RenderQueue { get; }

    /// <summary>Lights shade it.</summary>
    public bool IsLit { get; }

    /// <summary>Drawn with alpha blending whatever the material's blend settings say.</summary>
    public bool IsBlended { get; }

    /// <summary>The shader of that name, or null when the engine has none.</summary>
    public static Shader? Find(string name) => name != null && s_shaders.TryGetValue(name, out var s) ? s : null;

    public static Shader Standard => s_shaders["Standard"];

    /// <summary>The number that stands for a property name; the same name always gives the same number.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_ids.GetOrAdd(name, _ => Interlocked.Increment(ref s_nextId));
    }

    public override string ToString() => Name;
}

/// <summary>
/// How a surface is drawn: a shader with its properties (floats, colours, textures), keywords and a
/// render queue. The backend reads "_Color", "_MainTex", "_SrcBlend", "_DstBlend", "_ZWrite",
/// "_Cutoff" and the keywords "_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON".
/// </summary>
public sealed class Material : EngineObject
{
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int SrcBlendId = Shader.PropertyToID("_SrcBlend");
    public static readonly int DstBlendId = Shader.PropertyToID("_DstBlend");
    public static readonly int ZWriteId = Shader.PropertyToID("_ZWrite");
    public static readonly int CutoffId = Shader.PropertyToID("_Cutoff");

    private static Material? s_default;

    private Shader _shader;
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, Texture?> _textures = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader), "A material needs a shader; use Shader.Find(\"Standard\").");
        Name = "New Material";
        _colors[ColorId] = Color.White;
    }

    /// <summary>A copy of another material (name, shader, properties, keywords, queue).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
    }

    /// <summary>The shared white lit material of new primitives.</summary>
    public static Material Default => s_default ??= new Material(Shader.Standard) { Name = "Default-Material" };

    /// <summary>Goes up with every change.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer that made this material as its own copy (null for shared materials).</summary>
    internal Renderer? OwnerRenderer { get; set; }

    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    /// <summary>The queue it draws in: its own when set, else the shader's (set −1 to go back to the shader's).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set { _renderQueue = value < 0 ? -1 : value; Version++; }
    }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) => _floats.ContainsKey(id) || _colors.ContainsKey(id) || _textures.ContainsKey(id) || id == MainTexId;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { _floats[id] = value; Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;

    /// <summary>Integers are kept as floats, as the shader sees them.</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) { _colors[id] = value; Version++; }
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _colors.TryGetValue(id, out var v) ? v : Color.Clear;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) { _textures[id] = value; Version++; }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var v) ? v : null;

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public string[] ShaderKeywords => _keywords.Order(StringComparer.Ordinal).ToArray();

    /// <summary>How the backend blends this material, from the shader, the keywords, the blend factors and the queue.</summary>
    public SurfaceBlend Blend
    {
        get
        {
            if (_keywords.Contains("_ALPHABLEND_ON")) return SurfaceBlend.Fade;
            if (_keywords.Contains("_ALPHAPREMULTIPLY_ON")) return SurfaceBlend.Transparent;
            if (_shader.IsBlended) return SurfaceBlend.Fade;
            if (_floats.TryGetValue(DstBlendId, out var dst) && dst != 0f)
                return _floats.TryGetValue(SrcBlendId, out var src) && src == 1f ? SurfaceBlend.Transparent : SurfaceBlend.Fade;
            if (_keywords.Contains("_ALPHATEST_ON")) return SurfaceBlend.Cutout;
            return SurfaceBlend.Opaque;
        }
    }

    /// <summary>Depth writing: on unless "_ZWrite" is 0 or the surface is blended without it being set.</summary>
    public bool WritesDepth => _floats.TryGetValue(ZWriteId, out var z) ? z != 0f : Blend is SurfaceBlend.Opaque or SurfaceBlend.Cutout;

    /// <summary>Alpha below which a cut-out surface is not drawn ("_Cutoff", 0.5 when unset).</summary>
    public float AlphaCutoff => _floats.TryGetValue(CutoffId, out var c) ? c : 0.5f;
}

/// <summary>The four ways a surface meets what lies behind it.</summary>
public enum SurfaceBlend
{
    /// <summary>Covers what is behind.</summary>
    Opaque,
    /// <summary>Covers where its alpha reaches the cut-off, else leaves a hole.</summary>
    Cutout,
    /// <summary>Blended by alpha, colour and light alike (fades out completely).</summary>
    Fade,
    /// <summary>Colour pre-multiplied by alpha: reflections stay visible.</summary>
    Transparent,
}
