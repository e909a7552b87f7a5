/*
 * Turns one ParkedCar record into a car standing at the kerb and returns the PlayerStats that
 * links its pieces. Build takes the measurements from Tuning, has VehicleFactory make the car,
 * then attaches markers, enter zone and sound as children, placed by those measurements. The
 * vehicle, its PlayerStats and its sound start switched off, while the detectPlayer and CarOnOff
 * components are left on. The parking zone hangs under the world and not under the car, so it
 * stays behind when the car drives off.
 */
using System.Collections.Immutable;
using System.Numerics;

namespace CityRoam.scenes;

/// <summary>
/// One parked player car: the vehicle package's car plus what the game adds to it: its record, swap watcher, enter
/// zone with its blue marker, exit point, offer marker, lock marker, engine sound and the parking zone around it.
/// </summary>
internal static class ParkedCarBuilder
{
    /// <summary>The bodies a car in the data files may name.</summary>
    public static readonly ImmutableArray<string> Kinds = ["sedan", "hatch", "sports", "suv", "van", "pickup", "toy"];

    /// <summary>
    /// Picks a base set, then adjusts it for the kind. An unknown kind does not fail: it gets sedan
    /// values under its own name.
    /// </summary>
    public static CarTuning Tuning(string kind)
    {
        var t = kind switch
        {
            "sports" => CarTuning.Sports(),
            "van" => CarTuning.Van(),
            _ => CarTuning.Sedan(),
        };
        // Sedan, sports and van match no case here and keep their base values.
        switch (kind)
        {
            case "hatch":
                t.Length = 3.9f;
                t.WheelBase = 2.45f;
                t.Mass = 1100f;
                break;
            case "suv":
                t.Height = 1.75f;
                t.Mass = 1900f;
                t.WheelRadius = 0.38f;
                break;
            case "pickup":
                t.Length = 5.1f;
                t.Height = 1.7f;
                t.WheelBase = 3.1f;
                t.Mass = 2000f;
                break;
            case "toy":
                t.Length = 3.3f;
                t.Width = 1.6f;
                t.Height = 1.3f;
                t.WheelBase = 2.1f;
                t.Track = 1.4f;
                t.Mass = 850f;
                break;
        }
        t.Name = kind;
        return t.Clone();
    }

    public static PlayerStats Build(ParkedCar def, CityLayout city, Look look, CarCamera carCamera, ShakeReceiver shake, Transform world)
    {
        var at = city.KerbPoint(def.axis, def.index, def.along, def.side);
        var rot = MathUtil.FromEuler(0f, def.heading, 0f);
        // Fewer than three colour values give white; values after the third are ignored.
        var color = def.color.Length >= 3 ? new Color(def.color[0], def.color[1], def.color[2]) : Color.white;
        var tuning = Tuning(def.kind);
        // The root sits above the kerb point by wheel radius plus suspension travel, so the car
        // does not start sunk into the ground. Markers meant for the ground must subtract the same
        // height.
        var car = VehicleFactory.CreateCar(tuning, at + new Vector3(0f, tuning.WheelRadius + tuning.SuspensionDistance, 0f), rot, color, def.name);
        var root = car.GameObject;
        root.Tag = "Player";
        car.Enabled = false;

        var stats = root.AddComponent<PlayerStats>();
        // An id of 0 counts as not given. The fallback is 100 plus the length of the name, so a
        // five-letter name gives 105.
        stats.Car_Id = def.carId != 0 ? def.carId : 100 + def.name.Length;
        stats.Player = car;
        stats.Rigidbody1 = car.Rigid;
        stats.Fuel = car.Fuel;
        stats.Aero = root.GetComponent<CarAerodynamics>();
        stats.Camera = carCamera;
        stats.StressReceiver1 = shake;
        stats.camShake = true;
        stats.Lock = def.locked;
        stats.MissionCar = def.mission;
        // Longer and taller bodies push the camera back and up. The toy, 3.3 long and 1.3 high,
        // gets distance 6.655 and height 2.25.
        stats.Distance = 5.5f + tuning.Length * 0.35f;
        stats.Height = 1.6f + tuning.Height * 0.5f;
        stats.Pitch = 6f;
        stats.myBody = root;
        stats.BrakLightIndex = BrakeLampIndex(root);

        var probe = new GameObject("Point1Z", root.Transform);
        // Just behind the nose, which lies at half the length: 2.295 ahead of the centre on the
        // 5.1 pickup, whose nose is at 2.55.
        probe.Transform.LocalPosition = new Vector3(0f, 0.3f, tuning.Length * 0.45f);
        stats.Point1Z = probe;

        var zone = new GameObject("EnterZone", root.Transform) { Tag = "Player" };
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Reaches 1.6 beyond each side and 0.8 beyond each end, and as a trigger it does not block
        // movement.
        box.Size = new Vector3(tuning.Width + 3.2f, 2.4f, tuning.Length + 1.6f);
        box.Center = new Vector3(0f, 0.4f, 0f);

        var blue = new Material(new Color(0.1f, 0.45f, 1f, 0.55f), "enter marker") { Unlit = true };
        var marker = new GameObject("BlueEnterZone", root.Transform);
        // Lies 1.1 outside the body on the negative x side, the same offset as the exit point
        // below. The y value undoes the root's height and adds 0.05 so the quad does not flicker
        // against the ground.
        marker.Transform.LocalPosition = new Vector3(-(tuning.Width / 2f + 1.1f), -(tuning.WheelRadius + tuning.SuspensionDistance) + 0.05f, 0f);
        marker.Transform.LocalScale = new Vector3(1.6f, 1f, 2.6f);
        MeshRenderer.Attach(marker, look.Plane, blue);
        stats.BlueEnterZone = marker;

        var exit = new GameObject("ExitPoint", root.Transform);
        exit.Transform.LocalPosition = new Vector3(-(tuning.Width / 2f + 1.1f), 0.2f, 0f);
        stats.getOutPos = exit.Transform;

        var offer = new GameObject("FreeCarCanvas", root.Transform);
        offer.Transform.LocalPosition = new Vector3(0f, tuning.Height + 0.9f, 0f);
        var offerText = offer.AddComponent<TextMesh>();
        // Mission takes precedence over locked. A locked car gets empty text here because its
        // "LOCKED" sign, made below, hangs at the same height.
        offerText.Text = def.mission ? "MISSION CAR" : def.locked ? "" : "FREE RIDE";
        offerText.CharacterSize = 0.45f;
        offerText.Color = new Color(0.3f, 0.9f, 1f);
        offer.AddComponent<FaceCamera>();
        stats.FreeCarCanvas = offer;

        if (def.locked)
        {
            var lockObj = new GameObject("CarUnlockObj", root.Transform);
            lockObj.Transform.LocalPosition = new Vector3(0f, tuning.Height + 0.9f, 0f);
            var text = lockObj.AddComponent<TextMesh>();
            text.Text = "LOCKED";
            text.CharacterSize = 0.5f;
            text.Color = new Color(1f, 0.35f, 0.2f);
            lockObj.AddComponent<FaceCamera>();
            // Box expects a world position, hence the sign's world position plus 0.7 and not a
            // local offset.
            look.Box("Padlock", lockObj.Transform, lockObj.Transform.Position + new Vector3(0f, 0.7f, 0f), new Vector3(0.5f, 0.45f, 0.2f), look.Plain(new Color(0.95f, 0.75f, 0.15f)));
            stats.CarUnlockObj = lockObj;
        }

        // Play on awake is set while the object ends up inactive, so switching it on is what
        // starts the engine loop.
        var sound = new GameObject("CarSoundPrefab", root.Transform);
        var engine = sound.AddComponent<AudioSource>();
        engine.Clip = EngineClip();
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.Volume = 0.25f;
        engine.Group = AudioGroup.Engine;
        sound.SetActive(false);
        stats.CarSoundPrefab = sound;
        // The component wakes only when the car is first driven, and its own refill comes a second later: a car placed
        // with no health would open the repair panel on the first entry.
        stats.Currenthealth = stats.Maxhealth;
        stats.Enabled = false;

        var detect = root.AddComponent<detectPlayer>();
        detect._CarController = car;
        detect.playerStats = stats;

        // A flat 70 by 70 trigger around the parking place. The sign on the ground has the car's
        // heading and slightly more than its footprint, and starts hidden.
        var parking = new GameObject(def.name + "Parking", world);
        parking.Transform.Position = at;
        var pz = parking.AddComponent<BoxCollider>();
        pz.IsTrigger = true;
        pz.Size = new Vector3(70f, 6f, 70f);
        var sign = new GameObject("ParkingPoint", parking.Transform);
        sign.Transform.Position = at + new Vector3(0f, 0.06f, 0f);
        sign.Transform.Rotation = rot;
        sign.Transform.LocalScale = new Vector3(tuning.Width + 0.6f, 1f, tuning.Length + 0.8f);
        MeshRenderer.Attach(sign, look.Plane, look.Plain(new Color(1f, 1f, 1f, 0.35f), unlit: true));
        sign.SetActive(false);
        var onOff = parking.AddComponent<CarOnOff>();
        onOff.PlayerCar = root;
        onOff.ParkingPoint = sign;
        return stats;
    }

    /// <summary>
    /// Finds the brake lamps by material identity and returns their place in the list of child
    /// renderers, inactive ones included, or -1 if there is no match. The index depends on child
    /// order, so parts inserted before the lamps would shift it.
    /// </summary>
    private static int BrakeLampIndex(GameObject root)
    {
        var parts = root.GetComponentsInChildren<MeshRenderer>(true);
        var look = root.GetComponent<CarBody>();
        for (var i = 0; i < parts.Count; i++)
            if (look != null && ReferenceEquals(parts[i].Material, look.brakeLights))
                return i;
        return -1;
    }

    private static AudioClip EngineClip() => Engine.Made("ParkedCarBuilder.EngineClip", MakeEngineClip);

    private static AudioClip MakeEngineClip()
    {
        const int rate = 22050;
        // Half a second of sound, 11025 samples. Both tones are at zero at the start and at the
        // end (27.5 and 55 cycles, with the wobble at 3.5), so the loop joins without a jump in
        // level.
        var samples = new float[rate / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            // The two amplitudes add up to 0.45 at most, so the sum stays within the range of -1
            // to 1.
            samples[i] = 0.3f * MathF.Sin(2f * MathF.PI * 55f * t) + 0.15f * MathF.Sin(2f * MathF.PI * 110f * t + MathF.Sin(2f * MathF.PI * 7f * t));
        }
        return AudioClip.Create("engine idle", samples, rate);
    }
}
