using System.Numerics;
using Raylib_cs;

namespace CityDrive.Engine;

/// <summary>
/// Draws the 3D scene with raylib: shadow map from the sun, sky, lit surfaces with fog, transparent surfaces last,
/// into a smaller target when the render scale is below 1. Runs only in the window host, which owns one for its
/// window: the GPU resources and the per-frame lists live as long as the window does.
/// </summary>
internal sealed class SceneRenderer
{
    private int _shadowMapSize;
    private const int ShadowSlot = 10;

    private struct DrawItem
    {
        public Raylib_cs.Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public float Distance;
    }

    private bool _loaded;
    private Raylib_cs.Material _litMaterial;
    private Raylib_cs.Material _depthMaterial;
    // Instanced twins of the lit and depth shaders: many copies of one mesh (traffic wheels, bodies) in one draw.
    private Raylib_cs.Material _litInstanced;
    private Raylib_cs.Material _depthInstanced;
    private bool _litInstOk, _depthInstOk;
    private Locations _litInst;
    // Twins of the lit pair without the mirror term, for the (most) materials that reflect nothing.
    private Raylib_cs.Material _matteMaterial, _matteInstanced;
    private bool _matteOk, _matteInstOk;
    private Locations _matte, _matteInst;
    private Shader _sky;
    private bool _litOk, _depthOk, _skyOk, _shadowOk;
    private uint _shadowFbo, _shadowTex;
    private RenderTexture2D _sceneTarget;
    private bool _hasSceneTarget;
    private long _frame;
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<DrawItem> _casters = new();
    private readonly Material _fallbackMaterial = new("default") { MainColor = new Color(0.8f, 0.8f, 0.8f) };

    private Locations _lit;
    private SkyLocations _skyLoc;

    private struct Locations
    {
        public int LightVp, NormalOffset, SunDirection, SunColor, Ambient, AmbientGround, CameraPosition, FogStart, FogEnd,
            FogOn, FogColor, SkyTop, SkyHorizon, ShadowMap, ShadowsOn, ShadowStrength, ShadowTexel, ShadowFade, ReflectionsOn;
    }

    private struct SkyLocations
    {
        public int Resolution, Right, Up, Forward, TanHalf, Aspect, SkyTop, SkyHorizon, FogColor, FogOn;
    }

    public int DrawCalls { get; private set; }

    /// <summary>Draws of the last frame that went into the shadow map.</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>Vertices handed to the GPU in the last frame, shadow pass included.</summary>
    public long VerticesSubmitted { get; private set; }

    /// <summary>Renderers looked at by culling in the last frame (those of the grid cells near and in view).</summary>
    public int RenderersVisited { get; private set; }

    /// <summary>Renderers whose transform the grid looked at for a move in the last frame (trees that changed).</summary>
    public int RenderersChecked { get; private set; }

    /// <summary>Grid cells looked at in the last frame.</summary>
    public int CellsVisited { get; private set; }

    private long _drawCallsTotal, _shadowDrawsTotal, _verticesTotal, _visitedTotal, _visibleTotal, _checkedTotal, _cellsTotal;
    private long _shadowVerticesTotal, _mergedVerticesTotal, _occludedTotal, _occluderBoxesTotal, _facingAwayTotal;

    // Where the scene's CPU time goes, summed over the frames: culling, the shadow pass, the lit pass (merging
    // on the CPU apart), and the rest (sky, transparent, the scaled target's blit and flush).
    private double _collectMs, _shadowMs, _litMs, _mergeMs, _restMs;
    private long _shadowVertices, _mergedVertices;

    // The rasterizer threads' clock at the end of the report's warm-up, and the frames drawn then.
    private double _rasterCpuAtWarmup = -1;
    private long _framesAtWarmup;

    /// <summary>Frames left out of the means of the report's frame parts; the rasterizer's figure starts after them too.</summary>
    private const int WarmupFrames = 30;

    // Read again when the window closes, while the threads still run (the report is written after).
    private double _rasterCpuAtClose;
    private long _framesAtClose;

    private double RasterCpuMsMean()
    {
        if (_loaded) SampleRasterClockAtClose();
        long n = _framesAtClose - _framesAtWarmup;
        if (_rasterCpuAtWarmup < 0 || n <= 0) return 0;
        return Math.Round((_rasterCpuAtClose - _rasterCpuAtWarmup) / n, 2);
    }

    private void SampleRasterClockAtClose()
    {
        _rasterCpuAtClose = RasterClock.CpuMs();
        _framesAtClose = _cpuFrames;
    }

    /// <summary>Means per drawn frame since the window opened, for the run report.</summary>
    public Dictionary<string, object> FrameMeans()
    {
        double k = _cpuFrames == 0 ? 0 : 1.0 / _cpuFrames;
        return new Dictionary<string, object>
        {
            ["drawCallsMean"] = Math.Round(_drawCallsTotal * k, 1),
            ["shadowDrawCallsMean"] = Math.Round(_shadowDrawsTotal * k, 1),
            ["verticesMean"] = Math.Round(_verticesTotal * k),
            ["renderersVisitedMean"] = Math.Round(_visitedTotal * k, 1),
            ["visibleRenderersMean"] = Math.Round(_visibleTotal * k, 1),
            ["renderersCheckedMean"] = Math.Round(_checkedTotal * k, 1),
            ["cellsVisitedMean"] = Math.Round(_cellsTotal * k, 1),
            ["shadowVerticesMean"] = Math.Round(_shadowVerticesTotal * k),
            ["mergedVerticesMean"] = Math.Round(_mergedVerticesTotal * k),
            ["occludedMean"] = Math.Round(_occludedTotal * k, 1),
            ["occluderBoxesMean"] = Math.Round(_occluderBoxesTotal * k, 1),
            ["facingAwayMean"] = Math.Round(_facingAwayTotal * k, 1),
            ["collectMsMean"] = Math.Round(_collectMs * k, 2),
            ["shadowPassMsMean"] = Math.Round(_shadowMs * k, 2),
            ["litPassMsMean"] = Math.Round(_litMs * k, 2),
            ["mergeMsMean"] = Math.Round(_mergeMs * k, 2),
            ["restMsMean"] = Math.Round(_restMs * k, 2),
            ["rasterCpuMsMean"] = RasterCpuMsMean(),

        };
    }

    public int VisibleRenderers { get; private set; }

    /// <summary>Time spent on this side of the driver in the last frame, in milliseconds.</summary>
    public double CpuMs { get; private set; }

    private double _cpuMsTotal;
    private long _cpuFrames;

    /// <summary>Mean of <see cref="CpuMs"/> over every frame drawn since the window opened.</summary>
    public double CpuMsMean => _cpuFrames == 0 ? 0 : _cpuMsTotal / _cpuFrames;

    /// <summary>Whether the last frame drew a shadow map.</summary>
    public bool ShadowsDrawn { get; private set; }

    public unsafe void Load()
    {
        if (_loaded) return;
        _loaded = true;
        _cpuMsTotal = 0;
        _cpuFrames = 0;
        _drawCallsTotal = _shadowDrawsTotal = _verticesTotal = _visitedTotal = _visibleTotal = _checkedTotal = _cellsTotal = 0;
        _shadowVerticesTotal = _mergedVerticesTotal = _occludedTotal = _occluderBoxesTotal = _facingAwayTotal = 0;
        _collectMs = _shadowMs = _litMs = _mergeMs = _restMs = 0;
        _rasterCpuAtWarmup = -1;
        _litOk = LoadLit(true, Shaders.LitVertex, Shaders.LitFragment, false, "lit", "surfaces are drawn in plain colours", out _litMaterial, out _lit);
        _litInstOk = LoadLit(_litOk, Shaders.LitInstancedVertex, Shaders.LitFragment, true, "instanced lit", "copies are drawn one by one", out _litInstanced, out _litInst);
        _matteOk = LoadLit(_litOk, Shaders.LitVertex, Shaders.MatteFragment, false, "matte", "every surface runs the reflective one", out _matteMaterial, out _matte);
        _matteInstOk = LoadLit(_litInstOk, Shaders.LitInstancedVertex, Shaders.MatteFragment, true, "instanced matte", "copies run the reflective one", out _matteInstanced, out _matteInst);
        _depthMaterial = Raylib.LoadMaterialDefault();
        var depth = LoadChecked(Shaders.DepthVertex, Shaders.DepthFragment, "shadow depth", "shadows are off");
        if (depth is { } d)
        {
            _depthOk = true;
            _depthMaterial.Shader = d;
        }
        _depthInstanced = Raylib.LoadMaterialDefault();
        if (_depthOk && LoadChecked(Shaders.DepthInstancedVertex, Shaders.DepthFragment, "instanced shadow depth", "copies are drawn one by one") is { } di)
        {
            _depthInstOk = true;
            _depthInstanced.Shader = di;
            di.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(di, "instanceTransform");
        }
        LoadSky();
        if (_litOk && _depthOk) CreateShadowMap();
        _grid = new RenderGrid();
    }

    /// <summary>A lit material from one shader pair; the default material (false) when not wanted or it did not build.</summary>
    private unsafe bool LoadLit(bool wanted, string vertex, string fragment, bool instanced, string what, string fallback, out Raylib_cs.Material material, out Locations locations)
    {
        material = Raylib.LoadMaterialDefault();
        locations = default;
        if (!wanted || LoadChecked(vertex, fragment, what, fallback) is not { } shader) return false;
        material.Shader = shader;
        // DrawMesh uploads the specular map colour when this location exists: it carries the emission.
        shader.Locs[(int)ShaderLocationIndex.ColorSpecular] = Raylib.GetShaderLocation(shader, "emission");
        // The window library feeds the instance transforms to the attribute at the model-matrix slot.
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        locations = LitLocations(shader);
        return true;
    }

    private Locations LitLocations(Shader l) => new()
    {
        LightVp = Raylib.GetShaderLocation(l, "lightVP"),
        NormalOffset = Raylib.GetShaderLocation(l, "normalOffset"),
        SunDirection = Raylib.GetShaderLocation(l, "sunDirection"),
        SunColor = Raylib.GetShaderLocation(l, "sunColor"),
        Ambient = Raylib.GetShaderLocation(l, "ambientColor"),
        AmbientGround = Raylib.GetShaderLocation(l, "ambientGround"),
        CameraPosition = Raylib.GetShaderLocation(l, "cameraPosition"),
        FogStart = Raylib.GetShaderLocation(l, "fogStart"),
        FogEnd = Raylib.GetShaderLocation(l, "fogEnd"),
        FogOn = Raylib.GetShaderLocation(l, "fogOn"),
        FogColor = Raylib.GetShaderLocation(l, "fogColor"),
        SkyTop = Raylib.GetShaderLocation(l, "skyTop"),
        SkyHorizon = Raylib.GetShaderLocation(l, "skyHorizon"),
        ShadowMap = Raylib.GetShaderLocation(l, "shadowMap"),
        ShadowsOn = Raylib.GetShaderLocation(l, "shadowsOn"),
        ShadowStrength = Raylib.GetShaderLocation(l, "shadowStrength"),
        ShadowTexel = Raylib.GetShaderLocation(l, "shadowTexel"),
        ShadowFade = Raylib.GetShaderLocation(l, "shadowFade"),
        ReflectionsOn = Raylib.GetShaderLocation(l, "reflectionsOn"),
    };

    private void LoadSky()
    {
        var sky = LoadChecked(Shaders.SkyVertex, Shaders.SkyFragment, "sky", "the sky is a plain gradient");
        if (sky is { } s)
        {
            _skyOk = true;
            _sky = s;
            _skyLoc = new SkyLocations
            {
                Resolution = Raylib.GetShaderLocation(s, "resolution"),
                Right = Raylib.GetShaderLocation(s, "camRight"),
                Up = Raylib.GetShaderLocation(s, "camUp"),
                Forward = Raylib.GetShaderLocation(s, "camForward"),
                TanHalf = Raylib.GetShaderLocation(s, "tanHalfFov"),
                Aspect = Raylib.GetShaderLocation(s, "aspect"),
                SkyTop = Raylib.GetShaderLocation(s, "skyTop"),
                SkyHorizon = Raylib.GetShaderLocation(s, "skyHorizon"),
                FogColor = Raylib.GetShaderLocation(s, "fogColor"),
                FogOn = Raylib.GetShaderLocation(s, "fogOn"),
            };
        }
    }

    public void Unload()
    {
        if (!_loaded) return;
        SampleRasterClockAtClose();
        GpuMeshCache.Clear();
        Raylib.UnloadMaterial(_litMaterial);
        Raylib.UnloadMaterial(_depthMaterial);
        Raylib.UnloadMaterial(_litInstanced);
        Raylib.UnloadMaterial(_matteMaterial);
        Raylib.UnloadMaterial(_matteInstanced);
        Raylib.UnloadMaterial(_depthInstanced);
        if (_skyOk) Raylib.UnloadShader(_sky);
        _grid?.Stop();
        _grid = null;
        foreach (var list in _litMerged.Values)
            foreach (var b in list) b.Unload();
        _litMerged.Clear();
        foreach (var b in _shadowMerged) b.Unload();
        _shadowMerged.Clear();
        ReleaseShadowMap();
        if (_hasSceneTarget) Raylib.UnloadRenderTexture(_sceneTarget);
        _hasSceneTarget = false;
        _loaded = _litOk = _depthOk = _skyOk = _shadowOk = _litInstOk = _depthInstOk = _matteOk = _matteInstOk = false;
    }

    private void ReleaseShadowMap()
    {
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        _shadowFbo = _shadowTex = 0;
        _shadowOk = false;
    }

    /// <summary>A compiled shader, or none (logged) when it did not compile or link: raylib then hands back the default one.</summary>
    private static Shader? LoadChecked(string vs, string fs, string what, string fallback)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return shader;
        Log.Error($"the {what} shader did not compile; {fallback}");
        return null;
    }

    private void CreateShadowMap()
    {
        _shadowMapSize = RenderSettings.ShadowResolution;
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowTex = Rlgl.LoadTextureDepth(_shadowMapSize, _shadowMapSize, false);
        if (_shadowFbo == 0 || _shadowTex == 0)
        {
            Log.Error("shadow map could not be created; shadows are off");
            return;
        }
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _shadowOk = Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!_shadowOk) Log.Error("shadow map framebuffer is incomplete; shadows are off");
    }

    /// <summary>
    /// Culls and sorts the next frame's scene on the CPU ahead of <see cref="Draw"/>, which then only sends it: the host
    /// calls this while the rasterizer still draws the frame before. A draw with other arguments prepares afresh.
    /// </summary>
    public void Prepare(Camera? camera, int screenW, int screenH, float renderScale)
    {
        if (!_loaded) Load();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        PrepareScene(camera, screenW, screenH, renderScale);
        _prepareMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Draws the scene seen by <paramref name="camera"/> (or just the sky without one) onto the screen.</summary>
    public void Draw(Camera? camera, int screenW, int screenH, float renderScale)
    {
        if (!_loaded) Load();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var p = _prep;
            if (!p.Ready || !ReferenceEquals(p.Camera, camera) || p.ScreenW != screenW || p.ScreenH != screenH || p.RenderScale != renderScale)
            {
                _prepareMs = 0;
                PrepareScene(camera, screenW, screenH, renderScale);
            }
            DrawPrepared(screenW, screenH);
        }
        finally
        {
            _prep.Ready = false;
            CpuMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds + _prepareMs;
            _prepareMs = 0;
            _cpuMsTotal += CpuMs;
            _cpuFrames++;
            if (_cpuFrames == WarmupFrames)
            {
                _rasterCpuAtWarmup = RasterClock.CpuMs();
                _framesAtWarmup = _cpuFrames;
            }
            _drawCallsTotal += DrawCalls;
            _shadowDrawsTotal += ShadowDrawCalls;
            _verticesTotal += VerticesSubmitted;
            _visitedTotal += RenderersVisited;
            _visibleTotal += VisibleRenderers;
            _checkedTotal += RenderersChecked;
            _cellsTotal += CellsVisited;
            _shadowVerticesTotal += _shadowVertices;
            _mergedVerticesTotal += _mergedVertices;
            _occludedTotal += Occluded;
            _occluderBoxesTotal += OccluderBoxes;
            _facingAwayTotal += FacingAway;
        }
    }

    /// <summary>What <see cref="PrepareScene"/> worked out for the frame it culled.</summary>
    private struct PreparedFrame
    {
        public bool Ready, Scaled, Shadows;
        public Camera? Camera;
        public int ScreenW, ScreenH, W, H;
        public float RenderScale, Aspect, Far, TexelWorld;
        public Vector3 CamPos, SunDir;
        public Quaternion CamRot;
        public Light? Sun;
        public Matrix4x4 View, Proj, LightView, LightProj;
    }

    private PreparedFrame _prep;
    private double _prepareMs;

    private void PrepareScene(Camera? camera, int screenW, int screenH, float renderScale)
    {
        _frame++;
        if (_frame % 120 == 0) GpuMeshCache.EvictUnused(_frame);
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        VerticesSubmitted = 0;
        RenderersVisited = 0;
        VisibleRenderers = 0;
        _shadowVertices = _mergedVertices = 0;
        _opaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        ref var p = ref _prep;
        p = new PreparedFrame { Ready = true, Camera = camera, ScreenW = screenW, ScreenH = screenH, RenderScale = renderScale };
        if (camera == null) return;

        p.Scaled = renderScale < 0.999f;
        p.W = screenW;
        p.H = screenH;
        if (p.Scaled)
        {
            p.W = Math.Max(16, (int)(screenW * renderScale));
            p.H = Math.Max(16, (int)(screenH * renderScale));
        }

        var camPos = p.CamPos = camera.Transform.Position;
        var camRot = p.CamRot = camera.Transform.Rotation;
        float aspect = p.Aspect = (float)screenW / Math.Max(1, screenH);
        float far = p.Far = MathF.Max(camera.NearClip + 0.01f, MathF.Min(camera.FarClip, RenderSettings.DrawDistance));
        var view = p.View = RenderMath.View(camPos, camRot);
        var proj = p.Proj = RenderMath.Perspective(camera.FieldOfView, aspect, camera.NearClip, far);
        var frustum = new Frustum(view * proj);

        if (_litOk && _depthOk && _shadowMapSize != RenderSettings.ShadowResolution)
        {
            ReleaseShadowMap();
            CreateShadowMap();
        }
        var sun = p.Sun = RenderRegistry.Sun();
        bool shadows = p.Shadows = _shadowOk && sun != null && sun.Shadows == LightShadows.Hard && sun.ShadowStrength > 0f;
        Matrix4x4 lightView = Matrix4x4.Identity, lightProj = Matrix4x4.Identity;
        float texelWorld = 0f;
        var sunDir = sun != null ? MathUtil.NormalizeSafe(sun.Transform.Forward) : -Vector3.UnitY;
        if (sunDir == Vector3.Zero) sunDir = -Vector3.UnitY;
        p.SunDir = sunDir;
        if (shadows) texelWorld = FitShadow(camPos, camRot, sunDir, out lightView, out lightProj);
        p.TexelWorld = texelWorld;
        p.LightView = lightView;
        p.LightProj = lightProj;
        var lightFrustum = new Frustum(lightView * lightProj);

        float radiansPerPixel = 2f * MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad) / Math.Max(1, screenH);
        long tc = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawOccluders(view, proj, camera.NearClip, screenW, screenH, frustum);
        Collect(camPos, far, frustum, shadows, lightFrustum, radiansPerPixel);
        // Near to far, so the depth test rejects hidden pixels before they are shaded.
        _opaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Merge(_casters, _shadowRest, depthOnly: true);
        Merge(_opaque, _opaqueRest, depthOnly: false);
        _collectMs += System.Diagnostics.Stopwatch.GetElapsedTime(tc).TotalMilliseconds;
    }

    private void DrawPrepared(int screenW, int screenH)
    {
        ref readonly var p = ref _prep;
        var camera = p.Camera;
        if (camera == null)
        {
            Raylib.ClearBackground(ToRl(RenderSettings.SkyHorizonColor));
            Raylib.DrawRectangleGradientV(0, 0, screenW, screenH, ToRl(RenderSettings.SkyTopColor), ToRl(RenderSettings.SkyHorizonColor));
            return;
        }
        bool scaled = p.Scaled, shadows = p.Shadows;
        ShadowsDrawn = shadows;
        int w = p.W, h = p.H;
        if (scaled) EnsureSceneTarget(w, h);
        var camPos = p.CamPos;
        var camRot = p.CamRot;
        float aspect = p.Aspect;
        var view = p.View;
        var proj = p.Proj;
        var sun = p.Sun;
        var lightVp = p.LightView * p.LightProj;

        long ts = System.Diagnostics.Stopwatch.GetTimestamp();
        if (shadows)
        {
            long v0 = VerticesSubmitted;
            DrawShadowMap(p.LightView, p.LightProj);
            _shadowVertices = VerticesSubmitted - v0;
        }
        long tl = System.Diagnostics.Stopwatch.GetTimestamp();
        _shadowMs += System.Diagnostics.Stopwatch.GetElapsedTime(ts, tl).TotalMilliseconds;

        if (scaled) Raylib.BeginTextureMode(_sceneTarget);
        Raylib.ClearBackground(ToRl(RenderSettings.FogColor));
        if (!_skyOk) DrawSky(camRot, camera.FieldOfView, aspect, w, h);

        SetFrameUniforms(sun, p.SunDir, shadows, lightVp, p.TexelWorld, camPos, p.Far);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        var mat = _litMaterial;
        _inLitPass = true;
        _flushedAtVertices = VerticesSubmitted;
        foreach (var (emission, list) in _litMerged) DrawBatches(list, LitFor(emission, false), emission);
        DrawGrouped(_opaqueRest, mat, _litInstanced, _litInstOk, depthOnly: false);
        _inLitPass = false;
        Rlgl.DrawRenderBatchActive();
        long tr = System.Diagnostics.Stopwatch.GetTimestamp();
        _litMs += System.Diagnostics.Stopwatch.GetElapsedTime(tl, tr).TotalMilliseconds;
        // The sky after the opaque surfaces, behind them: only the pixels that still show it run its shader.
        if (_skyOk) DrawSkyBehind(camRot, camera.FieldOfView, aspect, w, h, view, proj);
        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent) DrawOne(item, LitFor(item.Material.ShaderEmission, false));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();

        if (scaled)
        {
            Raylib.EndTextureMode();
            var tex = _sceneTarget.Texture;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, Raylib_cs.Color.White);
            // Showing the target waits for the GPU to finish the scene; do it here, so that wait counts as the scene's
            // and not as the first UI draw that would flush it.
            Rlgl.DrawRenderBatchActive();
        }
        _restMs += System.Diagnostics.Stopwatch.GetElapsedTime(tr).TotalMilliseconds;
        _opaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        _opaqueRest.Clear();
        _shadowRest.Clear();
    }

    /// <summary>Objects smaller than this many pixels on screen are skipped (a wheel far down the street).</summary>
    internal const float MinPixels = 1.5f;

    private RenderGrid? _grid;
    private readonly List<Renderer> _candidates = new();
    private readonly OcclusionBuffer _occlusion = new();
    private bool _occlusionOn;

    /// <summary>Renderers in view left out of the last frame's lit pass, hidden behind occluders.</summary>
    public int Occluded { get; private set; }

    /// <summary>Occluder boxes drawn into the last frame's occlusion buffer.</summary>
    public int OccluderBoxes { get; private set; }

    /// <summary>Renderers in view left out of the last frame's lit pass as they all face away from the camera.</summary>
    public int FacingAway { get; private set; }

    /// <summary>Whether the eye is behind the plane with normal <paramref name="n"/> through every point of the box.</summary>
    internal static bool FacesAway(Vector3 n, in Bounds box, Vector3 eye) =>
        Vector3.Dot(n, eye - box.Center) < -Vector3.Dot(Vector3.Abs(n), box.Extents);

    private void DrawOccluders(in Matrix4x4 view, in Matrix4x4 proj, float near, int screenW, int screenH, in Frustum frustum)
    {
        Occluded = 0;
        OccluderBoxes = 0;
        FacingAway = 0;
        _occlusionOn = RenderSettings.Occlusion;
        if (!_occlusionOn) return;
        _occlusion.Begin(view, proj, near, screenW, screenH);
        foreach (var o in RenderRegistry.Occluders)
        {
            if (!o.IsDrawn) continue;
            var toWorld = o.Transform.LocalToWorldMatrix;
            foreach (var box in o.Boxes)
                if (frustum.Intersects(RenderMath.TransformBounds(box, toWorld))) _occlusion.AddBox(box, toWorld);
        }
        OccluderBoxes = _occlusion.BoxesDrawn;
    }

    private void Collect(Vector3 camPos, float far, in Frustum frustum, bool shadows, in Frustum lightFrustum, float radiansPerPixel)
    {
        float minAngle = MinPixels * radiansPerPixel;
        _grid ??= new RenderGrid();
        _grid.Update();
        // Shadow casters up-sun of the view reach into it from a little beyond the draw distance.
        _grid.Query(camPos, far + RenderSettings.ShadowDistance, frustum, shadows, lightFrustum, _candidates);
        RenderersChecked = _grid.Checked;
        CellsVisited = _grid.CellsVisited;
        foreach (var r in _candidates)
        {
            RenderersVisited++;
            if (!r.IsDrawn) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var gpu = GpuMeshCache.Get(mesh, _frame);
            var world = r.Transform.LocalToWorldMatrix;
            var bounds = RenderMath.TransformBounds(gpu.Bounds, world);
            float dist = Vector3.Distance(camPos, bounds.Center);
            if (bounds.Extents.Length() < minAngle * dist) continue;
            if (mesh.Lod != null)
            {
                var drawn = mesh.ForScreenRadius(bounds.Extents.Length() / MathF.Max(radiansPerPixel * dist, 1e-6f));
                if (!ReferenceEquals(drawn, mesh)) gpu = GpuMeshCache.Get(mesh = drawn, _frame);
            }
            bool inView = frustum.Intersects(bounds);
            if (inView && _occlusionOn && mesh.Facing != Vector3.Zero && FacesAway(Vector3.TransformNormal(mesh.Facing, world), bounds, camPos))
            {
                inView = false;
                FacingAway++;
            }
            // Hidden behind a building it is left out of the lit pass; its shadow may still fall where it shows.
            if (inView && _occlusionOn && _occlusion.IsHidden(bounds))
            {
                inView = false;
                Occluded++;
            }
            bool casts = shadows && r.CastShadows && lightFrustum.Intersects(bounds);
            if (!inView && !casts) continue;
            if (inView) VisibleRenderers++;
            var shadowSubs = casts ? GpuMeshCache.ShadowChunks(mesh, gpu) : null;
            for (int s = 0; s < gpu.SubMeshes.Length; s++)
            {
                var material = r.SlotMaterial(s) ?? _fallbackMaterial;
                if (inView)
                    foreach (var chunk in gpu.SubMeshes[s])
                        (material.Transparent ? _transparent : _opaque).Add(new DrawItem { Mesh = chunk, Material = material, World = world, Distance = dist });
                if (shadowSubs != null && material.CastShadows && !material.Transparent)
                    foreach (var chunk in shadowSubs[s])
                        _casters.Add(new DrawItem { Mesh = chunk, Material = material, World = world, Distance = dist });
            }
        }
    }

    /// <summary>An orthographic sun view over the area the camera looks at, snapped to whole texels so shadows do not crawl.</summary>
    private float FitShadow(Vector3 camPos, Quaternion camRot, Vector3 sunDir, out Matrix4x4 view, out Matrix4x4 proj)
    {
        float half = MathF.Max(5f, RenderSettings.ShadowDistance * 0.5f);
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.Zero;
        var centre = camPos + flat * half * 0.7f;
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Transform.LookRotation(sunDir, up);
        float texel = half * 2f / _shadowMapSize;
        var local = Vector3.Transform(centre, Quaternion.Inverse(rot));
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        centre = Vector3.Transform(local, rot);
        const float Reach = 250f;
        var eye = centre - sunDir * Reach;
        view = RenderMath.View(eye, rot);
        proj = RenderMath.Orthographic(half, half, 1f, Reach + half * 2f);
        return texel;
    }

    private void DrawShadowMap(in Matrix4x4 lightView, in Matrix4x4 lightProj)
    {
        var target = new RenderTexture2D
        {
            Id = _shadowFbo,
            Texture = new Texture2D { Id = 0, Width = _shadowMapSize, Height = _shadowMapSize, Mipmaps = 1 },
            Depth = new Texture2D { Id = _shadowTex, Width = _shadowMapSize, Height = _shadowMapSize, Mipmaps = 1 },
        };
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        // Back faces into the map: lit faces then never shadow themselves (no acne) and need almost no bias.
        Rlgl.SetCullFace(0);
        int before = DrawCalls;
        DrawBatches(_shadowMerged, _depthMaterial, Color.Black);
        DrawGrouped(_shadowRest, _depthMaterial, _depthInstanced, _depthInstOk, depthOnly: true);
        ShadowDrawCalls = DrawCalls - before;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void DrawSky(Quaternion camRot, float fov, float aspect, int w, int h)
    {
        if (!_skyOk)
        {
            Raylib.DrawRectangleGradientV(0, 0, w, h, ToRl(RenderSettings.SkyTopColor), ToRl(RenderSettings.SkyHorizonColor));
            return;
        }
        SetSkyUniforms(camRot, fov, aspect, w, h);
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangle(0, 0, w, h, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>Window depth of the sky: behind every surface that is not already fogged into it.</summary>
    private const float SkyDepth = 0.99999f;

    private void DrawSkyBehind(Quaternion camRot, float fov, float aspect, int w, int h, in Matrix4x4 view, in Matrix4x4 proj)
    {
        SetSkyUniforms(camRot, fov, aspect, w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, SkyDepth);
        Rlgl.Vertex3f(1f, -1f, SkyDepth);
        Rlgl.Vertex3f(1f, 1f, SkyDepth);
        Rlgl.Vertex3f(-1f, 1f, SkyDepth);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private void SetSkyUniforms(Quaternion camRot, float fov, float aspect, int w, int h)
    {
        var s = _sky;
        Raylib.SetShaderValue(s, _skyLoc.Resolution, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, _skyLoc.Right, Vector3.Transform(Vector3.UnitX, camRot), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _skyLoc.Up, Vector3.Transform(Vector3.UnitY, camRot), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _skyLoc.Forward, Vector3.Transform(Vector3.UnitZ, camRot), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _skyLoc.TanHalf, MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _skyLoc.Aspect, aspect, ShaderUniformDataType.Float);
        SetSkyColours(s, _skyLoc.SkyTop, _skyLoc.SkyHorizon, _skyLoc.FogColor, _skyLoc.FogOn);
    }

    private void SetSkyColours(Shader s, int top, int horizon, int fog, int fogOn)
    {
        Raylib.SetShaderValue(s, top, Rgb(RenderSettings.SkyTopColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, horizon, Rgb(RenderSettings.SkyHorizonColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, fog, Rgb(RenderSettings.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, fogOn, RenderSettings.Fog ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private void SetFrameUniforms(Light? sun, Vector3 sunDir, bool shadows, in Matrix4x4 lightVp, float texelWorld, Vector3 camPos, float far)
    {
        if (!_litOk) return;
        SetFrameUniforms(_litMaterial.Shader, _lit, sun, sunDir, shadows, lightVp, texelWorld, camPos, far);
        if (_litInstOk) SetFrameUniforms(_litInstanced.Shader, _litInst, sun, sunDir, shadows, lightVp, texelWorld, camPos, far);
        if (_matteOk) SetFrameUniforms(_matteMaterial.Shader, _matte, sun, sunDir, shadows, lightVp, texelWorld, camPos, far);
        if (_matteInstOk) SetFrameUniforms(_matteInstanced.Shader, _matteInst, sun, sunDir, shadows, lightVp, texelWorld, camPos, far);
        if (_shadowOk)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTex);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void SetFrameUniforms(Shader s, in Locations loc, Light? sun, Vector3 sunDir, bool shadows, in Matrix4x4 lightVp, float texelWorld, Vector3 camPos, float far)
    {
        var sunCol = sun == null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity;
        Raylib.SetShaderValue(s, loc.SunDirection, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.SunColor, sunCol, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.Ambient, Rgb(RenderSettings.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.AmbientGround, RenderSettings.AmbientGroundFactor, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, loc.CameraPosition, camPos, ShaderUniformDataType.Vec3);
        // A short draw distance pulls the fog in with it, so the far edge melts into the sky instead of cutting off.
        float fogEnd = MathF.Min(RenderSettings.FogEnd, far * 0.97f);
        float fogStart = MathF.Min(RenderSettings.FogStart, fogEnd * 0.6f);
        Raylib.SetShaderValue(s, loc.FogStart, fogStart, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, loc.FogEnd, MathF.Max(fogEnd, fogStart + 0.01f), ShaderUniformDataType.Float);
        SetSkyColours(s, loc.SkyTop, loc.SkyHorizon, loc.FogColor, loc.FogOn);
        Raylib.SetShaderValue(s, loc.ShadowsOn, shadows ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, loc.ShadowStrength, sun == null ? 0f : MathUtil.Clamp01(sun.ShadowStrength), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, loc.ShadowTexel, 1f / _shadowMapSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, loc.ShadowFade, 0.04f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, loc.ReflectionsOn, RenderSettings.Reflections ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, loc.NormalOffset, texelWorld * 1.5f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(s, loc.LightVp, Matrix4x4.Transpose(lightVp));
        if (_shadowOk) Raylib.SetShaderValue(s, loc.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);
    }

    /// <summary>The lit shader for a material of this emission: the matte twin where its reflectivity (alpha) is nothing.</summary>
    private Raylib_cs.Material LitFor(Color emission, bool instanced)
    {
        bool matte = ToRl(emission).A == 0 || !RenderSettings.Reflections;
        if (instanced) return matte && _matteInstOk ? _matteInstanced : _litInstanced;
        return matte && _matteOk ? _matteMaterial : _litMaterial;
    }

    /// <summary>Copies of one mesh chunk with one material that make a single instanced draw.</summary>
    private sealed class Batch
    {
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public bool Drawn;
        public long Pass, LastUsedFrame;
    }

    /// <summary>Fewer copies than this are drawn one by one (an instanced draw has its own setup cost).</summary>
    private const int MinInstances = 3;

    private readonly Dictionary<(uint Vao, Material? Material), Batch> _batches = new();
    private readonly List<(uint, Material?)> _staleBatches = new();
    private long _pass;

    /// <summary>
    /// Draws the items in their order; where one chunk with one material appears often, all its copies go in
    /// one instanced draw at the place of the first (for the opaque pass the nearest, so near-to-far holds mostly).
    /// </summary>
    private void DrawGrouped(List<DrawItem> items, Raylib_cs.Material single, Raylib_cs.Material instanced, bool instancing, bool depthOnly)
    {
        if (!instancing)
        {
            foreach (var item in items) DrawOne(item, depthOnly ? single : LitFor(item.Material.ShaderEmission, false));
            return;
        }
        _pass++;
        foreach (var item in items)
        {
            var key = (item.Mesh.VaoId, depthOnly ? null : item.Material);
            if (!_batches.TryGetValue(key, out var b)) _batches[key] = b = new Batch();
            if (b.Pass != _pass) { b.Pass = _pass; b.LastUsedFrame = _frame; b.Count = 0; b.Drawn = false; }
            if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
            b.Transforms[b.Count++] = Matrix4x4.Transpose(item.World);
        }
        foreach (var item in items)
        {
            var b = _batches[(item.Mesh.VaoId, depthOnly ? null : item.Material)];
            if (b.Count < MinInstances) { DrawOne(item, depthOnly ? single : LitFor(item.Material.ShaderEmission, false)); continue; }
            if (b.Drawn) continue;
            b.Drawn = true;
            var inst = depthOnly ? instanced : LitFor(item.Material.ShaderEmission, true);
            SetColours(inst, item.Material);
            Raylib.DrawMeshInstanced(item.Mesh, inst, b.Transforms, b.Count);
            DrawCalls++;
            VerticesSubmitted += (long)item.Mesh.VertexCount * b.Count;
            FlushLitPassEvery();
        }
        if (_frame % 600 == 0) DropStaleBatches();
    }

    // Small opaque chunks of one frame, merged per emission colour (lit) or all together (shadow depth).
    private readonly Dictionary<Color, List<MergedBatch>> _litMerged = new();
    private readonly List<MergedBatch> _shadowMerged = new();
    // What was too big to merge, in the order it came: the lit pass's and the shadow pass's.
    private readonly List<DrawItem> _opaqueRest = new(), _shadowRest = new();

    /// <summary>Moves the items small enough to merge into this frame's batches (CPU side); the others go to <paramref name="rest"/>.</summary>
    private void Merge(List<DrawItem> items, List<DrawItem> rest, bool depthOnly)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        rest.Clear();
        if (depthOnly)
            foreach (var b in _shadowMerged) b.Clear();
        else
            foreach (var list in _litMerged.Values)
                foreach (var b in list) b.Clear();
        foreach (var item in items)
        {
            if (!MergedBatch.CanMerge(item.Mesh, !depthOnly)) { rest.Add(item); continue; }
            List<MergedBatch>? list;
            if (depthOnly) list = _shadowMerged;
            else if (!_litMerged.TryGetValue(item.Material.ShaderEmission, out list)) _litMerged[item.Material.ShaderEmission] = list = new List<MergedBatch>();
            var batch = Filling(list, item.Mesh, !depthOnly);
            batch.Append(item.Mesh, item.World, depthOnly ? Color.White : item.Material.MainColor);
            _mergedVertices += item.Mesh.VertexCount;
        }
        _mergeMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>The batch being filled if the chunk fits in it, else the next empty one (made when there is none).</summary>
    private static MergedBatch Filling(List<MergedBatch> list, in Raylib_cs.Mesh chunk, bool lit)
    {
        int last = -1;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsEmpty) last = i;
        if (last >= 0 && list[last].Fits(chunk)) return list[last];
        if (last + 1 < list.Count) return list[last + 1];
        var fresh = new MergedBatch(lit);
        list.Add(fresh);
        return fresh;
    }

    private unsafe void DrawBatches(List<MergedBatch> list, Raylib_cs.Material mat, Color emission)
    {
        foreach (var b in list)
        {
            if (b.IsEmpty) continue;
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            mat.Maps[(int)MaterialMapIndex.Metalness].Color = ToRl(emission);
            b.Draw(mat);
            DrawCalls++;
            VerticesSubmitted += b.VertexCount;
            FlushLitPassEvery();
        }
    }

    /// <summary>
    /// The lit pass is handed to the driver in parts of about this many vertices: a software rasterizer starts on a
    /// part while the next is still being sent, instead of only when the scene target is shown.
    /// </summary>
    private const long LitFlushVertices = 8000;

    private bool _inLitPass;
    private long _flushedAtVertices;

    private void FlushLitPassEvery()
    {
        if (!_inLitPass || VerticesSubmitted - _flushedAtVertices < LitFlushVertices) return;
        _flushedAtVertices = VerticesSubmitted;
        Graphics.FlushFrame();
    }

    private void DropStaleBatches()
    {
        _staleBatches.Clear();
        foreach (var (key, b) in _batches)
            if (_frame - b.LastUsedFrame > 600) _staleBatches.Add(key);
        foreach (var key in _staleBatches) _batches.Remove(key);
    }

    private unsafe void SetColours(Raylib_cs.Material mat, Material material)
    {
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.MainColor);
        mat.Maps[(int)MaterialMapIndex.Metalness].Color = ToRl(material.ShaderEmission);
    }

    private unsafe void DrawOne(in DrawItem item, Raylib_cs.Material mat)
    {
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(item.Material.MainColor);
        mat.Maps[(int)MaterialMapIndex.Metalness].Color = ToRl(item.Material.ShaderEmission);
        Raylib.DrawMesh(item.Mesh, mat, Matrix4x4.Transpose(item.World));
        DrawCalls++;
        VerticesSubmitted += item.Mesh.VertexCount;
        FlushLitPassEvery();
    }

    private void EnsureSceneTarget(int w, int h)
    {
        if (_hasSceneTarget && _sceneTarget.Texture.Width == w && _sceneTarget.Texture.Height == h) return;
        if (_hasSceneTarget) Raylib.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        _hasSceneTarget = true;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    internal static Raylib_cs.Color ToRl(Color c) =>
        new(GpuMeshCache.ToByte(c.R), GpuMeshCache.ToByte(c.G), GpuMeshCache.ToByte(c.B), GpuMeshCache.ToByte(c.A));
}
