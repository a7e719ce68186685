using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>How a material takes part in global illumination; only recorded (the game marks emissive lamps).</summary>
[Flags]
public enum MaterialGlobalIlluminationFlags
{
    None = 0,
    RealtimeEmissive = 1,
    BakedEmissive = 2,
    EmissiveIsBlack = 4,
}

/// <summary>
/// A shader by name with named float, colour, vector and texture properties and keywords. Properties
/// never set read as the shader's defaults. Copy one with <c>new Material(source)</c>; renderers make a
/// copy per object when asked for <see cref="Renderer.Material"/>.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ColorRGBA> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private string _name;
    private string _shaderName;
    private ShaderInfo _shader;
    private int _renderQueue = -1;

    public Material(string shaderName = ShaderNames.Lit, string? name = null)
    {
        _shaderName = shaderName;
        _shader = ShaderLibrary.Find(shaderName);
        _name = name ?? shaderName;
    }

    /// <summary>A copy with the same shader, properties and keywords, and the same name.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shaderName = source._shaderName;
        _shader = source._shader;
        _name = source._name;
        _renderQueue = source._renderQueue;
        GlobalIlluminationFlags = source.GlobalIlluminationFlags;
        foreach (KeyValuePair<string, float> p in source._floats)
        {
            _floats[p.Key] = p.Value;
        }

        foreach (KeyValuePair<string, ColorRGBA> p in source._colors)
        {
            _colors[p.Key] = p.Value;
        }

        foreach (KeyValuePair<string, Vector4> p in source._vectors)
        {
            _vectors[p.Key] = p.Value;
        }

        foreach (KeyValuePair<string, Texture?> p in source._textures)
        {
            _textures[p.Key] = p.Value;
        }

        _keywords.UnionWith(source._keywords);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>One of <see cref="ShaderNames"/>; an unknown name draws with the lit shader.</summary>
    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = value;
            _shader = ShaderLibrary.Find(value);
            Version++;
        }
    }

    public ShaderInfo Shader => _shader;

    /// <summary>Bumped on every change, so the backend can cache what it sends to the GPU.</summary>
    public int Version { get; private set; }

    /// <summary>Draw order: below 2500 opaque, from 2500 up blended and drawn back to front; -1 is the shader's own.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set
        {
            _renderQueue = value;
            Version++;
        }
    }

    public bool IsTransparent => RenderQueue >= 2500;

    public MaterialGlobalIlluminationFlags GlobalIlluminationFlags { get; set; }

    /// <summary>The main colour, "_Color".</summary>
    public ColorRGBA Color
    {
        get => GetColor(ShaderLibrary.MainColor);
        set => SetColor(ShaderLibrary.MainColor, value);
    }

    /// <summary>The main texture, "_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(ShaderLibrary.MainTexture);
        set => SetTexture(ShaderLibrary.MainTexture, value);
    }

    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name) || _shader.HasProperty(name);

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) =>
        _floats.TryGetValue(name, out float v) ? v : _shader.Floats.TryGetValue(name, out float d) ? d : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, ColorRGBA value)
    {
        _colors[name] = value;
        Version++;
    }

    public ColorRGBA GetColor(string name)
    {
        if (_colors.TryGetValue(name, out ColorRGBA c))
        {
            return c;
        }

        if (_vectors.TryGetValue(name, out Vector4 v))
        {
            return new ColorRGBA(v.X, v.Y, v.Z, v.W);
        }

        return _shader.Colors.TryGetValue(name, out ColorRGBA d) ? d : ColorRGBA.Clear;
    }

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name)
    {
        if (_vectors.TryGetValue(name, out Vector4 v))
        {
            return v;
        }

        ColorRGBA c = GetColor(name);
        return new Vector4(c.R, c.G, c.B, c.A);
    }

    public void SetTexture(string name, Texture? value)
    {
        _textures[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out Texture? t) && t.IsAlive() ? t : null;

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword))
        {
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Copies every property and keyword of <paramref name="other"/> over this material's.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (KeyValuePair<string, float> p in other._floats)
        {
            _floats[p.Key] = p.Value;
        }

        foreach (KeyValuePair<string, ColorRGBA> p in other._colors)
        {
            _colors[p.Key] = p.Value;
        }

        foreach (KeyValuePair<string, Vector4> p in other._vectors)
        {
            _vectors[p.Key] = p.Value;
        }

        foreach (KeyValuePair<string, Texture?> p in other._textures)
        {
            _textures[p.Key] = p.Value;
        }

        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
        Version++;
    }
}
