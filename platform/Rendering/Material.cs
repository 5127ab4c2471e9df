namespace Tetherlight.Platform;

/// <summary>
/// A shader and its property values. Shared by every renderer that uses it; a renderer that needs
/// values of its own carries a <see cref="MaterialPropertyBlock"/> or its own copy.
/// Shaders: "lit" (the default, simple lit shading with fog), "metal" (lit, with highlights from the
/// point lights, strength "_Specular"), "glow" (emissive, strength "_FireRange" × "_Emission"; a
/// "_Halo" width adds a soft glow around it), "unlit", "decal" (lit flat marks, alpha blended, in no
/// order) and "transparent" (alpha blended, back to front). Any of them may carry "_Shadow", the
/// radius of a soft shadow on the ground under each renderer; a textured one "_WorldUV", the repeats
/// of its texture per scene unit projected from the world (0: the mesh's own coordinates).
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, Color> colors = new();
    private readonly Dictionary<int, Texture?> textures = new();

    public Material(string name, string shader = "lit")
    {
        Name = name;
        Shader = shader;
        colors[ShaderProperty.Color] = Platform.Color.White;
    }

    /// <summary>A copy with the same shader and values, for a renderer's own use.</summary>
    public Material(Material source)
    {
        Name = source.Name + " (copy)";
        Shader = source.Shader;
        RenderQueue = source.RenderQueue;
        EnableInstancing = source.EnableInstancing;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        Source = source;
    }

    public string Name { get; set; }
    public string Shader { get; set; }

    /// <summary>The material this one was copied from, if any.</summary>
    public Material? Source { get; }

    /// <summary>Draw order: opaque queues (below 3000) draw first, transparent ones from 3000 after them.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Whether renderers of this material may be drawn instanced.</summary>
    public bool EnableInstancing { get; set; } = true;

    public bool IsTransparent => RenderQueue >= 3000;

    /// <summary>The "_Color" property.</summary>
    public Color Color
    {
        get => GetColor(ShaderProperty.Color);
        set => SetColor(ShaderProperty.Color, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(ShaderProperty.MainTex);
        set => SetTexture(ShaderProperty.MainTex, value);
    }

    public void SetFloat(int id, float value) => floats[id] = value;
    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);
    public float GetFloat(int id) => floats.TryGetValue(id, out var v) ? v : 0f;
    public bool HasFloat(int id) => floats.ContainsKey(id);
    public void SetColor(int id, Color value) => colors[id] = value;
    public Color GetColor(int id) => colors.TryGetValue(id, out var v) ? v : Platform.Color.Black;
    public bool HasColor(int id) => colors.ContainsKey(id);
    public void SetTexture(int id, Texture? value) => textures[id] = value;
    public Texture? GetTexture(int id) => textures.TryGetValue(id, out var v) ? v : null;

    public override string ToString() => $"material {Name} ({Shader})";
}

/// <summary>
/// Per-renderer shader values drawn over a shared material, without copying the material.
/// A renderer keeps its own copy of the values handed to it.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, Color> colors = new();

    public bool IsEmpty => floats.Count == 0 && colors.Count == 0;

    public void SetFloat(int id, float value) => floats[id] = value;
    public void SetColor(int id, Color value) => colors[id] = value;
    public bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);
    public bool TryGetColor(int id, out Color value) => colors.TryGetValue(id, out value);
    public float GetFloat(int id) => floats.TryGetValue(id, out var v) ? v : 0f;
    public Color GetColor(int id) => colors.TryGetValue(id, out var v) ? v : Color.Clear;

    public void Clear()
    {
        floats.Clear();
        colors.Clear();
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(this, other)) return;
        floats.Clear();
        colors.Clear();
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
    }
}
