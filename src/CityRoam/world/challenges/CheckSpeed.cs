namespace CityRoam.world.challenges;

/// <summary>
/// A speed camera: a car passing at or above <see cref="ReqSpeed"/> km/h is captured in slow motion and paid
/// <see cref="Reward"/> coins a second later; a slower one sees how far short it fell.
/// </summary>
public sealed class CheckSpeed : Component
{
    public int ReqSpeed = 100;
    public int Reward = 100;
    public bool Onetime;

    /// <summary>What the panels show: the nearest whole km/h, halves to the even neighbour.</summary>
    public static int Shown(float speed) => (int)MathF.Round(speed, MidpointRounding.ToEven);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || Onetime)
            return;
        var car = other.GetComponentInParent<CarController>();
        if (car == null)
            return;
        Measure(car.speed);
    }

    /// <summary>Judges a pass at this speed, as a car entering the volume does.</summary>
    public void Measure(float speed)
    {
        var gc = GameController.instance;
        var shown = Shown(speed);
        if (speed < ReqSpeed)
        {
            gc?.CaptureSlowSpeedShow(shown, ReqSpeed);
            return;
        }
        gc?.ScreenShotFlash?.SetActive(true);
        Invoke(nameof(AllowAgain), 3f);
        Invoke(nameof(GiveReward), 1f);
        gc?.CaptureSpeedShow(shown, ReqSpeed);
        Time.TimeScale = 0.1f;
        Onetime = true;
    }

    public void GiveReward()
    {
        Grants.Coins(Reward, "speed camera");
        var gc = GameController.instance;
        if (gc == null)
            return;
        if (gc.CoinAnimatnTxt != null)
        {
            var label = gc.CoinAnimatnTxt.GetComponentInChildren<Text>(true);
            if (label != null)
                label.Content = Reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
            gc.CoinAnimatnTxt.SetActive(true);
        }
        if (gc.Cashparticle != null)
        {
            gc.Cashparticle.GameObject.SetActive(true);
            gc.Cashparticle.Play();
        }
    }

    public void AllowAgain() => Onetime = false;
}
