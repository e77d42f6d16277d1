namespace Solvane.Engine.Rendering;

/// <summary>
/// A renderer's look as named values: the properties its shader declares (floats, colours, textures), the shader
/// keywords switched on and the passes switched off. The engine's own renderers draw flat shapes and read none of
/// it; scene effects (day light, dither, fades) keep their state here, and a backend with shaders applies it.
/// </summary>
public sealed class Material
{
    private static int s_nextId;
    private readonly HashSet<string> _declared;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly HashSet<string> _passesOff = new(StringComparer.Ordinal);

    /// <param name="name">For logs.</param>
    /// <param name="properties">The properties the shader declares; only these are <see cref="HasProperty"/>.</param>
    public Material(string name, params string[] properties)
    {
        Name = name;
        _declared = new HashSet<string>(properties, StringComparer.Ordinal);
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A copy with its own identity (a renderer's own instance of a shared material).</summary>
    public Material(Material source) : this(source.Name + " (Instance)", source._declared.ToArray())
    {
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        Shader = source.Shader;
        _keywords.UnionWith(source._keywords);
        _passesOff.UnionWith(source._passesOff);
    }

    public string Name { get; }
    public int InstanceId { get; }

    /// <summary>The shader it draws with, by name (for a backend with shaders).</summary>
    public string? Shader { get; set; }

    public bool HasProperty(string name) => _declared.Contains(name);

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public Color GetColor(string name) => _colors.GetValueOrDefault(name, Color.White);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);
    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public System.Numerics.Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public void SetVector(string name, System.Numerics.Vector4 value) => _vectors[name] = value;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Switches the shader pass of a light mode on or off (all are on at first).</summary>
    public void SetShaderPassEnabled(string lightMode, bool enabled)
    {
        if (enabled) _passesOff.Remove(lightMode); else _passesOff.Add(lightMode);
    }

    public bool GetShaderPassEnabled(string lightMode) => !_passesOff.Contains(lightMode);

    public override string ToString() => $"Material#{InstanceId} '{Name}'";
}

/// <summary>Per-renderer overrides of material properties, set on a renderer without copying its material.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public bool IsEmpty => _floats.Count == 0 && _textures.Count == 0;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public bool HasTexture(string name) => _textures.ContainsKey(name);

    public void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
    }

    public void Clear()
    {
        _floats.Clear();
        _textures.Clear();
    }
}
