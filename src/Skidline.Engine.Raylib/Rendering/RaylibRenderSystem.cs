using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using EngineCamera = Skidline.Engine.Rendering.Camera;
using EngineMaterial = Skidline.Engine.Rendering.Material;
using EngineMesh = Skidline.Engine.Rendering.Mesh;
using EngineRenderTexture = Skidline.Engine.Rendering.RenderTexture;
using EngineTexture2D = Skidline.Engine.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Skidline.Engine.Raylib.Rendering;

/// <summary>
/// Draws the world on raylib: every enabled camera by depth into its render texture or into the 3D
/// view (drawn at the quality settings' internal resolution, then stretched to the window with the
/// main camera's colour grading). Register it after the frame system so it draws between BeginDrawing
/// and the UI.
/// </summary>
public sealed unsafe partial class RaylibRenderSystem : EngineSystem
{
    public override SystemPhase Phase => SystemPhase.Render;

    // Cull mode 0 culls GL front faces: our view turns y-up/z-forward into GL's right-handed space, which flips winding.
    private const int CullGlFront = 0;
    private const int CullGlBack = 1;
    /// <summary>
    /// Share of the far plane distance used as the sky sphere's radius, which keeps it from being
    /// clipped: a far plane of 1000 gives 900.
    /// </summary>
    private const float SkyRadius = 0.9f;

    // A puff wider than this part of its distance covers enough pixels that its corners cost more than its extra triangles.
    private const float LargePuff = 0.05f;

    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineCamera> _cameras = new();
    private readonly List<ICameraRenderListener> _listeners = new();
    private readonly List<Deferred> _transparent = new();
    private readonly List<MeshRenderer> _drawnOpaque = new();
    // A cached Comparison: sorting with an IComparer makes a new delegate on every call.
    private static readonly Comparison<Deferred> FarthestFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    private readonly Stopwatch _watch = new();
    private readonly Vector4[] _pointPos = new Vector4[4];
    private readonly Vector4[] _pointColor = new Vector4[4];
    private int _pointCount;
    private readonly PointLightPicker _lightPicker = new();
    private readonly MaterialBatcher _batcher = new();
    private readonly NeutralLuts _neutralLuts = new();
    private readonly MultisampleTarget _multisample = new();
    private int _lightStamp;
    private GpuTextures _textures = null!;
    private BuiltinTextures _builtin = null!;
    private ShaderProgram _lit = null!;
    private ShaderProgram _sky = null!;
    private ShaderProgram _skyLayers = null!;
    private ShaderProgram _projector = null!;
    private Shader _grade;
    private int _gradeLut, _gradeSize, _gradeAmount;
    private int _projVP;
    private Raylib_cs.Mesh _skyMesh;
    private RenderTexture2D _view;
    private RenderTexture2D _scratch;
    private int _frame;
    private bool _loaded;
    private RenderWorld _world = null!;
    private Camera3D _dummy = new(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);

    /// <summary>Whether small opaque parts that share a material are drawn as one batch (on by default; off to compare).</summary>
    public bool BatchSmallParts { get; set; } = true;

    /// <summary>Whether a large untextured puff is drawn as the octagon round its disc rather than a square (on by default; off to compare).</summary>
    public bool TrimParticleCorners { get; set; } = true;

    /// <summary>
    /// Whether multisampling may run on a rasterizer that works on the CPU. Off by default: there it costs
    /// far more than the frame budget allows, so the quality level's samples apply on a GPU only.
    /// </summary>
    public bool MultisampleOnSoftware { get; set; }

    private bool MultisampleAllowed => MultisampleOnSoftware || !MultisampleTarget.SoftwareRenderer;

    /// <summary>Samples per pixel the 3D view was drawn with in the last frame (0: no multisampling).</summary>
    public int ViewSamples => _multisample.Samples;

    /// <summary>The window-sized 3D view of the last frame (for tests that read it back).</summary>
    public (int Width, int Height) ViewSize => (_view.Texture.Width, _view.Texture.Height);

    /// <summary>The GPU picture of a render texture a camera has drawn, for the UI to show.</summary>
    public bool TryGetTarget(EngineRenderTexture texture, out RenderTexture2D target) => _textures.TryGetTarget(texture, out target);

    protected override void OnAttached()
    {
        _world = RenderWorld.Of(Runtime);
        _textures = new GpuTextures();
        _builtin = new BuiltinTextures();
        foreach (ShaderInfo info in ShaderLibrary.All)
        {
            _programs[info.Name] = new ShaderProgram(info.Name, ShaderSources.Vertex, FragmentFor(info.Name), info);
        }

        _lit = _programs[ShaderNames.Lit];
        _sky = new ShaderProgram("Skidline/Sky", ShaderSources.SkyVertex, ShaderSources.Sky, null);
        _skyLayers = new ShaderProgram("Skidline/SkyLayers", ShaderSources.SkyVertex, ShaderSources.SkyLayers, null);
        _projector = new ShaderProgram("Skidline/Projector", ShaderSources.ProjectorVertex, ShaderSources.ProjectorFragment, ShaderLibrary.Find(ShaderNames.TransparentShadow));
        _projVP = _projector.Loc("projVP");
        _grade = RL.LoadShaderFromMemory(null, ShaderSources.Grade);
        if (_grade.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The colour-grading shader did not compile.");
        }

        _gradeLut = RL.GetShaderLocation(_grade, "lut");
        _gradeSize = RL.GetShaderLocation(_grade, "lutSize");
        _gradeAmount = RL.GetShaderLocation(_grade, "amount");
        _skyMesh = RL.GenMeshSphere(1f, 16, 24);
        _loaded = true;
    }

    protected override void OnRender()
    {
        if (!_loaded)
        {
            return;
        }

        _watch.Restart();
        _world = RenderWorld.Of(Runtime);
        _frame++;
        _textures.Frame = _frame;
        _batcher.BeginFrame();
        _textures.MipmapLimit = _world.Quality.GlobalTextureMipmapLimit;
        UploadWarmups();
        RenderStats stats = _world.LastFrame;
        stats.Clear();

        int screenW = Math.Max(1, RL.GetScreenWidth()), screenH = Math.Max(1, RL.GetScreenHeight());
        (int viewW, int viewH) = _world.Quality.ViewSize(screenW, screenH);
        EnsureTarget(ref _view, viewW, viewH);
        bool multisample = _multisample.Ensure(viewW, viewH, MultisampleAllowed ? _world.Quality.AntiAliasing : 0);

        _world.SortedCameras(_cameras);
        EngineCamera? windowGrade = null;
        bool drewWindow = false;
        foreach (EngineCamera cam in _cameras)
        {
            if (!cam.IsActiveAndEnabled)
            {
                continue;
            }

            ColorGradingEffect? fx = cam.GetComponent<ColorGradingEffect>();
            bool grade = Grades(fx);
            if (cam.TargetTexture is { } rt && rt.IsAlive())
            {
                RenderTexture2D target = _textures.Target(rt);
                if (grade)
                {
                    EnsureTarget(ref _scratch, rt.Width, rt.Height);
                    DrawCamera(cam, _scratch, stats);
                    RL.BeginTextureMode(target);
                    Blit(_scratch, new Rectangle(0, 0, rt.Width, rt.Height), fx);
                    RL.EndTextureMode();
                }
                else
                {
                    DrawCamera(cam, target, stats);
                }

                rt.RenderedFrames++;
            }
            else
            {
                DrawCamera(cam, multisample ? _multisample.AsRenderTarget() : _view, stats);
                drewWindow = true;
                if (grade)
                {
                    windowGrade = cam;
                }
            }
        }

        if (drewWindow)
        {
            if (multisample)
            {
                _multisample.ResolveInto(_view);
            }

            Blit(_view, new Rectangle(0, 0, screenW, screenH), windowGrade?.GetComponent<ColorGradingEffect>());
        }

        if (_frame % 120 == 0)
        {
            Sweep();
            _neutralLuts.Sweep();
        }

        _watch.Stop();
        stats.SubmitMilliseconds = _watch.Elapsed.TotalMilliseconds;
    }

    protected override void OnShutdown()
    {
        if (!_loaded)
        {
            return;
        }

        _loaded = false;
        foreach (GpuMesh m in _meshes.Values)
        {
            m.Dispose();
        }

        _meshes.Clear();
        _batcher.Dispose();
        foreach (ShaderProgram p in _programs.Values)
        {
            p.Dispose();
        }

        _sky.Dispose();
        _skyLayers.Dispose();
        _projector.Dispose();
        RL.UnloadShader(_grade);
        RL.UnloadMesh(_skyMesh);
        if (_view.Id != 0)
        {
            RL.UnloadRenderTexture(_view);
        }

        if (_scratch.Id != 0)
        {
            RL.UnloadRenderTexture(_scratch);
        }

        _textures.Dispose();
        _builtin.Dispose();
        _multisample.Dispose();
    }

    private static string FragmentFor(string shader) => shader switch
    {
        ShaderNames.CarPaint => ShaderSources.CarPaint,
        ShaderNames.WheelRim => ShaderSources.WheelRim,
        ShaderNames.Glow => ShaderSources.Glow,
        ShaderNames.PoliceLightBar => ShaderSources.PoliceLightBar,
        ShaderNames.TransparentShadow => ShaderSources.TransparentShadow,
        ShaderNames.Unlit => ShaderSources.Unlit,
        ShaderNames.UnlitTransparent => ShaderSources.UnlitTransparent,
        ShaderNames.Terrain => ShaderSources.Terrain,
        _ => ShaderSources.Lit,
    };

    /// <summary>
    /// Keeps the target while the size matches. Remaking it loses its picture, so this must run
    /// before anything is drawn into it for the frame.
    /// </summary>
    private static void EnsureTarget(ref RenderTexture2D target, int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h)
        {
            return;
        }

        if (target.Id != 0)
        {
            RL.UnloadRenderTexture(target);
        }

        target = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    /// <summary>True when the camera's grading changes its picture: on, with a table that is not the neutral one.</summary>
    private bool Grades(ColorGradingEffect? fx) =>
        fx is { IsActiveAndEnabled: true, LutTexture: { } lut } && fx.Amount > 0f && !_neutralLuts.IsNeutral(lut);

    /// <summary>Draws a finished picture into the current target (render textures are stored bottom-up).</summary>
    private void Blit(RenderTexture2D source, Rectangle dest, ColorGradingEffect? fx)
    {
        var src = new Rectangle(0, 0, source.Texture.Width, -source.Texture.Height);
        EngineTexture2D? lut = Grades(fx) ? fx!.LutTexture : null;
        if (lut is null)
        {
            RL.DrawTexturePro(source.Texture, src, dest, Vector2.Zero, 0f, Color.White);
            return;
        }

        RlTexture lutTex = _textures.Get(lut);
        RL.BeginShaderMode(_grade);
        float size = lut.Height;
        float amount = Math.Clamp(fx!.Amount, 0f, 1f);
        RL.SetShaderValue(_grade, _gradeSize, &size, ShaderUniformDataType.Float);
        RL.SetShaderValue(_grade, _gradeAmount, &amount, ShaderUniformDataType.Float);
        RL.SetShaderValueTexture(_grade, _gradeLut, lutTex);
        RL.DrawTexturePro(source.Texture, src, dest, Vector2.Zero, 0f, Color.White);
        RL.EndShaderMode();
    }

    private void DrawCamera(EngineCamera cam, RenderTexture2D target, RenderStats stats)
    {
        stats.Cameras++;
        _listeners.Clear();
        cam.SceneObject.GetComponents(_listeners);
        foreach (ICameraRenderListener l in _listeners)
        {
            try
            {
                l.OnPreRender(cam);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{l.GetType().Name}.OnPreRender failed: {e}");
            }
        }

        RL.BeginTextureMode(target);
        ColorRGBA bg = cam.ClearFlags == CameraClearFlags.Skybox ? _world.Environment.SkyHorizon : cam.BackgroundColor;
        if (cam.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
        {
            RL.ClearBackground(ToColor(bg));
        }

        Matrix4x4 view = cam.WorldToCameraMatrix;
        Matrix4x4 proj = cam.ProjectionMatrix;
        Vector3 camPos = cam.Transform.Position;
        Vector3 camFwd = cam.Transform.Forward;
        RL.BeginMode3D(_dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        SetSceneUniforms(camPos);
        Rlgl.SetCullFace(_world.InvertCulling ? CullGlBack : CullGlFront);
        Rlgl.EnableBackfaceCulling();

        var frustum = Frustum.FromMatrix(view * proj);
        _transparent.Clear();
        _drawnOpaque.Clear();
        _batcher.BeginCamera();
        _batcher.RecordLights(_pointPos, _pointColor, _pointCount);
        IReadOnlyList<Renderer> renderers = _world.Renderers;
        // A renderer with no far mesh uses its distance as a draw distance: that one keeps the lens's
        // reach, so the mirror still shows the trees it showed; only the choice of detail shrinks.
        float drawBias = _world.Quality.LodBias * cam.LodScale;
        float detailBias = LodBiasFor(cam);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || mr.MeshFor(camPos, mr.FarMesh is null ? drawBias : detailBias) is not { } mesh)
            {
                continue;
            }

            int layer = mr.SceneObject.Layer;
            Bounds b = mr.Bounds;
            if (!cam.IsVisible(b, layer, frustum, camPos, camFwd))
            {
                stats.CulledRenderers++;
                continue;
            }

            GpuMesh gpu = GetMesh(mesh);
            Matrix4x4 model = mr.Transform.LocalToWorldMatrix;
            if (UsePointLights(b))
            {
                _batcher.RecordLights(_pointPos, _pointColor, _pointCount);
            }

            bool any = false;
            for (int part = 0; part < gpu.PartCount; part++)
            {
                if (gpu.IsEmpty(part))
                {
                    continue;
                }

                EngineMaterial? mat = mr.GetDrawMaterial(part);
                if (mat is not null && mat.IsTransparent)
                {
                    _transparent.Add(new Deferred(mr, gpu, part, Vector3.DistanceSquared(b.Center, camPos), mat));
                    continue;
                }

                if (mat is not null && BatchSmallParts && Program(mat.ShaderName) is { } prog && MaterialBatcher.Wants(gpu, part, prog))
                {
                    _batcher.Add(gpu, part, mat, RuntimeHelpers.GetHashCode(prog), model);
                }
                else
                {
                    DrawPart(gpu.Mesh(part), gpu.Triangles(part), mat, model, stats);
                }

                any = true;
            }

            if (any)
            {
                _drawnOpaque.Add(mr);
            }

            if (mr.DrawnFrames != _frame)
            {
                mr.DrawnFrames = _frame;
            }

            mr.IsVisible = true;
        }

        DrawBatches(stats);

        // Blended passes leave the picture's alpha as the opaque world wrote it: the picture is shown
        // blended by its alpha (the mirror in the UI, the view on the window), and a ghost or a puff
        // must not let what lies behind the picture through.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, false);
        DrawProjectors(stats);

        // After the opaque world, at the far plane: only the pixels nothing covers run the sky's shader.
        if (cam.ClearFlags == CameraClearFlags.Skybox)
        {
            DrawSky(cam, camPos, stats);
        }

        if (_transparent.Count > 0)
        {
            if (_transparent.Count > 1)
            {
                _transparent.Sort(FarthestFirst);
            }

            Rlgl.DisableDepthMask();
            foreach (Deferred d in _transparent)
            {
                UsePointLights(d.Renderer.Bounds);
                DrawPart(d.Gpu.Mesh(d.Part), d.Gpu.Triangles(d.Part), d.Material, d.Renderer.Transform.LocalToWorldMatrix, stats);
            }

            Rlgl.EnableDepthMask();
        }

        DrawParticles(cam, camPos, stats);

        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.SetCullFace(CullGlBack);
        RL.EndMode3D();
        RL.EndTextureMode();

        foreach (ICameraRenderListener l in _listeners)
        {
            try
            {
                l.OnPostRender(cam);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{l.GetType().Name}.OnPostRender failed: {e}");
            }
        }
    }

    /// <summary>
    /// How far the detailed meshes reach for this camera: the lens's zoom, times how tall its picture is
    /// against the window. A small picture (the mirror) shows a car in a few pixels, so a narrow lens must
    /// not stretch its detail beyond what the main view draws at the same size on screen.
    /// </summary>
    private float LodBiasFor(EngineCamera cam)
    {
        float bias = _world.Quality.LodBias * cam.LodScale;
        if (cam.TargetTexture is null)
        {
            return bias;
        }

        float windowH = Math.Max(1, RL.GetScreenHeight());
        return bias * Math.Min(1f, cam.PixelHeight / windowH);
    }

    /// <summary>The queued small parts, one call per material and light set, in program and material order.</summary>
    private void DrawBatches(RenderStats stats)
    {
        _batcher.Sort();
        int lights = -1;
        while (_batcher.Next(out BatchMesh batch, out EngineMaterial mat, out int set))
        {
            if (set != lights)
            {
                _pointCount = _batcher.Lights(set, _pointPos, _pointColor);
                _lightStamp++;
                lights = set;
            }

            DrawPart(batch.Drawable, batch.Triangles, mat, Matrix4x4.Identity, stats);
        }

        // The picker's last choice stays what later draws compare against.
        if (lights >= 0 && lights != _batcher.LastLightSet)
        {
            _pointCount = _batcher.Lights(_batcher.LastLightSet, _pointPos, _pointColor);
            _lightStamp++;
        }
    }

    private void DrawPart(RlMesh mesh, int triangles, EngineMaterial? mat, Matrix4x4 model, RenderStats stats)
    {
        ShaderProgram prog = mat is null ? _lit : Program(mat.ShaderName);
        if (prog.LightStamp != _lightStamp)
        {
            SetPointLights(prog);
        }

        RlTexture tex = _builtin.White;
        if (mat is not null)
        {
            prog.Apply(mat);
            if (mat.MainTexture is EngineTexture2D t)
            {
                tex = _textures.Get(t);
            }
            else if (prog.Blend != BlendKind.Opaque && mat.ShaderName == ShaderNames.TransparentShadow)
            {
                tex = _builtin.Blob;
            }
        }
        else
        {
            prog.SetColor(prog.Loc(ShaderLibrary.MainColor), ColorRGBA.White);
        }

        bool additive = prog.Blend == BlendKind.Additive;
        if (additive)
        {
            RL.BeginBlendMode(BlendMode.Additive);
        }

        RL.DrawMesh(mesh, prog.MaterialWith(tex), Matrix4x4.Transpose(model));
        if (additive)
        {
            RL.EndBlendMode();
        }

        stats.DrawCalls++;
        stats.Triangles += triangles;
    }

    /// <summary>
    /// A name with no program falls back to the lit shader instead of failing.
    /// </summary>
    private ShaderProgram Program(string name) => _programs.TryGetValue(name, out ShaderProgram? p) ? p : _lit;

    /// <summary>
    /// Returns a GPU copy that matches the engine mesh. An unchanged layout needs a Refresh at
    /// most; a changed one means the old copy is disposed and built anew. Each call also stamps the
    /// frame, which keeps the copy from being swept.
    /// </summary>
    private GpuMesh GetMesh(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out GpuMesh? gpu))
        {
            if (gpu.LayoutVersion == mesh.LayoutVersion)
            {
                gpu.Refresh();
                gpu.LastUsedFrame = _frame;
                return gpu;
            }

            gpu.Dispose();
        }

        gpu = new GpuMesh(mesh) { LastUsedFrame = _frame };
        _meshes[mesh] = gpu;
        return gpu;
    }

    private void SetSceneUniforms(Vector3 camPos)
    {
        RenderEnvironment env = _world.Environment;
        Light? sun = env.Sun is { IsActiveAndEnabled: true } s ? s : null;
        IReadOnlyList<Light> lights = _world.Lights;
        for (int i = 0; i < lights.Count && sun is null; i++)
        {
            if (lights[i].Type == LightType.Directional)
            {
                sun = lights[i];
            }
        }

        // Each drawn object takes its own nearest point lights (UsePointLights before its draw).
        _lightPicker.Gather(lights, camPos, 150f);
        _pointCount = 0;
        _lightStamp++;
        Vector3 sunDir = sun is not null ? sun.Transform.Forward : env.DefaultSunDirection;
        Vector3 sunColor = sun is not null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : Vector3.One;
        float fog = env.Fog ? env.FogDensity : 0f;
        foreach (ShaderProgram p in _programs.Values)
        {
            SetScene(p, env, sunDir, sunColor, camPos, fog);
        }

        SetScene(_sky, env, sunDir, sunColor, camPos, fog);
        if (env.SkyTexture is not null)
        {
            SetScene(_skyLayers, env, sunDir, sunColor, camPos, fog);
        }
    }

    private void SetScene(ShaderProgram p, RenderEnvironment env, Vector3 sunDir, Vector3 sunColor, Vector3 camPos, float fog)
    {
        p.SetVec3(p.SunDir, sunDir);
        p.SetVec3(p.SunColor, sunColor);
        p.SetVec3(p.ViewPos, camPos);
        p.SetVec3(p.SkyZenith, Rgb(env.SkyZenith));
        p.SetVec3(p.SkyHorizon, Rgb(env.SkyHorizon));
        p.SetVec3(p.SkyGround, Rgb(env.SkyGround));
        p.SetVec3(p.FogColor, Rgb(env.FogColor));
        p.SetFloat(p.FogDensity, fog);
        p.SetFloat(p.AmbientK, env.AmbientIntensity);
        p.SetFloat(p.ReflK, env.ReflectionIntensity);
        SetPointLights(p);
    }

    private void SetPointLights(ShaderProgram p)
    {
        p.SetVec4Array(p.PointPos, _pointPos);
        p.SetVec4Array(p.PointColor, _pointColor);
        p.SetInt(p.PointCount, _pointCount);
        // Records that this program is up to date, so DrawPart skips the upload until the stamp
        // rises again.
        p.LightStamp = _lightStamp;
    }

    /// <summary>Chooses the point lights nearest to a drawn object; the uniforms follow in DrawPart when the choice changed.</summary>
    /// <returns>whether the choice changed</returns>
    private bool UsePointLights(Bounds b)
    {
        if (!_lightPicker.Pick(b.Center, b.Radius))
        {
            return false;
        }

        ReadOnlySpan<Light?> chosen = _lightPicker.Chosen;
        Array.Clear(_pointPos);
        Array.Clear(_pointColor);
        for (int i = 0; i < chosen.Length; i++)
        {
            Light l = chosen[i]!;
            _pointPos[i] = new Vector4(l.Transform.Position, l.Range);
            _pointColor[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1f);
        }

        _pointCount = chosen.Length;
        _lightStamp++;
        return true;
    }

    private void DrawSky(EngineCamera cam, Vector3 camPos, RenderStats stats)
    {
        float r = cam.FarClipPlane * SkyRadius;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Matrix4x4 model = Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(camPos);
        RL.DrawMesh(_skyMesh, SkyMaterial(), Matrix4x4.Transpose(model));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        stats.DrawCalls++;
        stats.Triangles += _skyMesh.TriangleCount;
    }

    private Raylib_cs.Material SkyMaterial() => _world.Environment.SkyTexture is { } clouds && clouds.IsAlive()
        ? _skyLayers.MaterialWith(_textures.Get(clouds))
        : _sky.MaterialWith(_builtin.White);

    /// <summary>
    /// Draws the surfaces each projector reaches a second time with the projector shader. Every hit
    /// mesh part costs another draw call, which is why layer and bounds are tested first.
    /// </summary>
    private void DrawProjectors(RenderStats stats)
    {
        IReadOnlyList<Projector> projectors = _world.Projectors;
        if (projectors.Count == 0 || _drawnOpaque.Count == 0)
        {
            return;
        }

        Rlgl.DisableDepthMask();
        for (int pi = 0; pi < projectors.Count; pi++)
        {
            Projector pj = projectors[pi];
            EngineMaterial? mat = pj.Material;
            if (mat is null || !mat.IsAlive())
            {
                continue;
            }

            Core.Transform t = pj.Transform;
            Matrix4x4 pView = Projection.WorldToCamera(t.Position, t.Rotation);
            // Keeps near above zero and far beyond near: both given as 0 become 0.01 and 0.02,
            // which avoids a division by zero in the projection.
            float near = Math.Max(0.01f, pj.NearClipPlane), far = Math.Max(near + 0.01f, pj.FarClipPlane);
            Matrix4x4 pProj = pj.Orthographic
                ? Projection.Orthographic(pj.OrthographicSize, pj.AspectRatio, near, far)
                : Projection.Perspective(pj.FieldOfView, pj.AspectRatio, near, far);
            Matrix4x4 vp = pView * pProj;
            var box = Frustum.FromMatrix(vp);
            _projector.Apply(mat);
            // OpenGL writes a uniform to the program in use, so the projector's program is bound
            // before its matrix is set.
            Rlgl.EnableShader(_projector.Shader.Id);
            RL.SetShaderValueMatrix(_projector.Shader, _projVP, Matrix4x4.Transpose(vp));
            // The material's shadow texture comes first, then its main texture, then the built-in
            // blob.
            RlTexture tex = mat.GetTexture("_ShadowTex") is EngineTexture2D st ? _textures.Get(st)
                : mat.MainTexture is EngineTexture2D mt ? _textures.Get(mt) : _builtin.Blob;
            foreach (MeshRenderer r in _drawnOpaque)
            {
                if (!pj.Receives(r.SceneObject.Layer))
                {
                    continue;
                }

                Bounds b = r.Bounds;
                // Tests the renderer's bounding sphere against the projector's volume, so a mesh
                // near the edge may still be redrawn.
                if (!box.IntersectsSphere(b.Center, b.Radius))
                {
                    continue;
                }

                GpuMesh gpu = GetMesh(r.Mesh!);
                Matrix4x4 model = Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix);
                for (int part = 0; part < gpu.PartCount; part++)
                {
                    if (!gpu.IsEmpty(part))
                    {
                        RL.DrawMesh(gpu.Mesh(part), _projector.MaterialWith(tex), model);
                        stats.DrawCalls++;
                        stats.Triangles += gpu.Triangles(part);
                    }
                }
            }
        }

        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(EngineCamera cam, Vector3 camPos, RenderStats stats)
    {
        IReadOnlyList<ParticleSystem> systems = _world.ParticleSystems;
        if (systems.Count == 0)
        {
            return;
        }

        Vector3 right = cam.Transform.Right;
        Vector3 up = cam.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        // One batch for all systems: a new draw only where the texture or the blend changes (rlgl splits
        // its batch by texture itself), not a flush per system.
        bool additiveOn = false;
        uint boundTexture = uint.MaxValue;
        // Indexed: a foreach over the read-only list interface would box its enumerator every frame.
        for (int si = 0; si < systems.Count; si++)
        {
            ParticleSystem ps = systems[si];
            if (ps.ParticleCount == 0 || !Layers.Contains(cam.CullingMask, ps.SceneObject.Layer))
            {
                continue;
            }

            float limit = cam.GetLayerCullDistance(ps.SceneObject.Layer);
            if (limit > 0f && Vector3.Distance(ps.Transform.Position, camPos) > limit)
            {
                continue;
            }

            RlTexture tex = ps.Texture is { } t ? _textures.Get(t) : _builtin.Puff;
            bool additive = ps.Blend == BlendKind.Additive;
            if (additive != additiveOn)
            {
                if (additive)
                {
                    RL.BeginBlendMode(BlendMode.Additive);
                }
                else
                {
                    RL.EndBlendMode();
                }

                additiveOn = additive;
                boundTexture = uint.MaxValue;
            }

            if (tex.Id != boundTexture)
            {
                Rlgl.SetTexture(tex.Id);
                boundTexture = tex.Id;
                stats.DrawCalls++;
            }

            bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            Matrix4x4 toWorld = ps.Transform.LocalToWorldMatrix;
            ReadOnlySpan<Particle> particles = ps.Particles;
            bool round = TrimParticleCorners && ps.Texture is null;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly Particle p = ref particles[i];
                Vector3 c = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                Vector3 rx = right * (p.Size * 0.5f), uy = up * (p.Size * 0.5f);
                ColorRGBA col = ps.ColorOf(p);
                if (round && p.Size > Vector3.Distance(c, camPos) * LargePuff)
                {
                    Octagon(c, rx, uy, col);
                    continue;
                }

                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(ToByte(col.R), ToByte(col.G), ToByte(col.B), ToByte(col.A));
                Vertex(c - rx + uy, 0, 0);
                Vertex(c - rx - uy, 0, 1);
                Vertex(c + rx - uy, 1, 1);
                Vertex(c + rx + uy, 1, 0);
                Rlgl.End();
            }

            stats.Triangles += particles.Length * 2;
        }

        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (additiveOn)
        {
            RL.EndBlendMode();
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// A puff as the octagon round its disc: the built-in puff is clear outside the disc, so the quad's
    /// corners only cost fill, which a large puff near the camera pays over much of the picture.
    /// </summary>
    private static void Octagon(Vector3 c, Vector3 rx, Vector3 uy, ColorRGBA col)
    {
        const float A = 0.41421356f; // tan 22.5°: where the octagon's sides meet the square's
        Rlgl.CheckRenderBatchLimit(12);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ToByte(col.R), ToByte(col.G), ToByte(col.B), ToByte(col.A));
        PuffVertex(c, rx, uy, -A, 1);
        PuffVertex(c, rx, uy, -1, A);
        PuffVertex(c, rx, uy, 1, A);
        PuffVertex(c, rx, uy, A, 1);

        PuffVertex(c, rx, uy, -1, A);
        PuffVertex(c, rx, uy, -1, -A);
        PuffVertex(c, rx, uy, 1, -A);
        PuffVertex(c, rx, uy, 1, A);

        PuffVertex(c, rx, uy, -1, -A);
        PuffVertex(c, rx, uy, -A, -1);
        PuffVertex(c, rx, uy, A, -1);
        PuffVertex(c, rx, uy, 1, -A);
        Rlgl.End();
    }

    /// <summary>A point of a puff at (x, y) in −1 … 1 of its half-size, with the matching place on the texture.</summary>
    private static void PuffVertex(Vector3 c, Vector3 rx, Vector3 uy, float x, float y) =>
        Vertex(c + (rx * x) + (uy * y), 0.5f + (x * 0.5f), 0.5f - (y * 0.5f));

    private static void Vertex(Vector3 p, float u, float v)
    {
        // rlgl attaches the current texture coordinate to a vertex when the vertex is issued, so
        // it has to be set first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void Sweep()
    {
        // Removing while enumerating is allowed for a dictionary and needs no list of what to drop (that
        // list grew to a thousand entries the first time a scene's meshes aged out).
        foreach (KeyValuePair<EngineMesh, GpuMesh> p in _meshes)
        {
            // Runs on every 120th frame, so removal can come later than the limit: a mesh last
            // used in frame 100 survives frame 600 and goes in frame 720.
            if (p.Key.IsDestroyed || _frame - p.Value.LastUsedFrame > 600)
            {
                _meshes.Remove(p.Key);
                p.Value.Dispose();
            }
        }

        _textures.Sweep();
    }

    private static Vector3 Rgb(ColorRGBA c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Rounds to the nearest step and clamps: 0.25 gives 64, and a colour brighter than 1 stays at
    /// 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    private static Color ToColor(ColorRGBA c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// One transparent part waiting for its turn, with its material already looked up. The squared
    /// distance sorts the same as the real one and saves a square root.
    /// </summary>
    private readonly record struct Deferred(MeshRenderer Renderer, GpuMesh Gpu, int Part, float DistanceSquared, EngineMaterial Material);
}
