/*
 * Play rolls one Flight per sprite and switches on pooled objects; Update then places each sprite
 * from the shared clock until the last one arrives and Completed is raised. Flight i drives pool
 * entry i, so the pool must hold at least as many entries as there are flights. Source, target and
 * sprite positions are all measured from the canvas rect's minimum corner. PrepareAtLoad is
 * optional, because Play makes whatever is missing.
 */
using System.Numerics;

namespace CityRoam.Platform.Animation;

/// <summary>
/// A burst of UI sprites (coins, gems) that spring out of this element and fly to a target element, in real time.
/// Put it on a UI object under a canvas; the sprites are drawn on that canvas, over everything in it.
/// </summary>
public sealed class UIParticleBurst : Component, IPreparedAtLoad
{
    private struct Flight
    {
        /// <summary>
        /// Offset from the burst's centre to the point where the outward spring ends.
        /// </summary>
        public Vector2 Scatter;
        public float Delay;
        public float Spin;
        public bool Arrived;
    }

    /// <summary>
    /// When null, the sprites curve back to where they started and fade out on the way.
    /// </summary>
    public UIRect? target;

    public int count = 12;

    public Texture2D? sprite;

    public Color color = Color.white;

    /// <summary>Seconds from the burst to each sprite's arrival.</summary>
    public float duration = 0.9f;

    /// <summary>How far (canvas units) the sprites spring out before they fly.</summary>
    public float spread = 110f;

    public float particleSize = 34f;

    /// <summary>Seconds between one sprite's start and the next.</summary>
    public float stagger = 0.035f;

    /// <summary>Raised as each sprite reaches the target (a counting sound, a pulse of the wallet).</summary>
    public event Action? ParticleArrived;

    public event Action? Completed;

    private readonly List<(GameObject Go, UIRect Rect, Image Image)> _pool = new();
    private Canvas? _canvas;
    private Flight[] _flights = [];
    private Vector2 _from;
    private Vector2 _to;
    private float _clock;
    /// <summary>
    /// Flights not yet arrived, those still waiting on their delay included; the burst ends when
    /// this reaches zero.
    /// </summary>
    private int _active;
    /// <summary>
    /// Must not be zero: the shifts and XORs in Rand would then give zero for ever.
    /// </summary>
    private uint _seed = 0x2545F491u;

    public bool isPlaying { get; private set; }

    /// <summary>A gold coin sprite.</summary>
    public static Texture2D CoinSprite => Engine.Made<Texture2D>("UIParticleBurst.Coin", static () => Texture2D.Generate(32, 32, static (x, y) =>
    {
        var d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f));
        if (d > 15f)
            return Color.clear;
        if (d > 13f)
            return new Color(0.7f, 0.45f, 0.05f);
        var shine = x + y < 22 ? 0.15f : 0f;
        return d > 9f && d < 10.5f ? new Color(0.85f, 0.6f, 0.1f) : new Color(1f, 0.8f + shine, 0.2f + shine);
    }, "coin"));

    /// <summary>A green-blue gem sprite.</summary>
    public static Texture2D GemSprite => Engine.Made<Texture2D>("UIParticleBurst.Gem", static () => Texture2D.Generate(32, 32, static (x, y) =>
    {
        var dx = MathF.Abs(x - 15.5f);
        var top = y < 11;
        // The outline widens from a half-width of 10.4 at row 4 to 14 at row 10, then narrows from
        // 16.2 at row 11 to 0.9 at row 28.
        var inside = top ? dx <= 8f + y * 0.6f && y >= 4 : dx <= (29 - y) * 0.9f;
        if (!inside)
            return Color.clear;
        return top ? new Color(0.5f, 1f, 0.9f) : x < 16 ? new Color(0.1f, 0.75f, 0.65f) : new Color(0.05f, 0.55f, 0.5f);
    }, "gem"));

    public void Play()
    {
        var canvas = GetComponentInParent<Canvas>();
        var own = GetComponent<UIRect>();
        if (canvas is null || own is null)
        {
            Log.Warning($"UIParticleBurst {GameObject.Name}: not on a UI element under a canvas; nothing to play");
            return;
        }
        var n = Math.Clamp(count, 0, 200);
        EnsurePool(canvas, n);
        // The element may have been shown this very frame, before any layout placed it.
        UISystem.Of(GameObject.Engine).Layout();
        // Set before the two points below are worked out, since CanvasOrigin reads it.
        _canvas = canvas;
        _from = own.Rect.Center - CanvasOrigin;
        _to = TargetPoint();
        _flights = _flights.Length == n ? _flights : new Flight[n];
        for (var i = 0; i < n; i++)
        {
            var a = Rand() * MathF.Tau;
            // The square root favours the outer part of the ring. With spread 110 the radius runs
            // from 38.5 to 110, and a roll of 0.25 gives 74.25.
            var r = spread * (0.35f + 0.65f * MathF.Sqrt(Rand()));
            // With 12 sprites and a stagger of 0.035 the last starts at 0.385 s, so a 0.9 s flight
            // ends at about 1.285 s. Spin is the whole turn over the flight, up to 360 either way.
            _flights[i] = new Flight { Scatter = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, Delay = i * Math.Max(0f, stagger), Spin = (Rand() - 0.5f) * 720f };
            var (go, rect, img) = _pool[i];
            go.SetActive(true);
            go.Transform.SetAsLastSibling();
            rect.SizeDelta = new Vector2(particleSize, particleSize);
            rect.AnchoredPosition = _from;
            img.Sprite = sprite ?? CoinSprite;
            img.Color = color;
        }
        // A larger earlier burst can leave more entries than this one uses.
        for (var i = n; i < _pool.Count; i++)
            _pool[i].Go.SetActive(false);
        _clock = 0f;
        _active = n;
        isPlaying = n > 0;
        // An empty burst completes at once, as Update would never run for it.
        if (n == 0)
            Completed?.Invoke();
    }

    /// <summary>The sprites and their flights are made with the scene: the first burst of a pickup made twelve objects.</summary>
    public void PrepareAtLoad()
    {
        if (GetComponentInParent<Canvas>() is not { } canvas)
            return;
        var n = Math.Clamp(count, 0, 200);
        EnsurePool(canvas, n);
        if (_flights.Length != n)
            _flights = new Flight[n];
        _ = sprite ?? CoinSprite;
    }

    /// <summary>
    /// Ends the burst without raising Completed, and keeps the pooled objects for the next Play.
    /// </summary>
    public void Stop()
    {
        foreach (var p in _pool)
            if (!p.Go.IsDestroyed)
                p.Go.SetActive(false);
        isPlaying = false;
        _active = 0;
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>
    /// The sprites hang under the canvas, not under this object, so they have to be destroyed here.
    /// </summary>
    protected internal override void OnDestroy()
    {
        foreach (var p in _pool)
            if (!p.Go.IsDestroyed)
                Destroy(p.Go);
    }

    protected internal override void Update()
    {
        if (!isPlaying)
            return;
        _clock += Time.UnscaledDeltaTime;
        // The floor keeps the division below valid for a zero or negative duration.
        var life = Math.Max(0.05f, duration);
        // Read again each frame so that the sprites follow a moving target.
        _to = TargetPoint();
        for (var i = 0; i < _flights.Length; i++)
        {
            ref var f = ref _flights[i];
            if (f.Arrived)
                continue;
            var (go, rect, img) = _pool[i];
            // Share of this sprite's own flight: with delay 0.14 and duration 0.9, a clock of 0.59
            // gives 0.5. Below zero it is still waiting.
            var t = (_clock - f.Delay) / life;
            if (t < 0f)
            {
                rect.AnchoredPosition = _from;
                continue;
            }
            if (t >= 1f)
            {
                // Marked so that later frames skip it; otherwise it would be counted and announced
                // again.
                f.Arrived = true;
                go.SetActive(false);
                _active--;
                Raise(ParticleArrived, "ParticleArrived");
                continue;
            }
            // First a third of the time springing out, then a curve into the target that speeds up.
            var burstEnd = _from + f.Scatter;
            Vector2 pos;
            if (t < 0.35f)
                pos = Vector2.Lerp(_from, burstEnd, TweenSystem.Evaluate(Ease.OutCubic, t / 0.35f));
            else
            {
                var u = TweenSystem.Evaluate(Ease.InQuad, (t - 0.35f) / 0.65f);
                // The control point lies beyond the burst point, so the path swings outward before
                // turning in. The curve starts exactly at the burst point, so there is no jump at
                // t = 0.35. At t = 0.675, u is 0.25 and the three points weigh 0.5625, 0.375 and
                // 0.0625.
                var control = burstEnd + (burstEnd - _from) * 0.6f;
                pos = (1 - u) * (1 - u) * burstEnd + 2 * (1 - u) * u * control + u * u * _to;
            }
            rect.AnchoredPosition = pos;
            rect.Rotation = f.Spin * t;
            var fade = target is null ? 1f - t : 1f;
            img.Color = color.WithAlpha(color.a * fade);
        }
        if (_active <= 0)
        {
            isPlaying = false;
            Raise(Completed, "Completed");
        }
    }

    private Vector2 CanvasOrigin => _canvas is null ? Vector2.Zero : (_canvas.GetComponent<UIRect>()?.Rect ?? _canvas.Rect).Min;

    /// <summary>
    /// A destroyed or hidden target counts as the starting point, so sprites in flight turn back
    /// there.
    /// </summary>
    private Vector2 TargetPoint() => target is not null && !target.IsDestroyed && target.GameObject.ActiveInHierarchy ? target.Rect.Center - CanvasOrigin : _from;

    /// <summary>
    /// A throwing listener is logged, so the other sprites still move and the burst can still
    /// finish.
    /// </summary>
    private void Raise(Action? a, string what)
    {
        try
        {
            a?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "UIParticleBurst." + what);
        }
    }

    private void EnsurePool(Canvas canvas, int n)
    {
        while (_pool.Count < n)
        {
            var go = new GameObject(GameObject.Name + " particle", canvas.Transform);
            var rect = go.AddComponent<UIRect>();
            // Anchoring to the canvas's minimum corner makes AnchoredPosition match points that
            // had CanvasOrigin subtracted.
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            var img = go.AddComponent<Image>();
            // Lets clicks reach the UI under the sprites.
            img.RaycastTarget = false;
            go.SetActive(false);
            _pool.Add((go, rect, img));
        }
    }

    private float Rand()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        // The low 24 bits over 2^24 fit a float exactly, so the result is at least 0 and always
        // below 1.
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
