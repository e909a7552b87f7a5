using System.Numerics;

namespace CityRoam.Platform.Rendering;

public enum LineTextureMode
{
    /// <summary>The texture spans the whole line once.</summary>
    Stretch,

    /// <summary>The texture repeats every world unit of length (with the material's texture scale).</summary>
    Tile,
}

/// <summary>A ribbon through points in world space, turned to face the camera; its material's texture offset scrolls it.</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _positions = [];

    public float StartWidth { get; set; } = 0.2f;

    public float EndWidth { get; set; } = 0.2f;

    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    public Material? Material { get; set; }

    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Tile;

    /// <summary>False: the points are in the object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            if (value != _positions.Length)
                Array.Resize(ref _positions, Math.Max(0, value));
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)_positions.Length)
            _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    internal Vector3 WorldPoint(int i) => UseWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);

    protected internal override void OnEnable() => SceneParts.Add(SceneParts.Of(GameObject.Engine).Lines, this);

    protected internal override void OnDisable() => SceneParts.Of(GameObject.Engine).Lines.Remove(this);
}

/// <summary>Text standing in the world on its object's XY plane, read from behind the object (looking along +Z).</summary>
public sealed class TextMesh : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.white;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    internal TextCache Cache { get; } = new();

    protected internal override void OnEnable() => SceneParts.Add(SceneParts.Of(GameObject.Engine).Texts, this);

    protected internal override void OnDisable() => SceneParts.Of(GameObject.Engine).Texts.Remove(this);
}

/// <summary>Saves what the window shows as PNG at the end of the frame.</summary>
public static class ScreenCapture
{
    /// <summary>Headless runs have no frame to save: the request is logged and ignored.</summary>
    public static void CaptureScreenshot(string path)
    {
        var engine = Engine.Current;
        var renderer = engine.GetSystem<RenderSystem>();
        if (renderer is null)
        {
            Log.Warning($"screenshot {path}: this run has no window, nothing saved");
            return;
        }
        renderer.RequestScreenshot(path);
    }
}
