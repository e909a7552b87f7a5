using System.Numerics;

namespace CityRoam.Platform.Animation;

/// <summary>
/// Value tweens and delayed calls in real time: they ignore the time scale, so they run in slow motion at
/// full speed and keep running while the game is frozen. The owner variants die silently with their object.
/// </summary>
public static class Tween
{
    private static TweenSystem System => TweenSystem.For(Engine.Current);

    public static int ActiveCount => Engine.TryCurrent is { } e ? TweenSystem.Find(e)?.ActiveCount ?? 0 : 0;

    public static TweenHandle Float(float from, float to, float seconds, Action<float> set, Action? done = null) =>
        System.Add(TweenSystem.Kind.Float, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), seconds, set, null, done, null);

    public static TweenHandle Float(EngineObject owner, float from, float to, float seconds, Action<float> set, Action? done = null) =>
        System.Add(TweenSystem.Kind.Float, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), seconds, set, null, done, owner);

    public static TweenHandle Vector(Vector4 from, Vector4 to, float seconds, Action<Vector4> set, Action? done = null, EngineObject? owner = null) =>
        System.Add(TweenSystem.Kind.Vector4, from, to, seconds, null, set, done, owner);

    public static TweenHandle Color(Color from, Color to, float seconds, Action<Color> set, Action? done = null, EngineObject? owner = null) =>
        System.Add(TweenSystem.Kind.Vector4, from.ToVector4(), to.ToVector4(), seconds, null, v => set(new Color(v.X, v.Y, v.Z, v.W)), done, owner);

    /// <summary>Moves the engine's time scale to a value; a newer time-scale tween replaces a running one.</summary>
    public static TweenHandle TimeScale(float to, float seconds, Action? done = null)
    {
        var from = Engine.Current.Time.TimeScale;
        return System.Add(TweenSystem.Kind.TimeScale, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), seconds, null, null, done, null);
    }

    /// <summary>Runs an action after some seconds of real time, even while the time scale is 0.</summary>
    public static TweenHandle Delay(float seconds, Action done) =>
        System.Add(TweenSystem.Kind.Delay, default, default, seconds, null, null, done, null);

    public static TweenHandle Delay(EngineObject owner, float seconds, Action done) =>
        System.Add(TweenSystem.Kind.Delay, default, default, seconds, null, null, done, owner);

    /// <summary>Kills the tweens and delays bound to an owner; their completion callbacks do not run.</summary>
    public static int Kill(EngineObject owner) => Engine.TryCurrent is { } e ? TweenSystem.Find(e)?.KillOwnedBy(owner) ?? 0 : 0;
}
