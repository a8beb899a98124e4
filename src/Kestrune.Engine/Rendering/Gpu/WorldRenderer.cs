using System.Numerics;
using System.Runtime.InteropServices;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Kestrune.Engine.Rendering.Gpu;

/// <summary>Counters of the last drawn frame.</summary>
public sealed class RenderStats
{
    public int drawCalls, instancedBatches, meshesDrawn, meshesCulled, particles, trailSegments, triangles;
    /// <summary>Milliseconds the pass spent issuing the frame on the CPU (the GPU may finish later).</summary>
    public float cpuMs;
    /// <summary>Of <see cref="cpuMs"/>, milliseconds spent choosing what to draw (culling, far copies, sorting).</summary>
    public float collectMs;
}

/// <summary>
/// Draws the 3D world (window mode only, draw order 0, under the UI): the sky, every enabled mesh
/// renderer seen by the main camera with the lit shader, then particles and trails.
/// Matrices are built in System.Numerics' row-vector order and transposed once when handed to raylib.
/// The camera's view matrix turns the left-handed world into OpenGL's right-handed view space
/// (see <see cref="Camera.worldToCameraMatrix"/>); that flips the triangles' winding on screen, so this
/// pass culls GL "front" faces, which are our meshes' back faces.
/// </summary>
public sealed partial class WorldRenderer : IDrawPass, IGpuResources
{
    public int Order => 0;
    public RenderStats Stats { get; } = new();

    bool _ready, _failed;
    Shader _surface, _instanced, _sky;
    RlMaterial _mat, _matInst;
    Texture2D _puff;
    readonly SurfaceLocs _ls = new(), _li = new();
    int _skyViewProj, _skySunBasis, _skySunPass, _skySunDir, _skySunCol, _skyTop, _skyHor, _skyBot;
    RlMaterial _matSky;
    readonly Mesh _skyDome = SkyMeshes.Dome(), _sunCap = SkyMeshes.SunCap(float.Parse(Shaders.SunCapRadians, System.Globalization.CultureInfo.InvariantCulture));
    readonly GpuMeshes _meshes = new();
    long _frame;

    sealed class SurfaceLocs
    {
        public int sunDir, sunColor, ambSky, ambGround, camPos, fog, emission, matParams, skyTop, skyHor, skyBot;
        public Material? lastMaterial;
    }

    struct DrawItem
    {
        public Mesh mesh;
        public Material material;
        public GpuMesh gpu;
        public Matrix4x4 world;   // row-vector order
        public long key;
        public float depth;
    }

    DrawItem[] _items = new DrawItem[512];
    int _itemCount;
    Matrix4x4[] _instanceBuf = new Matrix4x4[256];
    // sized for the most they hold before they are forgotten (Collect), so a mesh first seen mid-frame adds no memory
    readonly Dictionary<Material, int> _matIds = new(1025, ReferenceEqualityComparer.Instance);
    readonly Dictionary<Mesh, int> _meshIds = new(4097, ReferenceEqualityComparer.Instance);

    /// <summary>Fewest copies of one mesh and material drawn with one instanced call.</summary>
    public int InstancingThreshold { get; set; } = 6;

    unsafe void Init()
    {
        _ready = true;
        try
        {
            _surface = Raylib.LoadShaderFromMemory(Shaders.SurfaceVs, Shaders.SurfaceFs);
            _instanced = Raylib.LoadShaderFromMemory(Shaders.SurfaceVs.Replace("#version 330\n", "#version 330\n#define INSTANCED\n"), Shaders.SurfaceFs);
            _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVs, Shaders.SkyFs);
            if (!Raylib.IsShaderValid(_surface) || !Raylib.IsShaderValid(_instanced) || !Raylib.IsShaderValid(_sky))
            { _failed = true; Log.Error("World shaders failed to compile; the 3D world is not drawn."); return; }
            // raylib 5.5 feeds instance matrices to the attribute at the model-matrix location.
            _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
            Look(_surface, _ls); Look(_instanced, _li);
            _skyViewProj = Raylib.GetShaderLocation(_sky, "viewProj"); _skySunBasis = Raylib.GetShaderLocation(_sky, "sunBasis");
            _skySunPass = Raylib.GetShaderLocation(_sky, "sunPass");
            _skySunDir = Raylib.GetShaderLocation(_sky, "sunDir"); _skySunCol = Raylib.GetShaderLocation(_sky, "sunColor");
            _skyTop = Raylib.GetShaderLocation(_sky, "skyTop"); _skyHor = Raylib.GetShaderLocation(_sky, "skyHorizon"); _skyBot = Raylib.GetShaderLocation(_sky, "skyBottom");
            _mat = Raylib.LoadMaterialDefault(); _mat.Shader = _surface;
            _matInst = Raylib.LoadMaterialDefault(); _matInst.Shader = _instanced;
            _matSky = Raylib.LoadMaterialDefault(); _matSky.Shader = _sky;
            var img = Raylib.GenImageGradientRadial(64, 64, 0.05f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
            _puff = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(_puff, TextureFilter.Bilinear);
        }
        catch (Exception e) { _failed = true; Log.Error($"World renderer set-up failed: {e.Message}"); }
    }

    static void Look(Shader s, SurfaceLocs l)
    {
        l.sunDir = Raylib.GetShaderLocation(s, "sunDir"); l.sunColor = Raylib.GetShaderLocation(s, "sunColor");
        l.ambSky = Raylib.GetShaderLocation(s, "ambSky"); l.ambGround = Raylib.GetShaderLocation(s, "ambGround");
        l.camPos = Raylib.GetShaderLocation(s, "camPos"); l.fog = Raylib.GetShaderLocation(s, "fogParams");
        l.emission = Raylib.GetShaderLocation(s, "emission"); l.matParams = Raylib.GetShaderLocation(s, "matParams");
        l.skyTop = Raylib.GetShaderLocation(s, "skyTop"); l.skyHor = Raylib.GetShaderLocation(s, "skyHorizon"); l.skyBot = Raylib.GetShaderLocation(s, "skyBottom");
    }

    /// <summary>Frees shaders, materials, textures and uploaded meshes; the next draw builds them again.</summary>
    public void ReleaseGpu()
    {
        _meshes.Clear();
        if (_ready && !_failed)
        {
            // The materials share the shaders and raylib's default texture: free the shaders once and only the materials' map arrays.
            Raylib.UnloadShader(_surface); Raylib.UnloadShader(_instanced); Raylib.UnloadShader(_sky);
            Raylib.UnloadTexture(_puff);
            unsafe { Raylib.MemFree(_mat.Maps); Raylib.MemFree(_matInst.Maps); Raylib.MemFree(_matSky.Maps); }
        }
        _mat = default; _matInst = default; _matSky = default;
        _ls.lastMaterial = null; _li.lastMaterial = null;
        _ready = false; _failed = false;
    }

    public void Draw(Runtime runtime)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Nothing 3D to draw yet (the loading screen): the shaders wait, so the first frame does not compile them.
        if (!_ready && runtime.Services.Get<RenderWorld>()?.MainCamera is null && (runtime.Services.Get<ModelPictures>()?.Pending ?? 0) == 0)
            return;
        if (!_ready) Init();
        if (!_failed) TakePictures(runtime);
        DrawWorld(runtime);
        Stats.cpuMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    static readonly RenderSettings s_defaultLook = new();
    RenderSettings _look = s_defaultLook;

    void DrawWorld(Runtime runtime)
    {
        if (!_ready) Init();
        if (_failed) return;
        var world = runtime.Services.Get<RenderWorld>();
        _look = world?.settings ?? s_defaultLook;
        var cam = world?.MainCamera;
        var s = Stats;
        s.drawCalls = s.instancedBatches = s.meshesDrawn = s.meshesCulled = s.particles = s.trailSegments = s.triangles = 0;
        if (cam is null) return;
        if (world is null) return; // not reached: the camera came from the world
        _frame++;
        _meshes.BeginFrame(_frame);

        int fbw = Math.Max(1, Raylib.GetRenderWidth()), fbh = Math.Max(1, Raylib.GetRenderHeight());
        float aspect = (float)fbw / fbh;
        var view = cam.worldToCameraMatrix;
        var proj = cam.ProjectionMatrix(aspect);
        var camT = cam.transform;
        var camPos = camT.position;
        var q = camT.rotation;
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        var sun = world.Sun;
        var sunDir = sun is not null ? Vector3.Normalize(sun.direction) : RenderSettings.defaultSunDirection;
        var sunCol = sun is not null ? V3(sun.color) * sun.intensity : new Vector3(1f, 0.96f, 0.88f);

        Rlgl.DrawRenderBatchActive();
        BeginCamera(view, proj, camPos, sunDir, sunCol);

        long c0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect(world, view * proj, camPos, 2f * MathF.Tan(cam.fieldOfView * MathEx.Deg2Rad * 0.5f) / fbh);
        s.collectMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(c0).TotalMilliseconds;
        // Opaque surfaces and the sky's dome replace what is under them: no blending, which a software
        // rasteriser would otherwise pay for on every pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawItems(opaque: true);
        DrawSky(view * proj, sunDir, sunCol);
        Rlgl.DisableBackfaceCulling();
        DrawTrails(world, camPos);
        DrawParticles(world, right, up, camPos);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.DisableDepthMask();
        DrawItems(opaque: false);
        Rlgl.EnableDepthMask();

        Rlgl.DrawRenderBatchActive();
        EndCamera();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // drop references so destroyed scenes are not kept alive by the item buffer
        Array.Clear(_items, 0, _itemCount);
        _itemCount = 0;
    }

    static Vector3 V3(Color c) => new(c.r, c.g, c.b);

    /// <summary>
    /// Draws in 3D from a camera from now on: its matrices, depth test, culling for our winding, and the
    /// light uniforms of both shaders. The frame and the model pictures both start this way.
    /// </summary>
    void BeginCamera(in Matrix4x4 view, in Matrix4x4 proj, Vector3 eye, Vector3 sunDir, Vector3 sunCol)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // GL front = our back (see the class comment)
        SetFrameUniforms(_surface, _ls, eye, sunDir, sunCol);
        SetFrameUniforms(_instanced, _li, eye, sunDir, sunCol);
    }

    /// <summary>Back to the 2D state the interface draws in (the matrices raylib had, no depth test).</summary>
    static void EndCamera()
    {
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    unsafe void SetFrameUniforms(Shader sh, SurfaceLocs l, Vector3 camPos, Vector3 sunDir, Vector3 sunCol)
    {
        Set3(sh, l.sunDir, sunDir); Set3(sh, l.sunColor, sunCol);
        Set3(sh, l.ambSky, V3(_look.ambientSky)); Set3(sh, l.ambGround, V3(_look.ambientGround));
        Set3(sh, l.camPos, camPos);
        Set3(sh, l.skyTop, V3(_look.skyTop)); Set3(sh, l.skyHor, V3(_look.skyHorizon)); Set3(sh, l.skyBot, V3(_look.skyBottom));
        l.lastMaterial = null;
    }

    static unsafe void Set3(Shader sh, int loc, Vector3 v)
    {
        if (loc < 0) return;
        Raylib.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Vec3);
    }

    static unsafe void Set4(Shader sh, int loc, Vector4 v)
    {
        if (loc < 0) return;
        Raylib.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Vec4);
    }

    unsafe void DrawSky(Matrix4x4 viewProj, Vector3 sunDir, Vector3 sunCol)
    {
        var dome = _meshes.Get(_skyDome);
        var cap = _meshes.Get(_sunCap);
        if (_skyViewProj >= 0) Raylib.SetShaderValueMatrix(_sky, _skyViewProj, Matrix4x4.Transpose(viewProj));
        // the cap's +Z points at the sun
        var toSun = -sunDir;
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(toSun.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY, toSun));
        var over = Vector3.Cross(toSun, side);
        var basis = new Matrix4x4(side.X, side.Y, side.Z, 0, over.X, over.Y, over.Z, 0, toSun.X, toSun.Y, toSun.Z, 0, 0, 0, 0, 1);
        if (_skySunBasis >= 0) Raylib.SetShaderValueMatrix(_sky, _skySunBasis, Matrix4x4.Transpose(basis));
        Set3(_sky, _skySunDir, sunDir); Set3(_sky, _skySunCol, sunCol);
        Set3(_sky, _skyTop, V3(_look.skyTop)); Set3(_sky, _skyHor, V3(_look.skyHorizon)); Set3(_sky, _skyBot, V3(_look.skyBottom));
        // Behind everything drawn so far (the far plane), writing no depth; the sun's glow adds onto the dome.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        float pass = 0f;
        Raylib.SetShaderValue(_sky, _skySunPass, &pass, ShaderUniformDataType.Float);
        foreach (var part in dome.parts) { Raylib.DrawMesh(part, _matSky, Matrix4x4.Identity); Stats.drawCalls++; }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Additive);
        pass = 1f;
        Raylib.SetShaderValue(_sky, _skySunPass, &pass, ShaderUniformDataType.Float);
        foreach (var part in cap.parts) { Raylib.DrawMesh(part, _matSky, Matrix4x4.Identity); Stats.drawCalls++; }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
