/*
 * Each LateUpdate drops the views of markers that were destroyed or disabled, makes views for new
 * ones, then projects the marker's world point through the camera and lets HudMarkerMath.Place
 * turn it into a canvas position. The views hang under the canvas made in Awake, so Awake must run
 * before LateUpdate. A view's game objects are kept between frames and only moved, recoloured,
 * shown or hidden. TryGetPlacement reads the result back from those objects, so before LateUpdate
 * it still gives the previous frame's placement.
 */
using System.Globalization;
using System.Numerics;

namespace CityRoam.Platform.Packages;

/// <summary>
/// Draws every enabled <see cref="HudMarker"/> as an icon over the player camera's view, with its distance from the
/// player; icons of objectives off screen or behind the camera stay on the screen edge in their direction.
/// </summary>
public sealed class HudMarkerSystem : Component
{
    public Camera? playerCamera;

    public Transform? playerTransform;

    /// <summary>Canvas units kept free at the screen edge for clamped icons.</summary>
    public float edgeMargin = 48f;

    /// <summary>
    /// Read once in Awake; changing it later does not reach the canvas.
    /// </summary>
    public int sortOrder = 5;

    private sealed class View
    {
        public GameObject Root = null!;
        public UIRect Rect = null!;
        public Image Icon = null!;
        public Image Arrow = null!;
        public UIRect ArrowRect = null!;
        public Text Distance = null!;
        public UIRect DistanceRect = null!;
        /// <summary>
        /// Matches neither a rounded distance nor the -1 for no distance, so the first pass fills
        /// in the caption even when the label is empty.
        /// </summary>
        public int ShownMetres = int.MinValue;
        public string ShownLabel = "";
    }

    private readonly Dictionary<HudMarker, View> _views = new();
    private readonly List<HudMarker> _gone = new();
    private Canvas? _canvas;

    public Canvas? Canvas => _canvas;

    /// <summary>Where the marker's icon was placed this frame (canvas units), and whether it was pinned to the edge.</summary>
    public bool TryGetPlacement(HudMarker marker, out Vector2 canvasPosition, out bool clamped)
    {
        canvasPosition = default;
        clamped = false;
        // A marker hidden by distance or for lack of a camera keeps its view with the root
        // inactive, and counts as having no placement.
        if (!_views.TryGetValue(marker, out var v) || !v.Root.ActiveSelf)
            return false;
        canvasPosition = v.Rect.AnchoredPosition;
        // The arrow is active exactly when the icon was placed off screen, so its state doubles as
        // the clamped flag.
        clamped = v.Arrow.GameObject.ActiveSelf;
        return true;
    }

    protected internal override void Awake()
    {
        var go = new GameObject("HudMarkers", Transform);
        _canvas = go.AddComponent<Canvas>();
        _canvas.SortOrder = sortOrder;
        go.AddComponent<UIRect>().Stretch();
    }

    protected internal override void OnDisable()
    {
        // Views are hidden, not destroyed; the next LateUpdate switches on those that should show.
        foreach (var v in _views.Values)
            v.Root.SetActive(false);
    }

    protected internal override void LateUpdate()
    {
        var markers = HudMarker.All(GameObject.Engine);
        _gone.Clear();
        foreach (var m in _views.Keys)
            if (m.IsDestroyed || !m.IsActiveAndEnabled)
                _gone.Add(m);
        foreach (var m in _gone)
        {
            // The root may already have been destroyed by other means, so only a live one is
            // destroyed here, its arrow and caption with it.
            if (_views.Remove(m, out var v) && !v.Root.IsDestroyed)
                Destroy(v.Root);
        }
        var cam = playerCamera;
        var canvas = _canvas!;
        var area = canvas.Rect;
        var scale = canvas.ScaleFactor;
        foreach (var m in markers)
        {
            if (!_views.TryGetValue(m, out var view))
            {
                view = MakeView(m);
                _views[m] = view;
            }
            if (cam is null || cam.IsDestroyed || !cam.IsActiveAndEnabled)
            {
                view.Root.SetActive(false);
                continue;
            }
            // Without a live player transform, distances are measured from the camera.
            var from = playerTransform is not null && !playerTransform.IsDestroyed ? playerTransform.Position : cam.Transform.Position;
            var target = m.WorldPoint;
            var metres = Vector3.Distance(from, target);
            // Zero or less turns hiding off. With 5, a marker at 4.9 m is hidden and one at
            // exactly 5 m is shown.
            if (m.hideWithin > 0f && metres < m.hideWithin)
            {
                view.Root.SetActive(false);
                continue;
            }
            view.Root.SetActive(true);
            var sp = cam.WorldToScreenPoint(target);
            // Pixels become canvas units: at scale 2, pixel 960 is unit 480. Z is passed on
            // unscaled.
            var canvasPoint = new Vector3(sp.X / scale, sp.Y / scale, sp.Z);
            var pos = HudMarkerMath.Place(canvasPoint, area.Size, edgeMargin, out var onScreen, out var angle);
            view.Rect.AnchoredPosition = pos;
            view.Rect.SizeDelta = new Vector2(m.size, m.size);
            view.Icon.Color = m.color;
            view.Icon.Sprite = m.icon ?? Diamond;
            view.Arrow.GameObject.SetActive(!onScreen);
            if (!onScreen)
            {
                // The angle is in degrees from the rightward axis while the arrow picture points
                // up, hence the quarter turn: 90 (up) needs no rotation, 0 (right) needs -90.
                view.ArrowRect.Rotation = angle - 90f;
                var dir = new Vector2(MathF.Cos(angle * MathUtil.Deg2Rad), MathF.Sin(angle * MathUtil.Deg2Rad));
                view.ArrowRect.AnchoredPosition = dir * (m.size * 0.75f);
                view.Arrow.Color = m.color;
            }
            // Keep the caption on screen: near a side edge it slides inward instead of centring under the icon.
            var halfText = view.DistanceRect.SizeDelta.X * 0.5f;
            // With a 160 wide caption, half is 80: an icon at X 48 gives a shift of 32 to the
            // right, and one 48 from the right edge gives -32. Away from the edges both terms are
            // 0.
            var shift = Math.Max(0f, halfText - pos.X) - Math.Max(0f, pos.X + halfText - area.Width);
            view.DistanceRect.AnchoredPosition = new Vector2(shift, -4);
            var whole = m.showDistance ? (int)MathF.Round(metres) : -1;
            // The string is rebuilt only when the whole metre or the label changes, not on each
            // frame.
            if (whole != view.ShownMetres || !string.Equals(view.ShownLabel, m.label, StringComparison.Ordinal))
            {
                view.ShownMetres = whole;
                view.ShownLabel = m.label;
                var dist = whole >= 0 ? whole.ToString(CultureInfo.InvariantCulture) + " m" : "";
                view.Distance.Content = m.label.Length == 0 ? dist : (dist.Length == 0 ? m.label : m.label + "  " + dist);
            }
        }
    }

    private View MakeView(HudMarker m)
    {
        var root = new GameObject("Marker " + m.GameObject.Name, _canvas!.Transform);
        var rect = root.AddComponent<UIRect>();
        // Anchored to the canvas corner, so AnchoredPosition takes the position from Place
        // directly and pos.X can be compared with the canvas width.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(m.size, m.size);
        var icon = root.AddComponent<Image>();
        icon.RaycastTarget = false;

        var arrowGo = new GameObject("Arrow", root.Transform);
        var arrowRect = arrowGo.AddComponent<UIRect>();
        arrowRect.SizeDelta = new Vector2(22, 22);
        var arrow = arrowGo.AddComponent<Image>();
        arrow.Sprite = Arrow;
        arrow.RaycastTarget = false;
        arrowGo.SetActive(false);

        var textGo = new GameObject("Distance", root.Transform);
        var textRect = textGo.AddComponent<UIRect>();
        textRect.AnchorMin = new Vector2(0.5f, 0f);
        textRect.AnchorMax = new Vector2(0.5f, 0f);
        // Top centre pivot on a bottom centre anchor hangs the caption under the icon whatever the
        // icon's size. LateUpdate rewrites the position with the same -4 gap, so change both
        // together.
        textRect.Pivot = new Vector2(0.5f, 1f);
        textRect.AnchoredPosition = new Vector2(0, -4);
        textRect.SizeDelta = new Vector2(160, 24);
        var text = textGo.AddComponent<Text>();
        text.FontSize = 18;
        text.Color = Color.white;
        return new View { Root = root, Rect = rect, Icon = icon, Arrow = arrow, ArrowRect = arrowRect, Distance = text, DistanceRect = textRect };
    }

    internal static Texture2D Diamond => Engine.Made<Texture2D>("HudMarkerSystem.Diamond", static () => Texture2D.Generate(32, 32, static (x, y) =>
    {
        // Distance counted along both axes from the centre between pixels 15 and 16, which gives a
        // diamond. On row 15, x = 5 gives 11 (white), x = 4 gives 12 (dark rim) and x = 1 gives 15
        // (clear).
        var d = MathF.Abs(x - 15.5f) + MathF.Abs(y - 15.5f);
        return d < 12f ? Color.white : d < 15f ? new Color(0.1f, 0.1f, 0.1f, 1f) : Color.clear;
    }, "marker diamond"));

    internal static Texture2D Arrow => Engine.Made<Texture2D>("HudMarkerSystem.Arrow", static () => Texture2D.Generate(32, 32, static (x, y) =>
    {
        // Pointing up: a triangle whose width shrinks toward the top row.
        var half = y * 0.5f;
        // Row 0 is the top. Row 2 allows 0.9 either side, the two middle pixels that form the tip;
        // row 27 allows 12.15, which is 24 pixels, and the rows after it stay clear.
        return y <= 27 && MathF.Abs(x - 15.5f) <= half * 0.9f ? Color.white : Color.clear;
    }, "marker arrow"));
}
