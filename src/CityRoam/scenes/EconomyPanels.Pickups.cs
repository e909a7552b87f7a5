/*
 * Builds the pickups in the city and the HUD that goes with them. BuildCollectables creates the
 * Coll_Controller and hands it the offer buttons, fuel gauge, bursts and refill panel; taps on the
 * buttons call back into that controller. BuildPickups separately places trigger boxes in the
 * world, each with a Collectables whose flag tells its kind, and returns them as a list. Offer
 * buttons and the refill panel start hidden and wait for other code to show them.
 */
using System.Collections.Immutable;
using System.Numerics;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

public static partial class EconomyPanels
{
    /// <summary>
    /// The collectables controller with its four offer buttons and the fuel gauge on the car HUD, and the refill
    /// panel on the panel canvas.
    /// </summary>
    public static Coll_Controller BuildCollectables(Transform carHud, Transform panels)
    {
        var go = new GameObject("Coll_Controller", panels);
        var c = go.AddComponent<Coll_Controller>();
        // The last argument marks the button's DoubleRewardButton with its kind. The four buttons
        // must exist before the bursts below, since three of those are parented to a button.
        c.fuelBtn = OfferButton(carHud, "FuelOfferBtn", "REFUEL", new Color(0.9f, 0.35f, 0.15f), c.FuelAddition, 0, b => b.fuel = true);
        c.CoinBtn = OfferButton(carHud, "CoinOfferBtn", "+100 COINS", new Color(0.95f, 0.72f, 0.1f), c.CoinAddition, 1, b => b.coin = true);
        c.NosBtn = OfferButton(carHud, "NosOfferBtn", "+2 NOS", new Color(0.15f, 0.5f, 0.95f), c.NosAddition, 2, b => b.Nos = true);
        c.GoldBtn = OfferButton(carHud, "GoldOfferBtn", "+20 GEMS", new Color(0.2f, 0.75f, 0.6f), c.GoldAddition, 3, b => b.Gold = true);

        var gauge = Box("FuelGauge", carHud, Bottom, new Vector2(230, 28), new Vector2(200, 44), Panel).Transform;
        Label("FuelCaption", gauge, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(60, 30), "FUEL", 18, TextAnchor.MiddleLeft);
        Box("FuelBack", gauge, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(120, 18), new Color(0f, 0f, 0f, 0.6f));
        // Same rectangle as FuelBack, so the dark back shows through wherever the fill is reduced.
        c.FuelFillImage = Box("FuelFill", gauge, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(120, 18), new Color(0.95f, 0.6f, 0.1f)).GetComponent<Image>();
        c.FuelFillImage!.FillMethod = FillMethod.Horizontal;

        var gaugeRect = gauge.GameObject.GetComponent<UIRect>();
        c.CoinAddEffect = Burst(c.CoinBtn!.Transform, "CoinAddEffect", UIParticleBurst.CoinSprite, null);
        c.NosAddEffect = Burst(c.NosBtn!.Transform, "NosAddEffect", Circle, null, new Color(0.3f, 0.6f, 1f));
        // Starts from the middle of the HUD and heads for the gauge, unlike the other three, which
        // have no target and scatter around their own button.
        c.FuelAddEffect = Burst(carHud, "FuelAddEffect", Circle, gaugeRect, new Color(1f, 0.55f, 0.1f));
        c.GoldAddEffect = Burst(c.GoldBtn!.Transform, "GoldAddEffect", UIParticleBurst.GemSprite, null);

        var refill = Modal(FullScreen("FuelReFillPanel", panels, Dim, active: false));
        var box = Box("RefillBox", refill.Transform, Centre, Vector2.Zero, new Vector2(520, 300), Panel).Transform;
        Label("RefillTitle", box, Top, new Vector2(0, -20), new Vector2(480, 50), "<color=yellow>OUT OF FUEL</color>", 36);
        Label("RefillText", box, Top, new Vector2(0, -80), new Vector2(480, 60), "Refill the tank after a short ad,\nor end this run.", 22);
        // Runs the same FuelAddition as the fuel offer button, so a change to that method affects
        // both ways of refuelling.
        Button("RefillBtn", box, Bottom, new Vector2(-120, 30), new Vector2(220, 64), "REFILL", ButtonGreen, c.FuelAddition, KeyCode.Return, fontSize: 24);
        Button("RefillDeclineBtn", box, Bottom, new Vector2(120, 30), new Vector2(220, 64), "NO THANKS", ButtonRed, c.fuelPanelOffLevelFail, KeyCode.Escape, fontSize: 22);
        c.FuelReFillPanel = refill;
        return c;
    }

    /// <summary>
    /// Makes one hidden offer button: a coloured ring with a caption and key hint over it, and a
    /// DoubleRewardButton that holds the ring. All four offers share one position and one key, so
    /// two active at once would overlap and answer the same press.
    /// </summary>
    private static GameObject OfferButton(Transform hud, string name, string caption, Color color, Action onTap, int slot, Action<DoubleRewardButton> kind)
    {
        var b = Button(name, hud, Top, new Vector2(-300, -60), new Vector2(150, 150), "", new Color(0f, 0f, 0f, 0.55f), onTap, KeyMap.Key(GameAction.PickupOffer), active: false);
        var go = b.GameObject;
        var ring = Rect("Fill", go.Transform, Centre, new Vector2(0, 10), new Vector2(110, 110)).GameObject.AddComponent<Image>();
        ring.Sprite = Circle;
        ring.Color = color;
        ring.FillMethod = FillMethod.Radial360;
        // Keeps the ring, which covers most of the button, from taking the clicks meant for it.
        ring.RaycastTarget = false;
        Label("Caption", go.Transform, Centre, new Vector2(0, 10), new Vector2(140, 40), caption, 20);
        Label("Hint", go.Transform, Bottom, new Vector2(0, 4), new Vector2(150, 26), $"AD  [{KeyMap.Label(GameAction.PickupOffer)}]", 16);
        var drain = go.AddComponent<DoubleRewardButton>();
        drain.Fill = ring;
        // Lets the caller set the one flag that fits its offer, such as b.fuel = true.
        kind(drain);
        _ = slot;
        return go;
    }

    /// <summary>A burst from the middle of <paramref name="parent"/>; it scatters in place when no target is given.</summary>
    public static UIParticleBurst Burst(Transform parent, string name, Texture2D sprite, UIRect? target, Color? color = null)
    {
        // The 10 by 10 rectangle only marks the starting point.
        var r = new GameObject(name, parent).AddComponent<UIRect>().Place(Centre, Vector2.Zero, new Vector2(10, 10));
        var burst = r.GameObject.AddComponent<UIParticleBurst>();
        burst.sprite = sprite;
        burst.target = target;
        burst.color = color ?? Color.white;
        // A default for every burst; callers may change it on the returned object.
        burst.count = 10;
        return burst;
    }

    /// <summary>
    /// Pickups on the inner lanes of every other road, mid-block, cycling through the kinds of the data file; they
    /// go under <paramref name="group"/>, which the gameplay controller shows during free roaming.
    /// </summary>
    /// <summary>The pickups economy.json may place.</summary>
    public static readonly ImmutableArray<string> PickupKinds = ["coin", "fuel", "nos", "gold"];

    /// <summary>
    /// Places two pickups per block for each road line, one on the road along X and one on the road
    /// along Z, then the hand-placed extras. With 2 lines, 6 blocks and 3 extras the list holds 2 *
    /// 6 * 2 + 3 = 27.
    /// </summary>
    public static List<Collectables> BuildPickups(CityLayout city, Transform group, EconomyData? data = null)
    {
        data ??= GameData.Current.Economy;
        var look = new Look();
        // One material per kind, shared by all its pickups. A new kind needs an entry here, one in
        // PickupKinds and a flag set in Add.
        var mats = new Dictionary<string, Material>
        {
            ["coin"] = look.Plain(new Color(1f, 0.78f, 0.1f)),
            ["fuel"] = look.Plain(new Color(0.9f, 0.2f, 0.15f)),
            ["nos"] = look.Plain(new Color(0.15f, 0.45f, 1f)),
            ["gold"] = look.Plain(new Color(0.3f, 0.95f, 0.75f)),
        };
        var result = new List<Collectables>();
        var kinds = data.pickups.kinds.Length > 0 ? data.pickups.kinds : ["coin"];
        // Counts across blocks and lines without a reset, so the cycle of kinds carries on from
        // one road to the next.
        var n = 0;
        foreach (var line in data.pickups.roadLines)
        {
            for (var block = 0; block < city.blocks; block++)
            {
                // The middle of the block: with a pitch of 100, block 2 gives 250.
                var along = (block + 0.5f) * city.blockPitch;
                var at = line * city.blockPitch;
                var side = n % 2 == 0 ? 1f : -1f;
                Add(new Vector3(along, data.pickups.height, at + side * data.pickups.laneOffset), kinds[n++ % kinds.Length]);
                // The same spot with X and Z swapped, for the crossing road. It takes the next
                // kind: with four kinds, block 0 gets entries 0 and 1, block 1 gets 2 and 3.
                Add(new Vector3(at + side * data.pickups.laneOffset, data.pickups.height, along), kinds[n++ % kinds.Length]);
            }
        }
        // Extras name their own kind, so they leave the cycle alone; the height is added on top of
        // the kerb point.
        foreach (var spot in data.pickups.extra)
            Add(city.KerbPoint(spot.axis, spot.index, spot.along, spot.side) + new Vector3(0f, data.pickups.height, 0f), spot.kind);
        return result;

        void Add(Vector3 pos, string kind)
        {
            // The count before adding serves as a running number, which keeps the names distinct.
            var go = new GameObject($"Pickup_{kind}_{result.Count}", group);
            go.Transform.Position = pos;
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // Much wider than the visible 0.8 box, so a car passing close by still touches it.
            box.Size = new Vector3(2.2f, 2.2f, 2.2f);
            var p = go.AddComponent<Collectables>();
            // The comparison is case-sensitive, and at most one of the four flags becomes true.
            p.coin = kind == "coin";
            p.fuel = kind == "fuel";
            p.Nos = kind == "nos";
            p.Gold = kind == "gold";
            // A kind without a material of its own is drawn in the coin colour instead of
            // throwing.
            var mat = mats.TryGetValue(kind, out var m) ? m : mats["coin"];
            var body = look.Box("Look", go.Transform, pos, new Vector3(0.8f, 0.8f, 0.8f), mat, yaw: 45f);
            body.AddComponent<PickupSpin>();
            result.Add(p);
        }
    }
}
