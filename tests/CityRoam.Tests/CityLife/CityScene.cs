using CityRoam.core;
using CityRoam.scenes;

namespace CityRoam.Tests.CityLife;

/// <summary>The whole gameplay scene on a headless host, past its opening film.</summary>
internal static class CityScene
{
    public static HeadlessHost Start()
    {
        var host = new HeadlessHost(GameScenes.CreateRegistry(), dt: 0.02f);
        host.Engine.MakeCurrent();
        PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 1);
        PlayerPrefs.SetInt(PrefKeys.RateUs, 1);
        host.Start("Gameplay");
        host.Step(10);
        return host;
    }

    /// <summary>What the phone's rewarded ad leads to, without waiting out the video.</summary>
    public static CarController Deliver(HeadlessHost host, int index)
    {
        var phone = PhoneManager.instance!;
        phone.tempInt = index;
        phone.CreateNow();
        host.Step(30);
        var car = VehicleRegistry.activePlayerVehicle!;
        Assert.Same(phone.lastDelivered, car.GameObject);
        return car;
    }
}
