using System.Text.Json;
using CityRoam.Platform.Tests.Window;

namespace CityRoam.Tests.Economy;

/// <summary>The wheel and a pickup in a real window, played by script.</summary>
public class EconomyWindowTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");

    private static Dictionary<string, List<JsonElement>> Recorded(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var result = new Dictionary<string, List<JsonElement>>();
        foreach (var r in doc.RootElement.GetProperty("recorded").EnumerateArray())
        {
            var name = r.GetProperty("name").GetString()!;
            if (!result.TryGetValue(name, out var list))
                result[name] = list = new();
            list.Add(r.GetProperty("value").Clone());
        }
        return result;
    }

    [WindowFact]
    public void A_scripted_spin_stops_on_a_slot_and_shows_its_reward_panel()
    {
        var dir = EconomyFixture.TempDir();
        var shot = Path.Combine(dir, "reward.png");
        var dump = Path.Combine(dir, "dump.json");
        // The longest spin takes 10 s and the win sequence 2.5 s more.
        var script = $"""
            0.3 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.0 press WheelBtn
            1.6 call FortuneWheel.Spin1
            16.0 screenshot {shot}
            16.0 get FortuneWheel.SelectedReward
            16.0 get FortuneWheel.LastOffset
            16.0 get FortuneWheel.spinning
            16.2 quit
            """;
        var run = WindowTestRunner.Run(GameDll, script, 30, ["--scene", "Gameplay", "--dump", dump, "--data-dir", Path.Combine(dir, "data")], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);
        var rec = Recorded(dump);
        Assert.False(rec["FortuneWheel.spinning"][0].GetBoolean(), run.Output);
        Assert.Equal(rec["FortuneWheel.LastOffset"][0].GetInt32() % 10, rec["FortuneWheel.SelectedReward"][0].GetInt32());

        var img = PixelImage.Load(shot);
        var box = img.Average(400, 400, 120, 40);
        Assert.True(box.B > box.G && box.B > 35 && box.R < 80, $"reward panel body {box}\n{run.Output}");
        // "NO THANKS" is on every slot's panel.
        var decline = img.Average(660, 465, 200, 44);
        Assert.True(Math.Abs(decline.R - decline.B) < 30 && decline.R > 60, $"decline button {decline}");
    }

    [WindowFact]
    public void Driving_through_a_coin_stack_offers_its_button_and_the_offer_drains()
    {
        var dir = EconomyFixture.TempDir();
        var shot = Path.Combine(dir, "offer.png");
        var dump = Path.Combine(dir, "dump.json");
        // The first car parks on the kerb lane a short drive before a coin stack; ads that show up on the way are closed.
        var script = $"""
            0.3 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.0 key LeftShift down
            1.0 key W down
            2.8 key W up
            2.8 key LeftShift up
            5.0 press EnterBtn
            5.5 key W down
            10.5 key W up
            10.6 press AdCloseButton
            10.9 press AdCloseButton
            11.2 get Coll_Controller.ShownOffer
            11.2 get Coll_Controller.ShownOfferFill
            11.2 screenshot {shot}
            12.0 get Coll_Controller.ShownOffer
            12.0 get Coll_Controller.ShownOfferFill
            12.2 quit
            """;
        var run = WindowTestRunner.Run(GameDll, script, 30, ["--scene", "Gameplay", "--dump", dump, "--data-dir", Path.Combine(dir, "data")], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);
        var rec = Recorded(dump);
        Assert.Equal(["CoinOfferBtn", "CoinOfferBtn"], rec["Coll_Controller.ShownOffer"].Select(static e => e.GetString()));
        var fills = rec["Coll_Controller.ShownOfferFill"].Select(static e => e.GetSingle()).ToArray();
        Assert.True(fills[0] < 1f && fills[1] < fills[0], $"offer fill {fills[0]} then {fills[1]}\n{run.Output}");

        var img = PixelImage.Load(shot);
        var ring = img.Average(300, 110, 80, 80);
        Assert.True(ring.R > 140 && ring.G > 100 && ring.B < 90, $"coin offer on the car HUD {ring}");
    }
}
