/*
 * Keeps the registered effects sorted in a State held by the engine's services, and runs those
 * that resolve to one camera around that camera's drawing. Begin picks the effects and, if one
 * reads the picture, redirects drawing into target A; when it returns true, End must follow once
 * the scene is drawn. End hands the picture back and forth between A and B, puts the last pass on
 * the window, then multiplies the remaining overlays over it. Begin rewrites the lists and the
 * flag that End reads, so one camera's pair must finish before the next camera's Begin.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace CityRoam.Platform.Rendering;

/// <summary>
/// Runs the screen effects of a camera that draws to the window: the camera draws into an off-screen target, then
/// each effect draws that picture through its shader, the last one onto the screen.
/// </summary>
internal static class ScreenEffectPass
{
    internal sealed class State
    {
        public readonly List<ScreenEffect> Effects = new();
        public readonly List<ScreenEffect> ForCamera = new();
        public readonly List<ScreenEffect> Overlays = new();
        /// <summary>
        /// Set by Begin and read by End to tell whether a texture mode is open and must be closed;
        /// false when only overlays apply.
        /// </summary>
        public bool OffScreen;
        public RenderTexture? A;
        public RenderTexture? B;

        // Shaders belong to the window's graphics context, so each engine compiles its own.
        public readonly Dictionary<Type, Program> Programs = new();
        public readonly Dictionary<Type, Program> MultiplyPrograms = new();
    }

    /// <summary>
    /// A compiled shader with its uniform locations, looked up once. A uniform the fragment does
    /// not use has location -1, and setting it does nothing.
    /// </summary>
    internal struct Program
    {
        public Raylib_cs.Shader Shader;
        public int P0, P1, P2, Time, Resolution;
    }

    internal static State Of(Engine engine) => engine.Services.Get<State>();

    public static void Register(Engine engine, ScreenEffect effect)
    {
        var s = Of(engine);
        if (!s.Effects.Contains(effect))
        {
            s.Effects.Add(effect);
            // The list is sorted only here, so a changed Order takes effect when another effect is
            // next registered. List.Sort is not stable: effects with equal Order may run in either
            // sequence.
            s.Effects.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        }
    }

    public static void Unregister(Engine engine, ScreenEffect effect)
    {
        if (engine.Services.Find<State>() is { } s)
            s.Effects.Remove(effect);
    }

    /// <summary>True when an effect of the camera reads its picture (not just multiplies over it), so the camera must draw at full size.</summary>
    public static bool ReadsPicture(Engine engine, Camera cam)
    {
        // Agrees with Begin's OffScreen: a multiply effect goes off screen only ahead of a
        // picture-reading one, so finding one reader settles it. The conditions here and in Begin
        // must change together.
        if (!cam.ClearTarget || engine.Services.Find<State>() is not { } s)
            return false;
        foreach (var e in s.Effects)
            if (e.IsActiveAndEnabled && !e.IsNeutral && e.MultiplyFragment is null && ReferenceEquals(e.ResolveCamera(), cam))
                return true;
        return false;
    }

    /// <summary>True when the camera has effects; the camera then draws into the returned target.</summary>
    public static bool Begin(Engine engine, Camera cam)
    {
        if (!cam.ClearTarget || engine.Services.Find<State>() is not { } s || s.Effects.Count == 0)
            return false;
        s.ForCamera.Clear();
        s.Overlays.Clear();
        foreach (var e in s.Effects)
        {
            if (!e.IsActiveAndEnabled || e.IsNeutral || !ReferenceEquals(e.ResolveCamera(), cam))
                continue;
            // A multiply pass after the last picture-reading pass can go straight over the finished view.
            if (e.MultiplyFragment is not null)
                s.Overlays.Add(e);
            else
            {
                // Multiply effects waiting ahead of a reader must be in the picture it reads, so
                // they join the chain and run through their ordinary Fragment. With multiply M1,
                // reader P, multiply M2 in order, ForCamera becomes M1, P and Overlays keeps M2.
                s.ForCamera.AddRange(s.Overlays);
                s.Overlays.Clear();
                s.ForCamera.Add(e);
            }
        }
        s.OffScreen = s.ForCamera.Count > 0;
        if (!s.OffScreen)
            return s.Overlays.Count > 0;
        var w = RL.GetRenderWidth();
        var h = RL.GetRenderHeight();
        s.A = Fit(s.A, w, h);
        // One pass reads A and writes the window, so B is needed only from two passes on.
        // Otherwise an existing B is kept at its old size until a longer chain makes Fit check it.
        s.B = s.ForCamera.Count > 1 ? Fit(s.B, w, h) : s.B;
        RL.BeginTextureMode(s.A.Gpu);
        return true;
    }

    private static unsafe void DrawOverlays(State s, float time)
    {
        if (s.Overlays.Count == 0)
            return;
        var w = RL.GetRenderWidth();
        var h = RL.GetRenderHeight();
        var res = new Vector2(w, h);
        var white = Texture2D.White;
        white.EnsureUploaded();
        // Sends out the draws raylib has queued, so they are not blended as multiplies.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        RL.BeginBlendMode(Raylib_cs.BlendMode.Multiplied);
        foreach (var effect in s.Overlays)
        {
            var prog = MultiplyProgramFor(s, effect);
            SetUniforms(prog, effect, time, res);
            RL.BeginShaderMode(prog.Shader);
            RL.DrawTexturePro(white.Gpu, new Raylib_cs.Rectangle(0, 0, 1, 1), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
            RL.EndShaderMode();
        }
        RL.EndBlendMode();
    }

    /// <summary>
    /// Needed before each draw, because effects of one type share a program and its uniforms.
    /// EndShaderMode flushes each draw before the next effect overwrites the values.
    /// </summary>
    private static unsafe void SetUniforms(Program prog, ScreenEffect effect, float time, Vector2 res)
    {
        effect.Parameters(out var p0, out var p1, out var p2);
        RL.SetShaderValue(prog.Shader, prog.P0, &p0, Raylib_cs.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(prog.Shader, prog.P1, &p1, Raylib_cs.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(prog.Shader, prog.P2, &p2, Raylib_cs.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(prog.Shader, prog.Time, &time, Raylib_cs.ShaderUniformDataType.Float);
        RL.SetShaderValue(prog.Shader, prog.Resolution, &res, Raylib_cs.ShaderUniformDataType.Vec2);
    }

    public static unsafe void End(Engine engine, Camera cam)
    {
        var s = Of(engine);
        var time = (float)engine.Time.UnscaledTime;
        if (!s.OffScreen)
        {
            DrawOverlays(s, time);
            return;
        }
        RL.EndTextureMode();
        var src = s.A!;
        for (var i = 0; i < s.ForCamera.Count; i++)
        {
            var effect = s.ForCamera[i];
            var last = i == s.ForCamera.Count - 1;
            // A pass must not read the target it writes, so three passes go A to B, B to A, A to
            // window. B exists here: a pass that is not the last implies two or more, for which
            // Begin fitted it.
            var dst = last ? null : (ReferenceEquals(src, s.A) ? s.B! : s.A!);
            if (dst is not null)
                RL.BeginTextureMode(dst.Gpu);
            var prog = ProgramFor(s, effect);
            SetUniforms(prog, effect, time, new Vector2(src.Width, src.Height));
            RL.BeginShaderMode(prog.Shader);
            // Render targets are stored upside down; a negative source height draws them upright.
            RL.DrawTextureRec(src.Gpu.Texture, new Raylib_cs.Rectangle(0, 0, src.Width, -src.Height), Vector2.Zero, new Raylib_cs.Color(255, 255, 255, 255));
            RL.EndShaderMode();
            if (dst is not null)
            {
                RL.EndTextureMode();
                src = dst;
            }
        }
        DrawOverlays(s, time);
    }

    private static RenderTexture Fit(RenderTexture? rt, int w, int h)
    {
        if (rt is not null && rt.Width == w && rt.Height == h)
            return rt;
        // The old target's GPU memory is freed before its replacement is made, so callers must
        // store the returned target over the one they passed in.
        if (rt is { Created: true })
            RL.UnloadRenderTexture(rt.Gpu);
        var fresh = new RenderTexture(w, h);
        fresh.EnsureCreated();
        return fresh;
    }

    private static Program ProgramFor(State s, ScreenEffect effect) => Compile(s.Programs, effect, effect.Fragment);

    private static Program MultiplyProgramFor(State s, ScreenEffect effect) => Compile(s.MultiplyPrograms, effect, effect.MultiplyFragment!);

    private static Program Compile(Dictionary<Type, Program> programs, ScreenEffect effect, string fragment)
    {
        var type = effect.GetType();
        // Cached by effect type, so the fragment text of the first instance serves all later ones
        // of that type. A failed shader is cached too, which keeps the error from being logged
        // every frame.
        if (programs.TryGetValue(type, out var p))
            return p;
        var shader = RL.LoadShaderFromMemory(null, fragment);
        if (!RL.IsShaderValid(shader))
            Log.Error($"screen effect {type.Name}: shader did not compile; the pass draws the picture unchanged");
        p = new Program
        {
            Shader = shader,
            P0 = RL.GetShaderLocation(shader, "p0"),
            P1 = RL.GetShaderLocation(shader, "p1"),
            P2 = RL.GetShaderLocation(shader, "p2"),
            Time = RL.GetShaderLocation(shader, "time"),
            Resolution = RL.GetShaderLocation(shader, "resolution"),
        };
        programs[type] = p;
        return p;
    }
}
