/*
 * Compiles one shader through raylib and keeps what drawing with it needs: a material, uniform
 * locations and the property lists from its ShaderInfo. The constructor does all the name lookups
 * for these, so Apply only walks stored name and location pairs and sends values through the
 * setters. A location of -1 means the program has no such uniform, and the setters skip it.
 * Construction, uniform calls and Dispose all need the live GL context.
 */
using System.Numerics;
using Raylib_cs;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Skidline.Engine.Raylib.Rendering;

/// <summary>A compiled shader with its raylib material and the locations of its named properties and scene uniforms.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    /// <summary>
    /// Holds just the properties whose uniform exists in the linked program, so each Loc here is 0
    /// or more.
    /// </summary>
    private readonly (string Name, int Loc)[] _floats;
    private readonly (string Name, int Loc)[] _colors;
    private readonly (string Keyword, int Loc)[] _keywords;
    /// <summary>
    /// A struct whose Maps field points to native memory: copies share the same map array, which
    /// Dispose frees.
    /// </summary>
    private RlMaterial _material;
    private bool _disposed;

    public ShaderProgram(string name, string vertex, string fragment, ShaderInfo? info)
    {
        Name = name;
        // Compares source text, so a vertex stage that differs by a single character gives false
        // even if it transforms vertices the same way.
        WorldSpaceVertices = ReferenceEquals(vertex, ShaderSources.Vertex) || vertex == ShaderSources.Vertex;
        Shader = RL.LoadShaderFromMemory(vertex, fragment);
        // raylib can answer a failed compile with its default shader instead of an error, so that
        // id counts as failure too. Checking before the material is loaded means the throw leaves
        // no map array to free.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault() || Shader.Locs == null)
        {
            throw new InvalidOperationException($"The shader '{name}' did not compile (see the raylib warnings above).");
        }

        _material = RL.LoadMaterialDefault();
        _material.Shader = Shader;
        Info = info;
        // Locations of 3, -1 and 5 leave two entries. A null info gives empty lists, so Apply then
        // sends nothing.
        _floats = info is null ? [] : info.Floats.Keys.Select(k => (k, Loc(k))).Where(p => p.Item2 >= 0).ToArray();
        _colors = info is null ? [] : info.Colors.Keys.Select(k => (k, Loc(k))).Where(p => p.Item2 >= 0).ToArray();
        _keywords = info is null ? [] : info.Keywords.Select(k => (k, Loc(k))).Where(p => p.Item2 >= 0).ToArray();
        SunDir = Loc("sunDir");
        SunColor = Loc("sunColor");
        ViewPos = Loc("viewPos");
        SkyZenith = Loc("skyZenith");
        SkyHorizon = Loc("skyHorizon");
        SkyGround = Loc("skyGround");
        FogColor = Loc("fogColor");
        FogDensity = Loc("fogDensity");
        AmbientK = Loc("ambientK");
        ReflK = Loc("reflK");
        PointPos = Loc("pointPos");
        PointColor = Loc("pointColor");
        PointCount = Loc("pointCount");
    }

    public string Name { get; }

    /// <summary>
    /// The program uses the shared vertex stage, which reads positions, normals, one set of texture
    /// coordinates and colours through the model matrix only: parts already in world space draw the same.
    /// </summary>
    public bool WorldSpaceVertices { get; }

    public Shader Shader { get; }

    public ShaderInfo? Info { get; }

    public BlendKind Blend => Info?.Blend ?? BlendKind.Opaque;

    public int SunDir { get; }

    public int SunColor { get; }

    public int ViewPos { get; }

    public int SkyZenith { get; }

    public int SkyHorizon { get; }

    public int SkyGround { get; }

    public int FogColor { get; }

    public int FogDensity { get; }

    public int AmbientK { get; }

    public int ReflK { get; }

    public int PointPos { get; }

    public int PointColor { get; }

    public int PointCount { get; }

    /// <summary>Which choice of point lights the program's uniforms hold.</summary>
    public int LightStamp { get; set; } = -1;

    /// <summary>The material to draw with, its first map bound to <paramref name="texture"/>.</summary>
    public RlMaterial MaterialWith(Raylib_cs.Texture2D texture)
    {
        // This writes into the shared map array, so a material returned earlier changes its
        // texture as well. Draw with one result before asking for the next.
        _material.Maps[0].Texture = texture;
        _material.Maps[0].Color = Color.White;
        return _material;
    }

    public int Loc(string uniform) => RL.GetShaderLocation(Shader, uniform);

    /// <summary>Sends the material's properties and keywords (unset ones as the shader's defaults).</summary>
    public void Apply(Engine.Rendering.Material m)
    {
        foreach ((string name, int loc) in _floats)
        {
            SetFloat(loc, m.GetFloat(name));
        }

        foreach ((string name, int loc) in _colors)
        {
            SetColor(loc, m.GetColor(name));
        }

        foreach ((string keyword, int loc) in _keywords)
        {
            // Keywords are float uniforms switched at run time, 1 for on and 0 for off, not
            // separately compiled variants.
            SetFloat(loc, m.IsKeywordEnabled(keyword) ? 1f : 0f);
        }
    }

    public void SetFloat(int loc, float v)
    {
        if (loc >= 0)
        {
            RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
        }
    }

    public void SetInt(int loc, int v)
    {
        if (loc >= 0)
        {
            RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int);
        }
    }

    public void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
        }
    }

    public void SetColor(int loc, ColorRGBA c)
    {
        if (loc >= 0)
        {
            var v = new Vector4(c.R, c.G, c.B, c.A);
            RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);
        }
    }

    public void SetVec4Array(int loc, Span<Vector4> values)
    {
        if (loc >= 0)
        {
            fixed (Vector4* p = values)
            {
                // The count is in vectors, not floats: a span of 4 sends 16 floats. The pointer is
                // needed only during the call, so the pin can end right after it.
                RL.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, values.Length);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set before the native frees, so a second Dispose returns early and cannot free the same
        // memory twice.
        _disposed = true;

        // The material's maps belong to raylib; unloading the material would also unload its textures.
        RL.UnloadShader(Shader);
        // raylib allocated this array in LoadMaterialDefault, so raylib's own allocator has to
        // release it.
        RL.MemFree(_material.Maps);
    }
}
