using System.Numerics;

namespace CityRoam.Packages.Minimap;

/// <summary>
/// A square picture of the ground from straight above, north (+Z) up, drawn once and kept. Maps show parts of it
/// instead of drawing the scene again: what moves (cars, people) belongs on layers the picture leaves out, and is
/// marked on the map live. Ask for <see cref="Redraw"/> when what the picture shows has changed.
/// </summary>
public sealed class MinimapImage : Component
{
    /// <summary>The middle of the area on the ground.</summary>
    public Vector3 centre;

    /// <summary>Half the side of the square shown, in metres.</summary>
    public float halfSize = 300f;

    public int resolution = 2048;

    /// <summary>Layers drawn into the picture.</summary>
    public int cullingMask = -1;

    /// <summary>Above the tallest building; the picture is drawn without fog, so the height changes nothing else.</summary>
    public float height = 150f;

    public Color background = new(0.16f, 0.2f, 0.16f);

    private Camera? _cam;
    private bool _pending = true;
    private int _drawing;

    public RenderTexture? Texture { get; private set; }

    /// <summary>True once the picture has been drawn; until then a map shows its plain background.</summary>
    public bool Ready { get; private set; }

    /// <summary>How many times the picture has been drawn.</summary>
    public int Draws { get; private set; }

    /// <summary>Draws the picture again at the end of this frame (once, however often it is asked).</summary>
    public void Redraw() => _pending = true;

    /// <summary>A ground point in the picture's 0..1 space from its top-left.</summary>
    public Vector2 WorldToUv(Vector3 world)
    {
        var side = MathF.Max(halfSize * 2f, 1e-3f);
        return new Vector2((world.X - (centre.X - halfSize)) / side, (centre.Z + halfSize - world.Z) / side);
    }

    protected override void LateUpdate()
    {
        // The camera is on for exactly one frame's drawing, then off: the picture stays in the texture.
        if (_drawing > 0 && --_drawing == 0)
        {
            _cam!.Enabled = false;
            Ready = true;
            Draws++;
        }
        if (!_pending)
            return;
        _pending = false;
        Texture ??= new RenderTexture(resolution, resolution);
        if (_cam is null || _cam.IsDestroyed)
        {
            var go = new GameObject("MinimapImageCamera", Transform);
            _cam = go.AddComponent<Camera>();
            _cam.Orthographic = true;
            _cam.NearClipPlane = 1f;
            _cam.Fog = false;
            _cam.Depth = -20f;
        }
        _cam.OrthographicSize = halfSize;
        // The far corners are further from the eye than the ground below it; nothing there may be cut off.
        _cam.FarClipPlane = height + halfSize * 1.5f + 50f;
        _cam.CullingMask = cullingMask;
        _cam.ClearColor = background;
        _cam.TargetTexture = Texture;
        _cam.Transform.SetPositionAndRotation(new Vector3(centre.X, centre.Y + height, centre.Z), MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        _cam.Enabled = true;
        _drawing = 1;
    }

    protected override void OnDestroy()
    {
        if (_cam is not null && !_cam.IsDestroyed)
            _cam.Enabled = false;
        // Megabytes of picture per city load otherwise.
        Texture?.Release();
        Ready = false;
    }
}
