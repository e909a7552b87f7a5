using System.Numerics;

namespace CityRoam.Platform.Rendering;

/// <summary>
/// Looks along its object's forward (+Z) with +X to the right. Cameras draw in <see cref="Depth"/> order; one with a
/// <see cref="TargetTexture"/> draws into it instead of the window.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    private readonly float[] _layerCullDistances = new float[32];

    /// <summary>
    /// Per layer (32 entries): beyond this distance from the camera objects of the layer are not drawn, nor cast
    /// shadows into its view; 0 means the far plane, and a distance past the far plane is cut to it. Setting copies
    /// the values; a list of another length is logged and copied as far as it fits, the rest reading 0.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set
        {
            Array.Clear(_layerCullDistances);
            if (value is null)
                return;
            if (value.Length != _layerCullDistances.Length)
                Log.Error($"camera {GameObject.Name}: {value.Length} layer cull distances given, 32 expected; the rest draw to the far plane");
            for (var i = 0; i < value.Length && i < _layerCullDistances.Length; i++)
                _layerCullDistances[i] = value[i] is > 0f and < float.PositiveInfinity ? value[i] : 0f;
        }
    }

    /// <summary>How far objects of a layer are drawn: its own distance when one is set and nearer than the far plane, else the far plane.</summary>
    public float GetCullDistance(int layer)
    {
        var far = Math.Max(FarClipPlane, NearClipPlane + 0.01f);
        var own = _layerCullDistances[layer & 31];
        return own > 0f && own < far ? own : far;
    }

    /// <summary>Bit per layer the camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    public RenderTexture? TargetTexture { get; set; }

    public float Depth { get; set; }

    public Color ClearColor { get; set; } = new(0.55f, 0.7f, 0.9f);

    /// <summary>False leaves the target as it is (an overlay camera).</summary>
    public bool ClearTarget { get; set; } = true;

    public bool Orthographic { get; set; }

    /// <summary>False draws this view without the scene's fog: a picture from far above would otherwise fade out.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>Half the view height in metres when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The first enabled camera tagged MainCamera, else the first drawing to the window.</summary>
    public static Camera? Main
    {
        get
        {
            var engine = Engine.TryCurrent;
            if (engine is null)
                return null;
            var cams = SceneParts.Of(engine).Cameras;
            Camera? fallback = null;
            foreach (var c in cams)
            {
                if (!c.IsActiveAndEnabled)
                    continue;
                if (c.CompareTag("MainCamera"))
                    return c;
                if (fallback is null && c.TargetTexture is null)
                    fallback = c;
            }
            return fallback;
        }
    }

    /// <summary>Pixel size of what the camera draws into.</summary>
    public Vector2 PixelSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : Screen.Size;

    public float Aspect => PixelSize.Y > 0 ? PixelSize.X / PixelSize.Y : 16f / 9f;

    protected internal override void OnEnable() => SceneParts.Add(SceneParts.Of(GameObject.Engine).Cameras, this);

    protected internal override void OnDisable() => SceneParts.Of(GameObject.Engine).Cameras.Remove(this);

    /// <summary>World to view space: +X right, +Y up, +Z forward (left-handed).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>View space to OpenGL clip space (depth -1..1), row-vector order like the rest of System.Numerics.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = Math.Max(FarClipPlane, NearClipPlane + 0.01f);
            var m = new Matrix4x4();
            if (Orthographic)
            {
                var h = OrthographicSize;
                m.M11 = 1f / (h * Aspect);
                m.M22 = 1f / h;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
                return m;
            }
            var s = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            m.M11 = s / Aspect;
            m.M22 = s;
            m.M33 = (f + n) / (f - n);
            m.M34 = 1f;
            m.M43 = -2f * f * n / (f - n);
            return m;
        }
    }

    public Matrix4x4 ViewProjection => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Pixels from the bottom-left corner, and the distance in front of the camera in Z (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        if (MathF.Abs(clip.W) < 1e-6f)
            return new Vector3(-1e6f, -1e6f, view.Z);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var size = PixelSize;
        return new Vector3((ndc.X * 0.5f + 0.5f) * size.X, (ndc.Y * 0.5f + 0.5f) * size.Y, view.Z);
    }

    /// <summary>A ray from the camera through a pixel (bottom-left origin, like pointer positions).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        var ndc = new Vector2(screen.X / size.X * 2f - 1f, screen.Y / size.Y * 2f - 1f);
        Matrix4x4.Invert(ViewProjection, out var inv);
        var near = Vector4.Transform(new Vector4(ndc, -1f, 1f), inv);
        var far = Vector4.Transform(new Vector4(ndc, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Size of the window in pixels (the 1280 × 720 reference when there is none).</summary>
public static class Screen
{
    public static int Width { get => Engine.Service<Window.State>().Width; internal set => Engine.Service<Window.State>().Width = value; }

    public static int Height { get => Engine.Service<Window.State>().Height; internal set => Engine.Service<Window.State>().Height = value; }

    public static Vector2 Size => new(Width, Height);

    public static bool FullScreen
    {
        get => Window.IsFullscreen;
        set => Window.RequestFullscreen(value);
    }
}
