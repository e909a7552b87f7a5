using System.Numerics;

namespace CityRoam.Packages.Minimap;

public enum MinimapCorner
{
    TopRight,
    TopLeft,
    BottomRight,
    BottomLeft,
    /// <summary>In the middle of the screen: a full map.</summary>
    Centre,
}

/// <summary>
/// Shows what a top-down camera sees in a corner of the HUD, with the player's arrow and the HUD markers on it.
/// Only the shown camera draws: switching <see cref="shownCamera"/> turns the old one off and points the new one
/// at the minimap's texture. Given a <see cref="cityImage"/>, no camera draws at all: the camera only frames the part
/// of the kept picture shown, and what moves is drawn from its <see cref="MinimapBlip"/>s.
/// </summary>
public sealed class MinimapRenderer : Component
{
    public Camera? shownCamera;

    /// <summary>Whose arrow is drawn; empty uses the shown camera's target.</summary>
    public Transform? player;

    public MinimapCorner corner = MinimapCorner.TopRight;

    public Vector2 size = new(230, 230);

    public float margin = 16f;

    public int resolution = 256;

    /// <summary>Draw the map every n frames (the camera renders the scene a second time); the graphics settings may ask for fewer.</summary>
    public int refreshEveryFrames = 2;

    public bool showMarkers = true;

    /// <summary>Side of a marker's dot in canvas units; a large map wants them larger to read.</summary>
    public float markerSize = 12f;

    /// <summary>A route to draw as a dotted line, world points in order; empty draws none.</summary>
    public readonly List<Vector3> route = new();

    /// <summary>Canvas units between the route's dots.</summary>
    public float routeSpacing = 10f;

    public Color routeColor = new(0.2f, 0.6f, 1f, 1f);

    public Color goalColor = new(0.2f, 1f, 0.4f, 1f);

    public int sortOrder = 4;

    /// <summary>A kept picture of the ground to show instead of drawing the scene through the camera.</summary>
    public MinimapImage? cityImage;

    private static readonly Color EmptyColour = new(0.16f, 0.2f, 0.16f);
    private readonly List<Image> _dots = new();
    private readonly List<Image> _routeDots = new();
    private readonly List<Image> _blips = new();
    private Transform _blipLayer = null!;
    private Camera? _current;
    private RenderTexture? _texture;
    private Canvas _canvas = null!;
    private UIRect _frame = null!;
    private UIRect _mapRect = null!;
    private Image _map = null!;
    private UIRect _arrowRect = null!;
    private int _frameCounter;

    public RenderTexture? Texture => _texture;

    /// <summary>Where the arrow sits on the map this frame, in the map's own units from its centre.</summary>
    public Vector2 ArrowPosition => _arrowRect?.AnchoredPosition ?? default;

    protected override void Awake()
    {
        var root = new GameObject("Minimap", Transform);
        _canvas = root.AddComponent<Canvas>();
        _canvas.SortOrder = sortOrder;
        root.AddComponent<UIRect>().Stretch();

        var frameGo = new GameObject("Frame", root.Transform);
        _frame = frameGo.AddComponent<UIRect>();
        var frameImg = frameGo.AddComponent<Image>();
        frameImg.Color = new Color(0.05f, 0.05f, 0.06f, 0.85f);
        frameImg.RaycastTarget = false;

        var mapGo = new GameObject("Map", frameGo.Transform);
        _mapRect = mapGo.AddComponent<UIRect>().Stretch(4);
        _map = mapGo.AddComponent<Image>();
        _map.RaycastTarget = false;
        _map.Color = EmptyColour;

        // Under the route, the markers and the arrow, which are all made after it.
        var blipGo = new GameObject("Blips", mapGo.Transform);
        blipGo.AddComponent<UIRect>().Stretch();
        _blipLayer = blipGo.Transform;
        // A street's worth made with the map, hidden: more cars coming into view then only show one.
        for (var i = 0; i < PreparedBlips; i++)
            AddBlip().GameObject.SetActive(false);

        var arrowGo = new GameObject("PlayerArrow", mapGo.Transform);
        _arrowRect = arrowGo.AddComponent<UIRect>();
        _arrowRect.SizeDelta = new Vector2(22, 22);
        var arrow = arrowGo.AddComponent<Image>();
        arrow.Sprite = ArrowTexture;
        arrow.Color = Color.white;
        arrow.RaycastTarget = false;
        Layout();
    }

    protected override void OnDisable()
    {
        if (_current is not null && !_current.IsDestroyed)
            _current.Enabled = false;
    }

    protected override void OnEnable()
    {
        if (_current is not null && !_current.IsDestroyed)
            _current.Enabled = true;
    }

    protected override void OnDestroy()
    {
        if (_current is not null && !_current.IsDestroyed && ReferenceEquals(_current.TargetTexture, _texture))
            _current.TargetTexture = null;
    }

    protected override void LateUpdate()
    {
        Layout();
        SwitchCamera();
        var cam = _current;
        if (cam is null)
            return;
        if (cityImage is not null && !cityImage.IsDestroyed)
        {
            cam.Enabled = false;
            ShowImage(cam, cityImage);
            PlaceBlips(cam);
        }
        else
        {
            // The texture keeps the last picture between redraws; the arrow and the markers still move every frame.
            var every = Math.Max(refreshEveryFrames, GameObject.Engine.Graphics.MinimapRefreshFrames);
            _frameCounter++;
            cam.Enabled = every <= 1 || _frameCounter % every == 0;
            if (_map.SourceQuad is not null)
            {
                _map.SourceQuad = null;
                _map.Sprite = _texture?.Texture;
            }
            HideFrom(_blips, 0);
        }
        PlaceRoute(cam);
        PlaceArrow(cam);
        PlaceDots(cam);
    }

    /// <summary>What the camera would see, cut from the kept picture: its view's corners on the ground.</summary>
    private void ShowImage(Camera cam, MinimapImage image)
    {
        if (!image.Ready || image.Texture is null)
        {
            _map.Sprite = null;
            _map.SourceQuad = null;
            _map.Color = EmptyColour;
            return;
        }
        var px = cam.PixelSize;
        Vector2 Corner(float x, float y) => image.WorldToUv(cam.ScreenPointToRay(new Vector2(x, y)).Origin);
        _map.Sprite = image.Texture.Texture;
        _map.Color = Color.white;
        _map.SourceQuad = new SpriteQuad(Corner(0, px.Y), Corner(px.X, px.Y), Corner(px.X, 0), Corner(0, 0));
    }

    private void PlaceBlips(Camera cam)
    {
        var used = 0;
        var half = _mapRect.Rect.Size * 0.5f;
        var all = MinimapBlip.All(GameObject.Engine);
        for (var i = 0; i < all.Count; i++)
        {
            var b = all[i];
            var t = b.Transform;
            var fwd = t.Forward;
            fwd.Y = 0;
            fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            var a = MapPoint(cam, t.Position, out _);
            var reach = MathF.Max(b.size.X, b.size.Y) * 0.5f;
            var ahead = MapPoint(cam, t.Position + fwd * reach, out _) - a;
            var scale = ahead.Length() / MathF.Max(reach, 1e-3f);
            // Wholly off the map it is not drawn (the picture stops at the map's edge too).
            if (half.X > 0 && half.Y > 0 && (MathF.Abs(a.X) > half.X + ahead.Length() || MathF.Abs(a.Y) > half.Y + ahead.Length()))
                continue;
            if (used == _blips.Count)
                AddBlip();
            var blip = _blips[used++];
            blip.GameObject.SetActive(true);
            var r = blip.GetComponent<UIRect>()!;
            r.AnchoredPosition = a;
            r.SizeDelta = new Vector2(MathF.Max(b.size.X * scale, 2f), MathF.Max(b.size.Y * scale, 3f));
            if (ahead.LengthSquared() > 1e-6f)
                r.Rotation = MathF.Atan2(ahead.Y, ahead.X) * MathUtil.Rad2Deg - 90f;
            blip.Color = b.ShownColor;
        }
        HideFrom(_blips, used);
    }

    /// <summary>Blip images made ahead; a busier map makes more as it needs them.</summary>
    public const int PreparedBlips = 64;

    private Image AddBlip()
    {
        var go = new GameObject("Blip", _blipLayer);
        go.AddComponent<UIRect>();
        var img = go.AddComponent<Image>();
        img.RaycastTarget = false;
        _blips.Add(img);
        return img;
    }

    private static void HideFrom(List<Image> images, int used)
    {
        for (var i = used; i < images.Count; i++)
            if (images[i].GameObject.ActiveSelf)
                images[i].GameObject.SetActive(false);
    }

    private void PlaceRoute(Camera cam)
    {
        var used = 0;
        var half = _mapRect.Rect.Size * 0.5f;
        var step = MathF.Max(routeSpacing, 2f);
        for (var i = 0; i + 1 < route.Count; i++)
        {
            var a = MapPoint(cam, route[i], out _);
            var b = MapPoint(cam, route[i + 1], out _);
            var n = Math.Min(500, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            for (var k = 0; k < n && used < 2000; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)n);
                // Off the map's edge the route is simply not drawn; markers stay pinned to the edge instead.
                if (half.X > 0 && half.Y > 0 && (MathF.Abs(p.X) > half.X || MathF.Abs(p.Y) > half.Y))
                    continue;
                if (used == _routeDots.Count)
                    _routeDots.Add(MakeDot("RouteDot", 7f));
                var dot = _routeDots[used++];
                dot.GameObject.SetActive(true);
                dot.GetComponent<UIRect>()!.AnchoredPosition = p;
                dot.Color = routeColor;
            }
        }
        for (var i = used; i < _routeDots.Count; i++)
            _routeDots[i].GameObject.SetActive(false);
        // Where the route ends gets a marker of its own, pinned to the edge when it lies off the map.
        if (route.Count == 0)
        {
            _goal?.GameObject.SetActive(false);
            return;
        }
        _goal ??= MakeDot("RouteGoal", markerSize * 1.3f);
        _goal.GameObject.SetActive(true);
        var end = MapPoint(cam, route[^1], out _);
        var edge = half - new Vector2(markerSize, markerSize);
        _goal.GetComponent<UIRect>()!.AnchoredPosition = edge.X > 0 && edge.Y > 0 ? Clamp(end, edge) : end;
        _goal.Color = goalColor;
    }

    private Image? _goal;

    private void Layout()
    {
        var anchor = corner switch
        {
            MinimapCorner.TopLeft => new Vector2(0, 1),
            MinimapCorner.BottomRight => new Vector2(1, 0),
            MinimapCorner.BottomLeft => new Vector2(0, 0),
            MinimapCorner.Centre => new Vector2(0.5f, 0.5f),
            _ => new Vector2(1, 1),
        };
        var offset = corner == MinimapCorner.Centre ? Vector2.Zero : new Vector2(anchor.X > 0.5f ? -margin : margin, anchor.Y > 0.5f ? -margin : margin);
        _frame.Place(anchor, offset, size);
    }

    private void SwitchCamera()
    {
        if (ReferenceEquals(_current, shownCamera) && (_current is null || !_current.IsDestroyed))
            return;
        if (_current is not null && !_current.IsDestroyed)
        {
            if (ReferenceEquals(_current.TargetTexture, _texture))
                _current.TargetTexture = null;
            _current.Enabled = false;
        }
        _current = shownCamera is not null && !shownCamera.IsDestroyed ? shownCamera : null;
        if (_current is null)
        {
            _map.Sprite = null;
            _map.Color = EmptyColour;
            return;
        }
        _texture ??= new RenderTexture(resolution, resolution);
        _current.TargetTexture = _texture;
        _current.Enabled = true;
        _map.Sprite = _texture.Texture;
        _map.Color = Color.white;
    }

    private Transform? PlayerOf(Camera cam) => player is not null && !player.IsDestroyed ? player : cam.GetComponent<MinimapCamera>()?.target;

    private void PlaceArrow(Camera cam)
    {
        var p = PlayerOf(cam);
        if (p is null)
        {
            _arrowRect.GameObject.SetActive(false);
            return;
        }
        _arrowRect.GameObject.SetActive(true);
        var a = MapPoint(cam, p.Position, out _);
        var fwd = p.Forward;
        fwd.Y = 0;
        var b = MapPoint(cam, p.Position + (fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ) * 5f, out _);
        var d = b - a;
        _arrowRect.AnchoredPosition = a;
        if (d.LengthSquared() > 1e-6f)
            _arrowRect.Rotation = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg - 90f;
    }

    private void PlaceDots(Camera cam)
    {
        var markers = HudMarker.All(GameObject.Engine);
        var used = 0;
        if (showMarkers)
        {
            for (var i = 0; i < markers.Count; i++)
            {
                var m = markers[i];
                if (!m.showOnMinimap)
                    continue;
                if (used == _dots.Count)
                    _dots.Add(MakeDot("Marker", markerSize));
                var dot = _dots[used++];
                dot.GameObject.SetActive(true);
                var pos = MapPoint(cam, m.Transform.Position, out _);
                var half = _mapRect.Rect.Size * 0.5f - new Vector2(markerSize * 0.5f + 1f, markerSize * 0.5f + 1f);
                if (half.X > 0 && half.Y > 0)
                    pos = Clamp(pos, half);
                dot.GetComponent<UIRect>()!.AnchoredPosition = pos;
                dot.Color = m.color;
            }
        }
        for (var i = used; i < _dots.Count; i++)
            _dots[i].GameObject.SetActive(false);
    }

    private static Vector2 Clamp(Vector2 p, Vector2 half)
    {
        if (MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y)
            return p;
        var t = MathF.Min(MathF.Abs(p.X) > 1e-6f ? half.X / MathF.Abs(p.X) : float.MaxValue, MathF.Abs(p.Y) > 1e-6f ? half.Y / MathF.Abs(p.Y) : float.MaxValue);
        return p * t;
    }

    /// <summary>A world point on the map, in canvas units from the map's centre.</summary>
    private Vector2 MapPoint(Camera cam, Vector3 world, out bool inside)
    {
        var sp = cam.WorldToScreenPoint(world);
        var px = cam.PixelSize;
        var uv = new Vector2(sp.X / Math.Max(px.X, 1f), sp.Y / Math.Max(px.Y, 1f));
        inside = uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1;
        var mapSize = _mapRect.Rect.Size.X > 0 ? _mapRect.Rect.Size : size - new Vector2(8, 8);
        return (uv - new Vector2(0.5f, 0.5f)) * mapSize;
    }

    private Image MakeDot(string name, float side)
    {
        var go = new GameObject(name, _mapRect.Transform);
        var r = go.AddComponent<UIRect>();
        r.SizeDelta = new Vector2(side, side);
        var img = go.AddComponent<Image>();
        img.Sprite = DotTexture;
        img.RaycastTarget = false;
        _arrowRect.Transform.SetAsLastSibling();
        return img;
    }

    private static Texture2D ArrowTexture => Engine.Made<Texture2D>("MinimapRenderer.Arrow", static () => Texture2D.Generate(32, 32, static (x, y) =>
    {
        var half = y * 0.5f;
        var inside = y <= 28 && MathF.Abs(x - 15.5f) <= half;
        var notch = y > 20 && MathF.Abs(x - 15.5f) < (y - 20) * 0.9f;
        var edge = y <= 28 && MathF.Abs(x - 15.5f) <= half + 1.5f;
        return inside && !notch ? new Color(1f, 0.95f, 0.3f) : edge && !notch ? Color.black : Color.clear;
    }, "minimap arrow"));

    private static Texture2D DotTexture => Engine.Made<Texture2D>("MinimapRenderer.Dot", static () => Texture2D.Generate(16, 16, static (x, y) =>
    {
        var d = MathF.Sqrt((x - 7.5f) * (x - 7.5f) + (y - 7.5f) * (y - 7.5f));
        return d < 6f ? Color.white : d < 7.5f ? Color.black : Color.clear;
    }, "minimap dot"));
}
