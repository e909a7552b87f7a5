using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace CityRoam.Platform.Rendering;

/// <summary>
/// Draws every camera's view, then the UI, then saves requested screenshots. Renderers that share a mesh and a
/// material go out in one instanced call; boxes outside a camera's frustum or beyond its layer distance are skipped.
/// </summary>
internal sealed partial class RenderSystem : EngineSystem
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    // A batch no camera has drawn for this many frames is dropped, so the table holds what the city shows now.
    private const int BatchIdleFrames = 600;
    private const int BrdfMap = 10;
    private const int BrdfLocation = 25;

    private readonly GameHost? _host;
    private readonly Dictionary<long, Batch> _batches = new();
    private readonly List<Batch> _activeBatches = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly List<Camera> _cameraOrder = new();
    private readonly Plane[] _planes = new Plane[6];
    private readonly List<long> _idleBatches = new();
    private readonly Comparison<MeshRenderer> _farthestFirst;
    private static readonly Comparison<Batch> NearestFirstOrder = NearestFirst;
    private Vector3 _sortEye;
    private int _frame;
    private int _shadowMapSize;
    private RenderTexture? _scaled;
    private string? _screenshotPath;
    private bool _finalShotTaken;
    private bool _ready;
    // One of each per lit program, by LitProgram; a program that did not compile has the one standing in for it.
    private readonly ShaderSet[] _lits = new ShaderSet[ProgramCount];
    private readonly ShaderSet[] _instancedSets = new ShaderSet[ProgramCount];
    private const int ProgramCount = 3;
    // The program the current pass draws with, set with its frame uniforms.
    private LitProgram _program;
    private Raylib_cs.RenderTexture2D _shadowTarget;
    private bool _shadowReady;
    private bool _shadowsThisFrame;
    private Matrix4x4 _lightViewProj;
    private bool _drawingShadows;
    private CasterSet _casters;
    private Raylib_cs.RenderTexture2D _staticShadow;
    private bool _staticShadowValid;
    private ShadowSquare _stillFrame;
    private Vector3 _staticLightDir;
    private float _cullSlack;

    /// <summary>Which casters a shadow pass draws: all, only the merged still city, or everything else.</summary>
    private enum CasterSet { All, Still, Moving }

    /// <summary>The shadow map's centre moves in steps of this many metres (rounded to texels).</summary>
    private const float StillShadowStep = 8f;

    /// <summary>
    /// The still city's map covers this many times the shadow map's width, at the same texel size, and each frame
    /// copies the square it needs out of it: drawn again only when the camera has left its margin (some 50 m at
    /// high), not at every step, so a drive through the city redraws it a few times rather than every few metres.
    /// </summary>
    internal const int StillMapSpan = 2;

    /// <summary>The still map's span for a shadow map size: a 4096 map is not doubled (that would be 256 MB).</summary>
    internal static int StillSpanFor(int mapSize) => mapSize <= 2048 ? StillMapSpan : 1;

    private int _stillSpan = StillMapSpan;

    public RenderSystem(GameHost? host)
    {
        _host = host;
        _farthestFirst = FarthestFirst;
    }

    private GraphicsSettings Graphics => Engine.Graphics;

    public override int Order => 1000;

    public int DrawCalls { get; private set; }

    /// <summary>Renderers drawn into the cameras' views in the last frame (the shadow map not counted).</summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>Renderers the cameras skipped in the last frame: outside the view or beyond their layer's distance.</summary>
    public int CulledRenderers { get; private set; }

    /// <summary>Renderers drawn into the shadow map in the last frame.</summary>
    public int ShadowCasters { get; private set; }

    public void RequestScreenshot(string path) => _screenshotPath = path;

    // The batch key's material half for the instances of a mesh whose colours ride in their matrices.
    private const uint TintedGroup = uint.MaxValue;

    // What a tinted batch draws with: white, untextured, colours from the instances. Never handed to the game.
    private readonly Material _tintedMaterial = StaticBatching.NewPainted();

    /// <summary>Plain lit opaque materials: instances of one mesh in any of them share a draw, each with its own colour and glow.</summary>
    internal static bool Tintable(Material m) => StaticBatching.Paintable(m);

    /// <summary>
    /// Writes a material's colour and glow into the row of an instance's (transposed) matrix that an affine
    /// transform leaves 0, 0, 0, 1; the instanced shader reads them from there and restores the row.
    /// </summary>
    internal static Matrix4x4 Tint(Matrix4x4 transposedWorld, Material m)
    {
        var paint = StaticBatching.PaintUv(m);
        transposedWorld.M41 = paint.X;
        transposedWorld.M42 = paint.Y;
        return transposedWorld;
    }

    internal sealed class Batch
    {
        public Mesh Mesh = null!;

        /// <summary>The material drawn; for a tinted batch, the first instance's of this frame.</summary>
        public Material Material = null!;
        public bool Tinted;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int LastFrame;

        /// <summary>Made at the load for a pair the scene holds: kept, idle or not, until the scene goes.</summary>
        public bool Kept;

        // Where it falls in the front-to-back order of this view.
        public int Order;
        public float Near;
        public bool Flat;

        /// <summary>The height of its highest top, in steps of <see cref="LayerStep"/>.</summary>
        public int Top;
    }

    /// <summary>Flat layers nearer in height than this (in metres) are one layer: they keep the scene's order.</summary>
    internal const float LayerStep = 0.005f;

    internal static int TopStep(float top) => (int)MathF.Round(Math.Clamp(top, -1e6f, 1e6f) / LayerStep);

    /// <summary>Batches no taller than twice this (ground, roads, markings) are drawn after everything upright.</summary>
    private const float FlatHalfHeight = 0.25f;

    /// <summary>
    /// Opaque batches nearest first, so the depth test rejects what they hide before it is shaded (most of a
    /// software-rasterised frame is shading). Ground and roads go last: they lie under everything. Among
    /// themselves the highest layer goes first (road paint before the road, the road before the fields under it),
    /// so what lies under paint is not shaded there too; coplanar layers keep the order the scene gives them.
    /// </summary>
    internal static int NearestFirst(Batch a, Batch b)
    {
        if (a.Flat != b.Flat)
            return a.Flat ? 1 : -1;
        var first = a.Flat ? b.Top.CompareTo(a.Top) : a.Near.CompareTo(b.Near);
        return first != 0 ? first : a.Order.CompareTo(b.Order);
    }

    private struct ShaderSet
    {
        public Raylib_cs.Shader Shader;
        public Raylib_cs.Material Material;
        public int UvTransform, Emission, LightDir, LightColor, Ambient, ViewPos, ViewDir, FogParams, FogColor, Unlit, LightVP, ShadowParams, MapFlags;

        /// <summary>False when our program did not compile and raylib's default one stands in.</summary>
        public bool Compiled;

        /// <summary>False when this slot borrows another slot's program, which that slot unloads.</summary>
        public bool Owned;

        /// <summary>What this slot really draws with: its own program, the full one in its place, or the stand-in.</summary>
        public LitProgram Actual;
    }

    private ref ShaderSet Lit => ref _lits[(int)_program];

    private ref ShaderSet Instanced => ref _instancedSets[(int)_program];

    /// <summary>What the window's 3D view drew its last frame with (the program in use, after any fallback).</summary>
    public LitProgram ViewProgram { get; private set; } = LitProgram.Shadowed;

    // A fragment program a developer tool swapped in to try a change in a running game; null: the shipped ones.
    private string? _fragmentSource;

    /// <summary>Compiles the 3D view's shaders again before the next frame, with another fragment program or the shipped one.</summary>
    internal void ReloadShaders(string? fragment)
    {
        _fragmentSource = fragment;
        _ready = false;
    }

    private unsafe void Init()
    {
        _ready = true;
        MakeShaders(_lits, false);
        MakeShaders(_instancedSets, true);
        Texture2D.White.EnsureUploaded();
    }

    /// <summary>
    /// Compiles every lit program of one kind. The full one comes first: when it fails, every slot draws with the
    /// stand-in; when only a cheaper one fails, the full program draws in its place (the same picture, at its cost).
    /// A swapped-in fragment program serves every slot, as the full one's.
    /// </summary>
    private unsafe void MakeShaders(ShaderSet[] slots, bool instanced)
    {
        for (var i = 0; i < slots.Length; i++)
            if (slots[i].Owned)
                RL.UnloadShader(slots[i].Shader);
        var what = instanced ? "instanced" : "lit";
        var full = MakeShader(Shaders.Vertex(LitProgram.Shadowed, instanced), _fragmentSource ?? Shaders.Fragment(LitProgram.Shadowed),
            instanced, slots[0].Material, LitProgram.Shadowed);
        slots[0] = full;
        for (var i = 1; i < slots.Length; i++)
        {
            var program = (LitProgram)i;
            var own = _fragmentSource is null && full.Compiled
                ? MakeShader(Shaders.Vertex(program, instanced), Shaders.Fragment(program), instanced, slots[i].Material, program)
                : default;
            if (own.Compiled)
            {
                slots[i] = own;
                continue;
            }
            if (_fragmentSource is null && full.Compiled)
                Log.Warning($"renderer: the {what} shader's {program} program did not compile; the full one draws in its place");
            // The slot keeps a material of its own, pointed at the program it borrows.
            var material = own.Material.Maps is not null ? own.Material : slots[i].Material.Maps is not null ? slots[i].Material : RL.LoadMaterialDefault();
            material.Shader = full.Shader;
            slots[i] = full with { Material = material, Owned = false };
        }
    }

    private static unsafe ShaderSet MakeShader(string vertex, string fragment, bool instanced, Raylib_cs.Material old, LitProgram program)
    {
        // Compiled again, the materials stay: unloading one would also unload the shared textures in its maps.
        var material = old.Maps is null ? RL.LoadMaterialDefault() : old;
        var loaded = RL.LoadShaderFromMemory(vertex, fragment);
        // A program that fails comes back without locations (or as raylib's own): drawing with it would crash the
        // frame loop, and writing our locations into raylib's would break its 2D drawing, the UI's.
        if (!RL.IsShaderValid(loaded) || loaded.Id == Rlgl.GetShaderIdDefault())
        {
            if (program != LitProgram.Shadowed)
                return new ShaderSet { Material = material };
            var what = instanced ? "instanced" : "lit";
            var fallback = instanced ? "its instances are drawn one by one" : "the 3D view is drawn in flat colours with raylib's default shader";
            Log.Error($"renderer: the {what} shader did not compile (the graphics driver's message is above); {fallback}");
            var stand = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            material.Shader = stand;
            return new ShaderSet
            {
                Shader = stand, Material = material, Actual = LitProgram.StandIn,
                UvTransform = -1, Emission = -1, LightDir = -1, LightColor = -1, Ambient = -1, ViewPos = -1, ViewDir = -1, FogParams = -1,
                FogColor = -1, Unlit = -1, LightVP = -1, ShadowParams = -1, MapFlags = -1,
            };
        }
        var s = new ShaderSet { Shader = loaded, Compiled = true, Owned = true, Actual = program };
        var sh = s.Shader;
        sh.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(sh, "mvp");
        if (instanced)
            sh.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(sh, "instanceTransform");
        else
        {
            sh.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(sh, "matModel");
            sh.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(sh, "matNormal");
        }
        sh.Locs[(int)Raylib_cs.ShaderLocationIndex.MapEmission] = RL.GetShaderLocation(sh, "emissionMap");
        s.UvTransform = RL.GetShaderLocation(sh, "uvTransform");
        s.Emission = RL.GetShaderLocation(sh, "emissionColor");
        s.LightDir = RL.GetShaderLocation(sh, "lightDir");
        s.LightColor = RL.GetShaderLocation(sh, "lightColor");
        s.Ambient = RL.GetShaderLocation(sh, "ambient");
        s.ViewPos = RL.GetShaderLocation(sh, "viewPos");
        s.ViewDir = RL.GetShaderLocation(sh, "viewDir");
        s.FogParams = RL.GetShaderLocation(sh, "fogParams");
        s.FogColor = RL.GetShaderLocation(sh, "fogColor");
        s.Unlit = RL.GetShaderLocation(sh, "unlit");
        s.LightVP = RL.GetShaderLocation(sh, "lightVP");
        s.ShadowParams = RL.GetShaderLocation(sh, "shadowParams");
        s.MapFlags = RL.GetShaderLocation(sh, "mapFlags");
        sh.Locs[BrdfLocation] = RL.GetShaderLocation(sh, "shadowMap");
        s.Material = material;
        s.Material.Shader = sh;
        return s;
    }

    protected internal override void Render()
    {
        if (!Window.IsOpen)
            return;
        if (!_ready)
            Init();
        var parts = SceneParts.Of(Engine);
        BeginProfile();
        RL.BeginDrawing();
        _frame++;
        DrawCalls = 0;
        DrawnRenderers = 0;
        CulledRenderers = 0;
        ShadowCasters = 0;

        _cameraOrder.Clear();
        foreach (var c in parts.Cameras)
            if (c.IsActiveAndEnabled)
                _cameraOrder.Add(c);
        _cameraOrder.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        // The first camera into the window clears it or covers it with its scaled picture; clearing it before
        // that as well is a whole frame of pixels written twice. Only a frame with no such camera needs it.
        if (!WindowCovered())
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        _recorder?.BeginFrame();
        // Cameras that feed a texture draw first, so the main view and the UI can show what they drew this frame.
        foreach (var cam in _cameraOrder)
            if (cam.TargetTexture is not null)
                DrawCamera(cam, parts);
        Mark(FramePhase.Minimap);
        foreach (var cam in _cameraOrder)
            if (cam.TargetTexture is null)
                DrawCamera(cam, parts);
        Mark(FramePhase.MainView);
        if (_recorder is { } rec)
        {
            rec.EndFrame();
            if (rec.Full)
            {
                _recorded = rec;
                _recorder = null;
            }
        }

        DropIdleBatches();

        UISystem.Of(Engine).Draw();
        Engine.GetSystem<StatsOverlay>()?.Draw();
        Engine.GetSystem<SaveNotice>()?.Draw();
        Mark(FramePhase.Ui);

        var last = IsLastFrame();
        if (_screenshotPath is not null || (last && _host?.Options.ScreenshotFile is not null))
        {
            if (_screenshotPath is not null)
                Save(_screenshotPath);
            if (last && _host?.Options.ScreenshotFile is { } final)
            {
                Save(final);
                _finalShotTaken = true;
            }
            _screenshotPath = null;
        }
        RL.EndDrawing();
        Mark(FramePhase.Present);
        EndProfile();
    }

    private bool WindowCovered()
    {
        foreach (var cam in _cameraOrder)
            if (cam.TargetTexture is null)
                // A picture-reading effect draws its result blended over the window, so that window must be clean.
                return cam.ClearTarget && !ScreenEffectPass.ReadsPicture(Engine, cam);
        return false;
    }

    private bool IsLastFrame()
    {
        if (_host is null)
            return false;
        if (Engine.QuitRequested)
            return true;
        return _host.Options.Seconds is { } limit && _host.LoopTime + Engine.Time.UnscaledDeltaTime >= limit - 1e-9;
    }

    // Batches are keyed by mesh and material; a scene's own go with it, or every reload would keep the last
    // scene's meshes, materials and instance arrays alive.
    protected internal override void SceneUnloading(SceneInstance scene)
    {
        _staticShadowValid = _stillBuilding = false;
        _batches.Clear();
        _activeBatches.Clear();
        _freeBatches.Clear();
    }

    protected internal override void Shutdown()
    {
        if (_finalShotTaken || _host?.Options.ScreenshotFile is not { } path || !Window.IsOpen)
            return;
        _screenshotPath = path;
        Render();
    }

    private static void Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (dir is not null)
                Directory.CreateDirectory(dir);
            var img = RL.LoadImageFromScreen();
            // The window may be larger than the frame buffer on high-DPI screens; save what the player sees.
            var ok = RL.ExportImage(img, full);
            RL.UnloadImage(img);
            if (ok)
                Log.Info($"screenshot: saved {full}");
            else
                Log.Error($"screenshot: could not write {full}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"screenshot: could not write {path}: {ex.Message}");
        }
    }

    private unsafe void DrawCamera(Camera cam, SceneParts parts)
    {
        // The window's camera decides where the shadow map goes; views into textures (a minimap) reuse or skip it.
        if (cam.TargetTexture is null)
        {
            Mark(FramePhase.MainView);
            RenderShadowMap(cam, parts);
            Mark(FramePhase.Shadow);
        }
        else
            _shadowsThisFrame = false;
        if (cam.TargetTexture is null && Graphics.RenderScale < 0.999f && !ScreenEffectPass.ReadsPicture(Engine, cam))
        {
            DrawScaled(cam, parts);
            return;
        }
        var effects = cam.TargetTexture is null && ScreenEffectPass.Begin(Engine, cam);
        DrawView(cam.WorldToCameraMatrix, cam.ProjectionMatrix, cam.Transform.Position, cam, cam.TargetTexture,
            cam.ClearTarget ? cam.ClearColor : null, parts);
        if (effects)
            ScreenEffectPass.End(Engine, cam);
    }

    /// <summary>
    /// The 3D view at a fraction of the window, scaled up with bilinear filtering; the UI is drawn afterwards at full
    /// size. On a software rasteriser the lit fragments are most of the frame, so this is the strongest setting.
    /// </summary>
    private void DrawScaled(Camera cam, SceneParts parts)
    {
        var w = Math.Max(1, RL.GetRenderWidth());
        var h = Math.Max(1, RL.GetRenderHeight());
        var sw = Math.Max(1, (int)MathF.Round(w * Graphics.RenderScale));
        var sh = Math.Max(1, (int)MathF.Round(h * Graphics.RenderScale));
        if (_scaled is null || _scaled.Width != sw || _scaled.Height != sh)
        {
            if (_scaled is { Created: true })
                RL.UnloadRenderTexture(_scaled.Gpu);
            _scaled = new RenderTexture(sw, sh);
        }
        DrawView(cam.WorldToCameraMatrix, cam.ProjectionMatrix, cam.Transform.Position, cam, _scaled,
            cam.ClearTarget ? cam.ClearColor : null, parts);
        // A dialog's dimming rides on the picture's tint when nothing but multiply effects and the UI come after it.
        ScaleUp(_scaled.Gpu.Texture, w, h, FrameTools.FoldDimming && IsLastWindowCamera(cam) ? UISystem.Of(Engine).FoldDimming() : 1f);
        _recorder?.ScaleUp(_scaled.Gpu.Texture, w, h);
        if (ScreenEffectPass.Begin(Engine, cam))
            ScreenEffectPass.End(Engine, cam);
    }

    private bool IsLastWindowCamera(Camera cam)
    {
        for (var i = _cameraOrder.Count - 1; i >= 0; i--)
            if (_cameraOrder[i].TargetTexture is null)
                return ReferenceEquals(_cameraOrder[i], cam);
        return false;
    }

    internal static void ScaleUp(Raylib_cs.Texture2D picture, int w, int h, float tint = 1f)
    {
        Rlgl.DrawRenderBatchActive();
        if (Replaying == ReplayVariant.NoScaleUp)
            return;
        if (Replaying == ReplayVariant.NoPixels)
            w = h = 1;
        // The picture replaces the whole window: blending it would read every pixel under it for nothing, and
        // would darken it where glass left the picture's alpha below one. (A framebuffer blit instead of this quad
        // cost the same on a software rasteriser: either way every window pixel is filtered.)
        Rlgl.DisableColorBlend();
        // Render targets are stored upside down; a negative source height draws them upright.
        RL.DrawTexturePro(picture, new Raylib_cs.Rectangle(0, 0, picture.Width, -picture.Height), new Raylib_cs.Rectangle(0, 0, w, h),
            Vector2.Zero, 0f, TintOf(tint));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static Raylib_cs.Color TintOf(float k)
    {
        var v = (byte)Math.Clamp(MathF.Round(k * 255f), 0f, 255f);
        return new Raylib_cs.Color(v, v, v, (byte)255);
    }

    private void DropIdleBatches()
    {
        if (_frame % BatchIdleFrames != 0)
            return;
        _idleBatches.Clear();
        foreach (var (key, batch) in _batches)
            if (!batch.Kept && _frame - batch.LastFrame > BatchIdleFrames)
                _idleBatches.Add(key);
        foreach (var key in _idleBatches)
            if (_batches.Remove(key, out var idle))
            {
                // Nothing of a mesh or material that went away is kept alive by a batch waiting here.
                idle.Mesh = null!;
                idle.Material = null!;
                _freeBatches.Push(idle);
            }
    }

    // Batches dropped for idleness serve the next new mesh and material pair: cars and walkers coming and going
    // bring pairs back and forth all through a drive, and each new batch was its object and its transform array.
    private readonly Stack<Batch> _freeBatches = new();

    private Batch TakeBatch(Mesh mesh, Material mat, bool tinted)
    {
        if (!_freeBatches.TryPop(out var batch))
            return new Batch { Mesh = mesh, Material = mat, Tinted = tinted };
        batch.Mesh = mesh;
        batch.Material = mat;
        batch.Tinted = tinted;
        batch.Count = 0;
        batch.Kept = false;
        return batch;
    }

    private readonly Dictionary<long, int> _instancesAtLoad = new();

    /// <summary>
    /// Every mesh and material pair the loaded scene holds, switched-off objects included (pooled traffic, the
    /// walkers, pickups), gets its batch now with room for all its instances, and the parts' lists room for all
    /// the scene's renderers: cars and walkers coming into sight for the first time grew them during a drive.
    /// </summary>
    protected internal override void SceneLoaded(SceneInstance scene)
    {
        if (!Window.IsOpen)
            return;
        _instancesAtLoad.Clear();
        var renderers = Engine.FindObjectsOfType<MeshRenderer>(includeInactive: true);
        var transparent = 0;
        foreach (var r in renderers)
        {
            var mesh = r.Mesh ?? r.GetComponent<MeshFilter>()?.Mesh;
            var mat = r.Material;
            if (mesh is null || mat is null)
                continue;
            if (mat.IsTransparent)
            {
                transparent++;
                continue;
            }
            var tinted = Tintable(mat);
            var key = ((long)mesh.Id << 32) | (tinted ? TintedGroup : (uint)mat.Id);
            _instancesAtLoad[key] = _instancesAtLoad.GetValueOrDefault(key) + 1;
            if (!_batches.TryGetValue(key, out var batch))
            {
                batch = TakeBatch(mesh, mat, tinted);
                batch.LastFrame = _frame;
                _batches[key] = batch;
            }
            batch.Kept = true;
        }
        foreach (var (key, n) in _instancesAtLoad)
            if (_batches[key].Transforms.Length < n)
                Array.Resize(ref _batches[key].Transforms, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n));
        _activeBatches.EnsureCapacity(_batches.Count);
        _idleBatches.EnsureCapacity(_batches.Count);
        _transparent.EnsureCapacity(transparent);
        SceneParts.Of(Engine).Renderers.EnsureCapacity(renderers.Count);
        _instancesAtLoad.Clear();
    }

    private Light? Sun(SceneParts parts)
    {
        foreach (var l in parts.Lights)
            if (l.IsActiveAndEnabled)
                return l;
        return null;
    }

    private unsafe void RenderShadowMap(Camera cam, SceneParts parts)
    {
        _shadowsThisFrame = false;
        var sun = Sun(parts);
        if (Graphics.Shadows == ShadowQuality.None || sun is null || cam.Orthographic)
            return;
        if (!EnsureShadowTarget())
            return;
        var dir = sun.Direction;
        _drawingShadows = true;
        if (_staticShadow.Id == 0)
        {
            var (view, proj, eye) = ShadowFrame(cam.Transform.Position, cam.Transform.Forward, dir, Graphics.ShadowDistance, _shadowMapSize);
            _lightViewProj = view * proj;
            _casters = CasterSet.All;
            DrawView(view, proj, eye, cam, null, Color.white, parts, _shadowTarget);
        }
        else
        {
            var square = ShadowCentre(cam.Transform.Position, cam.Transform.Forward, dir, Graphics.ShadowDistance, _shadowMapSize);
            if (_staticShadowValid && _staticLightDir != dir)
                _staticShadowValid = _stillBuilding = false;
            // The next still map is drawn a band per frame while this one still serves, so no frame draws a whole one.
            if (_stillBuilding)
                BuildStillBand(cam, parts, dir);
            var served = _staticShadowValid ? StillWindow(square, _stillFrame, _shadowMapSize, _stillSpan) : null;
            if (served is null && _stillBuilding && StillWindow(square, _stillNext, _shadowMapSize, _stillSpan) is not null)
            {
                // Needed before its bands were all drawn (a jump across the city): the rest now.
                while (_stillBuilding)
                    BuildStillBand(cam, parts, dir);
                served = StillWindow(square, _stillFrame, _shadowMapSize, _stillSpan);
            }
            if (served is not { } copy)
            {
                _stillBuilding = false;
                DrawStill(cam, parts, dir, square, _staticShadow, band: -1);
                _staticShadowValid = true;
                _stillFrame = square;
                _staticLightDir = dir;
                copy = StillWindow(square, square, _shadowMapSize, _stillSpan)!.Value;
            }
            else
            {
                ShadowCasters += _stillCasters;
                if (!_stillBuilding && _stillNextMap.Id != 0 && StillNearEdge(square, _stillFrame, _shadowMapSize, _stillSpan))
                {
                    _stillBuilding = true;
                    _stillNext = square;
                    _stillBand = 0;
                }
            }
            var (view, proj, eye) = FrameAt(copy.Frame, dir);
            _lightViewProj = view * proj;
            CopyDepth(_staticShadow, _shadowTarget, _shadowMapSize, copy.X, copy.Y);
            _recorder?.CopyDepth(_staticShadow, _shadowTarget, _shadowMapSize, copy.X, copy.Y);
            _casters = CasterSet.Moving;
            DrawView(view, proj, eye, cam, null, null, parts, _shadowTarget);
        }
        _casters = CasterSet.All;
        _drawingShadows = false;
        _shadowsThisFrame = true;
    }

    private int _stillCasters;
    private Raylib_cs.RenderTexture2D _stillNextMap;
    private ShadowSquare _stillNext;
    private bool _stillBuilding;
    private int _stillBand;
    private int _stillNextCasters;

    /// <summary>Bands the next still map is drawn in, one per frame.</summary>
    internal const int StillBands = 4;

    private void BuildStillBand(Camera cam, SceneParts parts, Vector3 dir)
    {
        if (_stillBand == 0)
            _stillNextCasters = 0;
        var before = ShadowCasters;
        DrawStill(cam, parts, dir, _stillNext, _stillNextMap, _stillBand);
        _stillNextCasters += ShadowCasters - before;
        ShadowCasters = before;
        if (++_stillBand < StillBands)
            return;
        (_staticShadow, _stillNextMap) = (_stillNextMap, _staticShadow);
        _stillFrame = _stillNext;
        _stillCasters = _stillNextCasters;
        _staticShadowValid = true;
        _staticLightDir = dir;
        _stillBuilding = false;
    }

    /// <summary>Draws the still city's map around <paramref name="square"/>: whole (band -1) or one band of its rows.</summary>
    private void DrawStill(Camera cam, SceneParts parts, Vector3 dir, ShadowSquare square, Raylib_cs.RenderTexture2D into, int band)
    {
        _casters = CasterSet.Still;
        var before = ShadowCasters;
        var mark = Engine.Trace.Begin();
        var wide = square with { Half = square.Half * _stillSpan };
        var (stillView, stillProj, stillEye) = FrameAt(wide, dir);
        var size = _shadowMapSize * _stillSpan;
        if (band >= 0)
        {
            stillProj = BandProjection(wide.Half, band, StillBands);
            _passRows = (band * size / StillBands, size / StillBands);
        }
        // The still map serves while the camera moves within its margin: what a layer's distance leaves out
        // is measured from as far as the camera may go before the map is drawn again.
        _cullSlack = square.Half * (_stillSpan - 1f) * 1.5f;
        DrawView(stillView, stillProj, stillEye, cam, null, Color.white, parts, into);
        _cullSlack = 0f;
        _passRows = null;
        Engine.Trace.Charge("render: still shadow map", typeof(RenderSystem), mark);
        if (band <= 0)
            StillShadowRedraws++;
        _stillCasters = band < 0 ? ShadowCasters - before : _stillCasters;
    }

    /// <summary>
    /// The projection of one band of a square map's rows: the light's view across the whole width, and only that
    /// band's share of its height, so the band's viewport gets exactly the texels the whole map has there.
    /// </summary>
    internal static Matrix4x4 BandProjection(float half, int band, int bands)
    {
        var bottom = -half + 2f * half * band / bands;
        var top = bottom + 2f * half / bands;
        const float Back = 200f;
        return new Matrix4x4 { M11 = 1f / half, M22 = 2f / (top - bottom), M42 = -(top + bottom) / (top - bottom), M33 = 2f / (Back * 2f), M43 = -1f, M44 = 1f };
    }

    /// <summary>
    /// The frame's square has come halfway to the still map's edge (across the light or along it): time to draw the
    /// next one around it, band by band, while this one still serves.
    /// </summary>
    internal static bool StillNearEdge(ShadowSquare frame, ShadowSquare still, int mapSize, int span)
    {
        if (span < 2)
            return false;
        var margin = (span - 1) * mapSize / 2;
        var dx = MathF.Abs(frame.Centre.X - still.Centre.X) / frame.Texel;
        var dy = MathF.Abs(frame.Centre.Y - still.Centre.Y) / frame.Texel;
        return dx > margin / 2f || dy > margin / 2f || MathF.Abs(frame.Centre.Z - still.Centre.Z) > StillDepthSlack / 2f;
    }

    /// <summary>While one band of a map is drawn: its first row and row count (the pass's viewport and the rows it clears).</summary>
    private static (int First, int Count)? _passRows;

    /// <summary>
    /// Where the shadow map looks from for a camera: a square ahead of it, facing along the light. Its centre moves
    /// in whole steps of whole texels on all three of the light's axes, so the still city's map stays valid while the
    /// camera moves within a step (and still shadows do not shimmer); depth included, or every move of the camera
    /// would shift the map's depth range and the still map would be drawn again every frame.
    /// </summary>
    internal static (Matrix4x4 View, Matrix4x4 Proj, Vector3 Eye) ShadowFrame(Vector3 camPos, Vector3 camForward, Vector3 lightDir, float shadowDistance, int mapSize) =>
        FrameAt(ShadowCentre(camPos, camForward, lightDir, shadowDistance, mapSize), lightDir);

    /// <summary>A square of the light's view: its centre in the light's axes (whole steps), half its width, and the texel size.</summary>
    internal readonly record struct ShadowSquare(Quaternion Rotation, Vector3 Centre, float Half, float Texel);

    internal static ShadowSquare ShadowCentre(Vector3 camPos, Vector3 camForward, Vector3 lightDir, float shadowDistance, int mapSize)
    {
        var dist = Math.Max(5f, shadowDistance);
        var centre = camPos + new Vector3(camForward.X, 0, camForward.Z) * (dist * 0.45f);
        var half = dist * 0.6f;
        var rot = MathUtil.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var local = Vector3.Transform(centre, Quaternion.Inverse(rot));
        var texel = 2 * half / Math.Max(1, mapSize);
        var step = MathF.Max(texel, MathF.Round(StillShadowStep / texel) * texel);
        local = new Vector3(MathF.Floor(local.X / step) * step, MathF.Floor(local.Y / step) * step, MathF.Floor(local.Z / step) * step);
        return new ShadowSquare(rot, local, half, texel);
    }

    internal static (Matrix4x4 View, Matrix4x4 Proj, Vector3 Eye) FrameAt(ShadowSquare square, Vector3 lightDir)
    {
        var centre = Vector3.Transform(square.Centre, square.Rotation);
        var half = square.Half;
        const float Back = 200f;
        var world = Matrix4x4.CreateFromQuaternion(square.Rotation) * Matrix4x4.CreateTranslation(centre - lightDir * Back);
        Matrix4x4.Invert(world, out var view);
        var proj = new Matrix4x4 { M11 = 1f / half, M22 = 1f / half, M33 = 2f / (Back * 2f), M43 = -1f, M44 = 1f };
        return (view, proj, centre - lightDir * Back);
    }

    /// <summary>
    /// How far along the light a frame's square may sit from the still map's and still take its depths: the shadow
    /// pass reaches 200 m either way, and the city stands within some 60 m of a square's centre.
    /// </summary>
    internal const float StillDepthSlack = 40f;

    /// <summary>A frame's square as the still map serves it, and that square's corner in the still map's texels.</summary>
    internal readonly record struct StillCopy(int X, int Y, ShadowSquare Frame);

    /// <summary>
    /// Where the square a frame needs lies in the still map drawn around <paramref name="still"/>: its corner in the
    /// still map's texels and the square moved along the light to the still map's depth range (so the copied depths
    /// compare with the frame's own), or none when the still map must be drawn again: the square reaches past it,
    /// lies too far along the light, or has another texel size or light.
    /// </summary>
    internal static StillCopy? StillWindow(ShadowSquare frame, ShadowSquare still, int mapSize, int span)
    {
        if (frame.Rotation != still.Rotation || frame.Texel != still.Texel || frame.Half != still.Half
            || MathF.Abs(frame.Centre.Z - still.Centre.Z) > StillDepthSlack)
            return null;
        var margin = (span - 1) * mapSize / 2;
        var dx = (int)MathF.Round((frame.Centre.X - still.Centre.X) / frame.Texel);
        var dy = (int)MathF.Round((frame.Centre.Y - still.Centre.Y) / frame.Texel);
        if (Math.Abs(dx) > margin || Math.Abs(dy) > margin)
            return null;
        return new StillCopy(margin + dx, margin + dy, frame with { Centre = frame.Centre with { Z = still.Centre.Z } });
    }

    /// <summary>Times the still city's shadow map has been drawn since the scene loaded.</summary>
    public int StillShadowRedraws { get; private set; }

    internal static void CopyDepth(Raylib_cs.RenderTexture2D from, Raylib_cs.RenderTexture2D to, int size, int fromX = 0, int fromY = 0)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(0x8CA8, from.Id);
        Rlgl.BindFramebuffer(0x8CA9, to.Id);
        BlitFramebuffer(fromX, fromY, fromX + size, fromY + size, 0, 0, size, size, 0x100);
        Rlgl.DisableFramebuffer();
    }

    // The binding's own blit takes no arguments (an older raylib's); raylib 5.5 copies any rectangle and buffer.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private static Raylib_cs.RenderTexture2D MakeDepthTarget(int size)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, (Raylib_cs.FramebufferAttachType)100, (Raylib_cs.FramebufferAttachTextureType)100, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            return default;
        }
        return new Raylib_cs.RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = size, Height = size },
            Depth = new Raylib_cs.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (Raylib_cs.PixelFormat)19 },
        };
    }

    private static void Unload(ref Raylib_cs.RenderTexture2D target)
    {
        if (target.Id == 0)
            return;
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Depth.Id);
        target = default;
    }

    private bool EnsureShadowTarget()
    {
        var size = Graphics.ShadowMapSize;
        if (_shadowReady && size == _shadowMapSize)
            return _shadowTarget.Id != 0;
        Unload(ref _shadowTarget);
        Unload(ref _staticShadow);
        Unload(ref _stillNextMap);
        _staticShadowValid = _stillBuilding = false;
        _shadowReady = true;
        _shadowMapSize = size;
        _shadowTarget = MakeDepthTarget(size);
        if (_shadowTarget.Id == 0)
        {
            Log.Warning("shadows: the GPU cannot render a depth map; drawing without shadows");
            Graphics.Shadows = ShadowQuality.None;
            return false;
        }
        // Without a second map (or a way to copy one) every caster is drawn every frame, as before.
        _stillSpan = StillSpanFor(size);
        _staticShadow = MakeDepthTarget(size * _stillSpan);
        // The next still map, drawn band by band while this one serves; without it the map is drawn whole when due.
        if (_staticShadow.Id != 0 && _stillSpan > 1)
            _stillNextMap = MakeDepthTarget(size * _stillSpan);
        return true;
    }

    /// <summary>
    /// Draws what <paramref name="viewer"/> sees through view and projection: its culling mask and layer distances
    /// (measured from the viewer, also for the shadow map, so what the camera leaves out casts no shadow either).
    /// </summary>
    private unsafe void DrawView(Matrix4x4 view, Matrix4x4 proj, Vector3 camPos, Camera viewer,
        RenderTexture? target, Color? clear, SceneParts parts, Raylib_cs.RenderTexture2D? rawTarget = null)
    {
        var mask = viewer.CullingMask;
        var eye = viewer.Transform.Position;
        target?.EnsureCreated();
        var into = target is not null ? target.Gpu : rawTarget;
        var clearColour = clear is { } cc ? cc.ToRaylib() : (Raylib_cs.Color?)null;
        BeginPass(into, clearColour, view, proj);
        _recorder?.BeginPass(into, clearColour, view, proj);

        var viewProj = view * proj;
        ExtractPlanes(viewProj);
        var cpuStart = _profiling ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

        var frame = FrameUniformsFor(camPos, viewer.Transform.Forward, viewer.Fog);
        ApplyFrameUniforms(in frame);
        if (!_drawingShadows && viewer.TargetTexture is null)
            ViewProgram = Lit.Actual;
        _recorder?.Uniforms(frame);

        foreach (var b in _activeBatches)
            b.Count = 0;
        _activeBatches.Clear();
        _transparent.Clear();
        foreach (var r in parts.Renderers)
        {
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh is null || mat is null || !r.IsActiveAndEnabled || (_drawingShadows && (!r.CastShadows || mat.IsTransparent)))
                continue;
            if (_casters != CasterSet.All && r.StaticBatch != (_casters == CasterSet.Still))
                continue;
            var layer = r.GameObject.Layer & 31;
            if ((mask & (1 << layer)) == 0)
                continue;
            var world = r.Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(mesh.BoundsCenter, world);
            var ext = mesh.BoundsSize * 0.5f;
            var worldExt = new Vector3(
                MathF.Abs(world.M11) * ext.X + MathF.Abs(world.M21) * ext.Y + MathF.Abs(world.M31) * ext.Z,
                MathF.Abs(world.M12) * ext.X + MathF.Abs(world.M22) * ext.Y + MathF.Abs(world.M32) * ext.Z,
                MathF.Abs(world.M13) * ext.X + MathF.Abs(world.M23) * ext.Y + MathF.Abs(world.M33) * ext.Z);
            var near = Vector3.Distance(center, eye) - worldExt.Length();
            if (near - _cullSlack > viewer.GetCullDistance(layer) || !InFrustum(center, worldExt))
            {
                if (!_drawingShadows)
                    CulledRenderers++;
                continue;
            }
            if (_drawingShadows)
                ShadowCasters++;
            else
                DrawnRenderers++;
            if (mat.IsTransparent)
            {
                _transparent.Add(r);
                continue;
            }
            var tinted = Tintable(mat);
            var key = ((long)mesh.Id << 32) | (tinted ? TintedGroup : (uint)mat.Id);
            if (!_batches.TryGetValue(key, out var batch))
            {
                batch = TakeBatch(mesh, mat, tinted);
                _batches[key] = batch;
            }
            if (batch.Count == 0)
            {
                batch.Material = mat;
                batch.Order = _activeBatches.Count;
                batch.Near = near;
                batch.Flat = true;
                batch.Top = int.MinValue;
                _activeBatches.Add(batch);
                batch.LastFrame = _frame;
            }
            batch.Near = MathF.Min(batch.Near, near);
            batch.Flat &= worldExt.Y < FlatHalfHeight;
            batch.Top = Math.Max(batch.Top, TopStep(center.Y + worldExt.Y));
            if (batch.Count == batch.Transforms.Length)
                Array.Resize(ref batch.Transforms, batch.Count * 2);
            batch.Transforms[batch.Count++] = tinted ? Tint(Matrix4x4.Transpose(world), mat) : Matrix4x4.Transpose(world);
        }

        if (!_drawingShadows)
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_activeBatches).Sort(NearestFirstOrder);
        if (_profiling)
            _cpuTicks += System.Diagnostics.Stopwatch.GetTimestamp() - cpuStart;

        foreach (var b in _activeBatches)
        {
            b.Mesh.EnsureUploaded();
            if (b.Tinted && b.Count == 1)
            {
                // A lone instance is a plain draw, which reads its colour from the material, not the matrix.
                var one = MaterialStateOf(b.Material);
                var world = b.Transforms[0];
                world.M41 = world.M42 = 0f;
                DrawOne(b.Mesh.Gpu, in one, world);
                _recorder?.Draw(b.Mesh.Gpu, one, world);
            }
            else
            {
                var state = MaterialStateOf(b.Tinted ? _tintedMaterial : b.Material);
                DrawMany(b.Mesh.Gpu, in state, b.Transforms, b.Count);
                _recorder?.Draw(b.Mesh.Gpu, state, b.Transforms, b.Count);
            }
            DrawCalls++;
        }

        if (_transparent.Count > 0)
        {
            _sortEye = camPos;
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_transparent).Sort(_farthestFirst);
            RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            _recorder?.Blend(true);
            foreach (var r in _transparent)
            {
                var mesh = r.Mesh!;
                mesh.EnsureUploaded();
                var state = MaterialStateOf(r.Material!);
                var world = Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix);
                DrawOne(mesh.Gpu, in state, world);
                _recorder?.Draw(mesh.Gpu, state, world);
                DrawCalls++;
            }
            RL.EndBlendMode();
            _recorder?.Blend(false);
        }

        if (!_drawingShadows)
        {
            DrawOverlays(parts, camPos);
            _recorder?.Overlays(parts, camPos);
        }
        EndPass(into is not null);
        _recorder?.EndPass(into is not null);
    }

    /// <summary>Lines and 3D texts: immediate-mode quads seen from both sides.</summary>
    internal static void DrawOverlays(SceneParts parts, Vector3 camPos)
    {
        Rlgl.DisableBackfaceCulling();
        DrawLines(parts, camPos);
        DrawTextMeshes(parts);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    internal static void BeginPass(Raylib_cs.RenderTexture2D? into, Raylib_cs.Color? clear, Matrix4x4 view, Matrix4x4 proj)
    {
        if (into is { } t)
            RL.BeginTextureMode(t);
        if (_passRows is { } rows && into is { } band)
        {
            // One band of the map: only its rows are cleared and drawn, the rest keep what earlier bands drew.
            Rlgl.Viewport(0, rows.First, band.Depth.Width, rows.Count);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, rows.First, band.Depth.Width, rows.Count);
        }
        if (clear is { } cc)
            RL.ClearBackground(cc);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (Replaying == ReplayVariant.NoPixels)
            Rlgl.Viewport(0, 0, 1, 1);
        // The world is left-handed and its front faces wind clockwise on screen.
        Rlgl.SetCullFace(CullFront);
    }

    internal static void EndPass(bool hadTarget)
    {
        Rlgl.DrawRenderBatchActive();
        if (_passRows is not null)
            Rlgl.DisableScissorTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        if (Replaying == ReplayVariant.NoPixels)
            Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        if (hadTarget)
            RL.EndTextureMode();
    }

    // The shadow map is drawn with these shaders too. A depth-only pair would read less per vertex, but raylib's
    // instanced draw points attributes of the mesh's own vertex array at the instance buffer by the shader's
    // locations: a shader with fewer inputs put the matrix where normals are, and broke the lit draws after it.
    internal void DrawOne(Raylib_cs.Mesh mesh, in MaterialState state, Matrix4x4 transposedWorld)
    {
        ref var lit = ref Lit;
        ApplyMaterial(ref lit, in state);
        if (!lit.Compiled)
            WhiteVertexColour(mesh, lit.Shader);
        RL.DrawMesh(mesh, lit.Material, transposedWorld);
    }

    // raylib's default shader multiplies by a vertex colour, which our meshes do not have; its location in a mesh's
    // vertex array may still point at the instance matrices of an instanced draw before, which tinted everything.
    private static unsafe void WhiteVertexColour(Raylib_cs.Mesh mesh, Raylib_cs.Shader shader)
    {
        var location = shader.Locs[(int)Raylib_cs.ShaderLocationIndex.VertexColor];
        if (location < 0 || mesh.Colors != null || !Rlgl.EnableVertexArray(mesh.VaoId))
            return;
        Rlgl.DisableVertexAttribute((uint)location);
        Rlgl.DisableVertexArray();
        var white = new Vector4(1f);
        Rlgl.SetVertexAttributeDefault(location, &white, (int)Raylib_cs.ShaderAttributeDataType.Vec4, 4);
    }

    // One instance of a batch drawn on its own: a tinted one's colour and glow come out of its matrix into the material.
    private void DrawOneOf(Raylib_cs.Mesh mesh, in MaterialState state, Matrix4x4 transposedWorld)
    {
        if (state.Flags.X < 1.5f)
        {
            DrawOne(mesh, in state, transposedWorld);
            return;
        }
        var (colour, glow) = StaticBatching.PaintOf(new Vector2(transposedWorld.M41, transposedWorld.M42));
        var own = state;
        own.Color = colour.ToRaylib();
        own.EmissionColor = glow.ToVector4();
        own.Flags.X = 0;
        transposedWorld.M41 = transposedWorld.M42 = 0f;
        DrawOne(mesh, in own, transposedWorld);
    }

    internal unsafe void DrawMany(Raylib_cs.Mesh mesh, in MaterialState state, Matrix4x4[] transposedWorlds, int count)
    {
        if (count == 1)
        {
            DrawOne(mesh, in state, transposedWorlds[0]);
            return;
        }
        ref var instanced = ref Instanced;
        if (!instanced.Compiled)
        {
            for (var i = 0; i < count; i++)
                DrawOneOf(mesh, in state, transposedWorlds[i]);
            return;
        }
        ApplyMaterial(ref instanced, in state);
        fixed (Matrix4x4* p = transposedWorlds)
            RL.DrawMeshInstanced(mesh, instanced.Material, p, count);
    }

    /// <summary>What the lit shaders read that is the same for every draw of a pass.</summary>
    internal struct FrameUniforms
    {
        public Vector3 LightDir, LightColor, Ambient, ViewPos, ViewDir, FogColor;
        public Vector4 Fog, ShadowParams;
        public Matrix4x4 LightVP;
        public Raylib_cs.Texture2D ShadowMap;

        /// <summary>The lit program the pass draws with.</summary>
        public LitProgram Program;
    }

    /// <summary>What one material sets on the lit shaders.</summary>
    internal struct MaterialState
    {
        public Raylib_cs.Texture2D Main, Emission;
        public Raylib_cs.Color Color;
        public Vector4 Uv, EmissionColor;
        public Vector2 Flags;
        public float Unlit;
    }

    private FrameUniforms FrameUniformsFor(Vector3 camPos, Vector3 camForward, bool fog)
    {
        Light? sun = null;
        foreach (var l in SceneParts.Of(Engine).Lights)
            if (l.IsActiveAndEnabled)
            {
                sun = l;
                break;
            }
        var amb = RenderSettings.AmbientLight;
        var fc = RenderSettings.FogColor;
        var shadowOn = _shadowsThisFrame && !_drawingShadows;
        return new FrameUniforms
        {
            LightDir = sun?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)),
            LightColor = sun is null ? new Vector3(0.8f) : new Vector3(sun.Color.r, sun.Color.g, sun.Color.b) * sun.Intensity,
            Ambient = new Vector3(amb.r, amb.g, amb.b),
            ViewPos = camPos,
            ViewDir = camForward,
            Fog = new Vector4(RenderSettings.Fog && fog ? 1 : 0, RenderSettings.FogMode == FogMode.Linear ? 0 : 1,
                RenderSettings.FogMode == FogMode.Linear ? RenderSettings.FogStartDistance : RenderSettings.FogDensity, RenderSettings.FogEndDistance),
            FogColor = new Vector3(fc.r, fc.g, fc.b),
            ShadowParams = new Vector4(shadowOn ? 1 : 0, 1f / Math.Max(1, _shadowMapSize), (int)Graphics.ShadowFilter, 0),
            LightVP = Matrix4x4.Transpose(_lightViewProj),
            ShadowMap = shadowOn ? _shadowTarget.Depth : Texture2D.White.Gpu,
            // Without a shadow map to read, the shadow code would only cost; the fast light needs no map either.
            Program = shadowOn ? LitProgram.Shadowed : Graphics.VertexLighting ? LitProgram.VertexLit : LitProgram.Shadowless,
        };
    }

    internal void ApplyFrameUniforms(in FrameUniforms u) 
    {
        _program = u.Program;
        ApplyFrameUniforms(ref Lit, in u);
        ApplyFrameUniforms(ref Instanced, in u);
    }

    private static unsafe void ApplyFrameUniforms(ref ShaderSet s, in FrameUniforms u)
    {
        var v = u;
        RL.SetShaderValue(s.Shader, s.LightDir, &v.LightDir, Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s.Shader, s.LightColor, &v.LightColor, Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s.Shader, s.Ambient, &v.Ambient, Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s.Shader, s.ViewPos, &v.ViewPos, Raylib_cs.ShaderUniformDataType.Vec3);
        if (s.ViewDir >= 0)
            RL.SetShaderValue(s.Shader, s.ViewDir, &v.ViewDir, Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s.Shader, s.FogParams, &v.Fog, Raylib_cs.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(s.Shader, s.FogColor, &v.FogColor, Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s.Shader, s.ShadowParams, &v.ShadowParams, Raylib_cs.ShaderUniformDataType.Vec4);
        RL.SetShaderValueMatrix(s.Shader, s.LightVP, v.LightVP);
        s.Material.Maps[BrdfMap].Texture = v.ShadowMap;
    }

    private static MaterialState MaterialStateOf(Material m)
    {
        var main = m.MainTexture ?? Texture2D.White;
        main.EnsureUploaded();
        var emission = m.EmissionMap ?? Texture2D.White;
        emission.EnsureUploaded();
        return new MaterialState
        {
            Main = main.Gpu,
            Emission = emission.Gpu,
            Color = m.Color.ToRaylib(),
            Uv = m.VertexColours ? new Vector4(1, 1, 0, 0) : new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y),
            EmissionColor = m.EmissionColor.ToVector4(),
            Unlit = m.Unlit ? 1f : 0f,
            Flags = new Vector2(m.VertexColours ? 2 : m.MainTexture is null ? 0 : 1, m.EmissionMap is null ? 0 : 1),
        };
    }

    private static unsafe void ApplyMaterial(ref ShaderSet s, in MaterialState m)
    {
        var v = m;
        s.Material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Texture = v.Main;
        s.Material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = v.Color;
        s.Material.Maps[(int)Raylib_cs.MaterialMapIndex.Emission].Texture = v.Emission;
        RL.SetShaderValue(s.Shader, s.MapFlags, &v.Flags, Raylib_cs.ShaderUniformDataType.Vec2);
        RL.SetShaderValue(s.Shader, s.UvTransform, &v.Uv, Raylib_cs.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(s.Shader, s.Emission, &v.EmissionColor, Raylib_cs.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(s.Shader, s.Unlit, &v.Unlit, Raylib_cs.ShaderUniformDataType.Float);
    }

    private void ExtractPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Norm(c4 + c1);
        _planes[1] = Norm(c4 - c1);
        _planes[2] = Norm(c4 + c2);
        _planes[3] = Norm(c4 - c2);
        _planes[4] = Norm(c4 + c3);
        _planes[5] = Norm(c4 - c3);
        static Plane Norm(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
    }

    private bool InFrustum(Vector3 center, Vector3 ext)
    {
        foreach (var p in _planes)
        {
            var r = ext.X * MathF.Abs(p.Normal.X) + ext.Y * MathF.Abs(p.Normal.Y) + ext.Z * MathF.Abs(p.Normal.Z);
            if (Vector3.Dot(p.Normal, center) + p.D < -r)
                return false;
        }
        return true;
    }

    private static void DrawLines(SceneParts parts, Vector3 camPos)
    {
        foreach (var line in parts.Lines)
        {
            if (!line.IsActiveAndEnabled || line.PositionCount < 2)
                continue;
            var mat = line.Material;
            var tex = mat?.MainTexture ?? Texture2D.White;
            tex.EnsureUploaded();
            var color = (mat?.Color ?? Color.white).ToRaylib();
            var offset = mat?.MainTextureOffset ?? Vector2.Zero;
            var scale = mat?.MainTextureScale ?? Vector2.One;
            float total = 0;
            for (var i = 1; i < line.PositionCount; i++)
                total += Vector3.Distance(line.WorldPoint(i - 1), line.WorldPoint(i));
            if (total <= 1e-6f)
                continue;
            Rlgl.SetTexture(tex.Gpu.Id);
            Rlgl.Begin(7);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            float run = 0;
            for (var i = 1; i < line.PositionCount; i++)
            {
                var a = line.WorldPoint(i - 1);
                var b = line.WorldPoint(i);
                var seg = Vector3.Distance(a, b);
                if (seg < 1e-6f)
                    continue;
                var dir = (b - a) / seg;
                var side = Vector3.Cross(dir, camPos - (a + b) * 0.5f);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
                float wa = MathUtil.Lerp(line.StartWidth, line.EndWidth, run / total) * 0.5f;
                float wb = MathUtil.Lerp(line.StartWidth, line.EndWidth, (run + seg) / total) * 0.5f;
                float u0 = line.TextureMode == LineTextureMode.Tile ? run : run / total;
                float u1 = line.TextureMode == LineTextureMode.Tile ? run + seg : (run + seg) / total;
                u0 = u0 * scale.X + offset.X;
                u1 = u1 * scale.X + offset.X;
                float v0 = offset.Y, v1 = scale.Y + offset.Y;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(a.X - side.X * wa, a.Y - side.Y * wa, a.Z - side.Z * wa);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(a.X + side.X * wa, a.Y + side.Y * wa, a.Z + side.Z * wa);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(b.X + side.X * wb, b.Y + side.Y * wb, b.Z + side.Z * wb);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(b.X - side.X * wb, b.Y - side.Y * wb, b.Z - side.Z * wb);
                run += seg;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void DrawTextMeshes(SceneParts parts)
    {
        foreach (var tm in parts.Texts)
        {
            if (!tm.IsActiveAndEnabled || tm.Text.Length == 0)
                continue;
            var size = tm.Cache.Update(tm.Text, 48f, tm.Color, true);
            if (!tm.Cache.Ready || size.Y <= 0)
                continue;
            var h = tm.CharacterSize * size.Y / (48f * 1.15f);
            var w = h * size.X / size.Y;
            var (ax, ay) = AnchorFactors(tm.Anchor);
            float x0 = -w * ax, x1 = x0 + w, y1 = h * ay, y0 = y1 - h;
            var t = tm.Transform;
            Vector3 P(float x, float y) => t.TransformPoint(new Vector3(x, y, 0));
            var p00 = P(x0, y0);
            var p10 = P(x1, y0);
            var p11 = P(x1, y1);
            var p01 = P(x0, y1);
            Rlgl.DrawRenderBatchActive();
            RL.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
            Rlgl.SetTexture(tm.Cache.Texture.Id);
            Rlgl.Begin(7);
            Rlgl.Color4ub(255, 255, 255, 255);
            // Render targets are upside down, so v runs from 1 at the bottom edge.
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p00.X, p00.Y, p00.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p10.X, p10.Y, p10.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p11.X, p11.Y, p11.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p01.X, p01.Y, p01.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            RL.EndBlendMode();
        }
    }

    /// <summary>Blended surfaces are drawn back to front so nearer glass covers farther glass.</summary>
    private int FarthestFirst(MeshRenderer a, MeshRenderer b) =>
        Vector3.DistanceSquared(b.Transform.Position, _sortEye).CompareTo(Vector3.DistanceSquared(a.Transform.Position, _sortEye));

    /// <summary>Fraction of the width left of the anchor point and of the height above it.</summary>
    internal static (float X, float Y) AnchorFactors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
