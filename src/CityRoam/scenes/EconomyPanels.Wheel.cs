/*
 * Builds the lucky wheel screen: a turning face with ten slots, the fixed parts around it, the
 * spin controls beside it and the reward box. BuildWheelPanel first prepares the config, because
 * slot pictures, caption sizes and rim lights are read from it. It then creates the widgets, hands
 * them to the pointer, timer and FortuneWheel components, and calls BuildWheelReward, which needs
 * the finished wheel to bind its buttons. Rotate places slots, pins and lights on their circles.
 * The geometry is fixed at ten slots, so slot count, angles and the colour table must change
 * together.
 */
using System.Numerics;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

public static partial class EconomyPanels
{
    /// <summary>
    /// Indexed by slot number for both the slot's background and its reward icon, so it needs at
    /// least ten entries; a shorter table would throw in the loops below.
    /// </summary>
    private static readonly Color[] SlotColours =
    [
        new(0.2f, 0.7f, 0.35f), new(0.95f, 0.7f, 0.1f), new(0.45f, 0.47f, 0.52f), new(0.9f, 0.45f, 0.1f), new(0.45f, 0.47f, 0.52f),
        new(0.15f, 0.5f, 0.95f), new(0.85f, 0.25f, 0.3f), new(0.2f, 0.7f, 0.35f), new(0.15f, 0.5f, 0.95f), new(0.95f, 0.7f, 0.1f),
    ];

    /// <summary>
    /// The wheel panel (hidden until its HUD button opens it) with config, pointer, pins, rim lights, countdown and
    /// reward panel; returns the wheel.
    /// </summary>
    public static FortuneWheel BuildWheelPanel(Transform panels, Transform hud, EconomyData? data = null)
    {
        data ??= GameData.Current.Economy;
        var panel = Modal(FullScreen("WheelPanel", panels, Dim, active: false));
        var configGo = new GameObject("FortuneWheelConfig", panels);
        var config = configGo.AddComponent<FortuneWheelConfig>();
        // Copied into a new list, so the padding below does not add entries to the shared economy
        // data.
        config.prizes = new List<int>(data.wheel.prizes);
        // The slot loop reads prizes[0] to prizes[9], so a short list is padded with zeros: seven
        // prizes become ten, the last three being 0. A longer list keeps its extra entries, but
        // they get no slot here.
        while (config.prizes.Count < 10)
            config.prizes.Add(0);
        config.tingSound = AudioClip.Tone("ting", 1760f, 0.05f, volume: 0.25f);
        // The light dot must be entry 0 and the dark one entry 1, since the rim lights pick
        // between them by k % 2.
        config.illuminatiDots.Add(Icon(new Color(1f, 0.95f, 0.6f)));
        config.illuminatiDots.Add(Icon(new Color(0.5f, 0.35f, 0.1f)));
        for (var i = 0; i < 10; i++)
            config.AllReward.Add(Icon(SlotColours[i]));

        Button("WheelBtn", hud, new Vector2(0, 0.5f), new Vector2(20, 80), new Vector2(150, 56), "SPIN", ButtonOrange, () => panel.SetActive(true), KeyMap.Key(GameAction.Wheel), fontSize: 22);

        var p = panel.Transform;
        var disc = Rect("WheelDisc", p, new Vector2(0.35f, 0.5f), new Vector2(0, -10), new Vector2(470, 470));
        var discImg = disc.GameObject.AddComponent<Image>();
        discImg.Sprite = Circle;
        discImg.Color = new Color(0.35f, 0.12f, 0.45f);
        // This is the object that turns. Slots and pins are its children and turn with it, while
        // the rim lights and the pointer hang on the disc and stay still.
        var wheelGo = Rect("WheelToRotate", disc.Transform, Centre, Vector2.Zero, new Vector2(440, 440));
        var face = wheelGo.GameObject.AddComponent<Image>();
        face.Sprite = Circle;
        face.Color = new Color(0.1f, 0.08f, 0.16f);
        face.RaycastTarget = false;

        // Slot k sits k slots clockwise of the pointer, so turning the wheel k slots brings slot k under it.
        var partsParent = Rect("WheelParts", wheelGo.Transform, Centre, Vector2.Zero, new Vector2(440, 440)).Transform;
        var parts = new List<WheelPart>();
        for (var k = 0; k < 10; k++)
        {
            // Ten slots share 360 degrees, 36 each, and a negative angle is clockwise. Slot 1 at
            // -36 degrees moves from (0, 140) to about (82, 113), up and to the right of the
            // centre.
            var angle = -36f * k;
            var slot = Rect("Slot" + k, partsParent, Centre, Rotate(new Vector2(0, 140), angle), new Vector2(78, 150));
            // Turning the slot by the same angle as its position keeps its long side along the
            // radius, so the reward picture stays at the outer end.
            slot.Rotation = angle;
            var img = slot.GameObject.AddComponent<Image>();
            img.Color = SlotColours[k];
            img.RaycastTarget = false;
            var part = slot.GameObject.AddComponent<WheelPart>();
            part.spRend = img;
            var pic = Rect("Reward", slot.Transform, Top, new Vector2(0, -8), new Vector2(40, 40)).GameObject.AddComponent<Image>();
            pic.Sprite = config.AllReward[k];
            pic.RaycastTarget = false;
            // The value names what the slot gives (coins, or the gift of a slot that pays none); words take a smaller size.
            part.valueText = Label("Value", slot.Transform, Centre, new Vector2(0, -20), new Vector2(78, 50), "", config.prizes[k] > 0 ? 22 : 16);
            parts.Add(part);
        }

        var pins = new List<DotForSound>();
        for (var k = 0; k < 10; k++)
        {
            // The extra -18 degrees is half a slot, which puts pin k on the border between slot k
            // and the next one. Without it the pins would sit in the middle of the slots.
            var pin = Rect("Pin" + k, wheelGo.Transform, Centre, Rotate(new Vector2(0, 212), -36f * k - 18f), new Vector2(14, 14));
            var img = pin.GameObject.AddComponent<Image>();
            img.Sprite = Circle;
            img.Color = new Color(0.9f, 0.9f, 0.95f);
            pins.Add(pin.GameObject.AddComponent<DotForSound>());
        }

        var lights = new List<DotLight>();
        var lightRing = Rect("RimLights", disc.Transform, Centre, Vector2.Zero, new Vector2(470, 470)).Transform;
        // Twenty lights at 18 degree steps close the circle. The count is even, so the light and
        // dark dots still alternate where light 19 meets light 0. Radius 228 lies between the
        // face's edge at 220 and the disc's at 235.
        for (var k = 0; k < 20; k++)
        {
            var l = Rect("Light" + k, lightRing, Centre, Rotate(new Vector2(0, 228), 18f * k), new Vector2(12, 12));
            var img = l.GameObject.AddComponent<Image>();
            img.Sprite = config.illuminatiDots[k % 2];
            img.RaycastTarget = false;
            lights.Add(l.GameObject.AddComponent<DotLight>());
        }

        var pointerGo = Rect("Pointer", disc.Transform, Top, new Vector2(0, 18), new Vector2(36, 36));
        // An Image without a sprite draws as a plain square, so a 45 degree turn makes the pointer
        // a diamond with a corner facing the wheel.
        pointerGo.Rotation = 45f;
        pointerGo.GameObject.AddComponent<Image>().Color = new Color(0.95f, 0.2f, 0.2f);
        var pointer = pointerGo.GameObject.AddComponent<WheelPointer>();
        // The pointer gets the same parts and pins lists as were filled above, in slot order; keep
        // that order, as index k stands for the same angle in both, half a slot apart.
        pointer.wheel = wheelGo;
        pointer.parts = parts;
        pointer.pins = pins;

        var wheelHolder = new GameObject("FortuneWheel", p);
        wheelHolder.AddComponent<UIRect>().Stretch();
        var side = new Vector2(0.78f, 0.5f);
        Label("WheelTitle", p, Top, new Vector2(0, -58), new Vector2(600, 50), "<color=yellow>LUCKY WHEEL</color>", 38);
        Label("CoinsCaption", p, side, new Vector2(0, 220), new Vector2(300, 30), "COINS", 20);
        var coins = Label("WheelCoins", p, side, new Vector2(0, 185), new Vector2(300, 40), "0", 32);
        coins.Color = Gold;
        var selectedImage = Rect("SelectedImage", p, side, new Vector2(-70, 120), new Vector2(56, 56)).GameObject.AddComponent<Image>();
        // At rest the pointer is over the first slot; an image without a picture would draw as a white square.
        selectedImage.Sprite = config.AllReward[0];
        var selected = Label("SelectedText", p, side, new Vector2(40, 120), new Vector2(180, 50), "", 30);
        // The handler does nothing here; the button itself is passed to both the timer and the
        // wheel, so the two share one control.
        var spin = Button("SpinButton", p, side, new Vector2(0, 30), new Vector2(260, 80), "SPIN!", ButtonGreen, static () => { }, KeyCode.Space, fontSize: 34);
        // A child of the spin button, so it moves and hides with it; the wheel also holds it as Ad
        // and can switch it separately.
        var adBadge = Box("AdBadge", spin.Transform, TopRight, new Vector2(10, 12), new Vector2(56, 28), ButtonOrange);
        Label("AdText", adBadge.Transform, Centre, Vector2.Zero, new Vector2(56, 28), "AD", 18);
        Label("SpinsCaption", p, side, new Vector2(-50, -40), new Vector2(180, 30), "FREE SPINS", 18);
        var remaining = Label("Remainigs", p, side, new Vector2(70, -40), new Vector2(160, 30), "00", 22);
        var timerGo = Rect("TimerForSpin", p, side, new Vector2(0, -85), new Vector2(340, 34)).GameObject;
        var timerText = Label("TimerText", timerGo.Transform, Centre, Vector2.Zero, new Vector2(340, 34), "", 20);
        var timer = timerGo.AddComponent<TimerForSpin>();
        timer.timerText = timerText;
        timer.SpinButton = spin;
        var back = Button("WheelBackBtn", p, side, new Vector2(0, -160), new Vector2(200, 56), "BACK", ButtonGrey, () => panel.SetActive(false), KeyCode.Escape, fontSize: 22).GameObject;
        var win = Label("WinParticles", p, new Vector2(0.35f, 0.5f), new Vector2(0, 0), new Vector2(420, 90), "<color=yellow>WINNER!</color>", 60).GameObject;
        win.SetActive(false);

        // Added after the widgets exist, so the references can be filled in one run before the
        // wheel is returned.
        var wheel = wheelHolder.AddComponent<FortuneWheel>();
        wheel.spinButton = spin;
        wheel.coinsText = coins;
        wheel.selectedText = selected;
        wheel.Selectedimage = selectedImage;
        wheel.timer4Spin = timer;
        wheel.wheelToRotate = wheelGo;
        wheel.wheelPartsParent = partsParent;
        wheel.winParticles = win;
        wheel.cost = data.wheel.cost;
        wheel.wheelParts = parts;
        wheel.lightObjs = lights;
        wheel.Ad = adBadge;
        wheel.BackBtn = back;
        wheel.remainigs = remaining;
        // Comes after the wheel component is created because the reward buttons bind directly to
        // its methods.
        BuildWheelReward(p, wheel);
        return wheel;
    }

    /// <summary>
    /// Builds the reward box under the wheel panel, so closing that panel hides the box too, and
    /// stores its image, text, buttons and root on the wheel. The wheel must not be null, as its
    /// methods are taken as click handlers.
    /// </summary>
    private static void BuildWheelReward(Transform p, FortuneWheel wheel)
    {
        var rew = Modal(FullScreen("RewPanel", p, new Color(0f, 0f, 0f, 0.55f), active: false));
        var box = Box("RewBox", rew.Transform, Centre, Vector2.Zero, new Vector2(520, 380), new Color(0.12f, 0.1f, 0.22f, 0.97f)).Transform;
        Label("RewTitle", box, Top, new Vector2(0, -14), new Vector2(480, 44), "<color=yellow>YOU WON</color>", 34);
        wheel.RewImage = Rect("RewImage", box, Top, new Vector2(0, -70), new Vector2(90, 90)).GameObject.AddComponent<Image>();
        wheel.RewText = Label("RewText", box, Top, new Vector2(0, -170), new Vector2(480, 56), "", 44);
        // The key name is put into the caption when the panel is built, so rebinding the key later
        // does not change this text by itself.
        wheel.RewardBtn = Button("RewardBtn", box, Bottom, new Vector2(-120, 30), new Vector2(220, 64), $"2X (AD) [{KeyMap.Label(GameAction.DoubleReward)}]", ButtonOrange, wheel._2xReward, KeyMap.Key(GameAction.DoubleReward), fontSize: 24).GameObject;
        // Takes exactly the same place as the 2X button and starts hidden; whoever shows one of
        // the two must hide the other or they overlap.
        wheel.TryAgainBtn = Button("TryAgainBtn", box, Bottom, new Vector2(-120, 30), new Vector2(220, 64), "TRY AGAIN (AD)", ButtonBlue, wheel.TryAgain, KeyCode.Return, active: false, fontSize: 22).GameObject;
        wheel.NothanksBtn = Button("NothanksBtn", box, Bottom, new Vector2(120, 30), new Vector2(220, 64), "NO THANKS", ButtonGrey, wheel.OffRewPanel, KeyCode.Escape, fontSize: 22).GameObject;
        wheel.RewPanel = rew;
    }

    /// <summary>
    /// Turns a vector about the origin with the usual rotation formula; positive degrees go
    /// counter-clockwise because y points up. For example, (0, 228) by 18 degrees gives about
    /// (-70.5, 216.8), just left of the top. The length does not change, so the input's length is
    /// the circle's radius.
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var c = MathF.Cos(a);
        var s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
