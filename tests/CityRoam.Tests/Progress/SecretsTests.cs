using CityRoam.Platform.Services;
using CityRoam.Platform.Tests;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Progress;

/// <summary>Keys and tokens given in the settings never reach the log, the analytics or attribution records or the dump.</summary>
[RunsLong]
public class SecretsTests
{
    private const string AppKey = "AK-7f3c9e1d5b2a4680-attribution";
    private const string Token = "TK-remote-5e8d2c7a91b4";
    private const string Password = "PW-probe-1c4f8a2e6d";

    [Fact]
    public void No_key_or_token_from_the_settings_appears_in_any_file_the_game_writes()
    {
        using var dir = new TempDir();
        using var server = new LoopbackServer();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var settings = new ServiceSettings();
        settings.Device.Reachability = "local";
        settings.Attribution.AppKey = AppKey;
        settings.RemoteConfig.Endpoint = $"{server.Prefix}config?access_token={Token}";
        settings.Connectivity.ProbeUrl = $"http://probe:{Password}@127.0.0.1:{server.Port}/";
        settings.Save(Path.Combine(data, ServiceSettings.FileName));

        var output = new List<string>();
        void Run(params string[] args)
        {
            using var run = GameProcess.Start(args);
            Assert.True(run.Wait(TimeSpan.FromSeconds(90)));
            Assert.Equal(0, run.ExitCode);
            output.AddRange(run.Output);
            output.AddRange(run.ErrorOutput);
        }
        Run("--headless", "--seconds", "14", "--data-dir", data, "--dump", dir.File("menu.json"));
        Run("--headless", "--scene", "Gameplay", "--seconds", "10", "--data-dir", data, "--dump", dir.File("city.json"));
        Assert.True(server.Requests > 0, "the game never reached the loopback server, so the keys were never in use");
        // And once with nobody answering, so the failure lines name the probe and the endpoint too.
        server.Dispose();
        Run("--headless", "--seconds", "6", "--data-dir", data);
        Assert.Contains(output, l => l.Contains("remote configuration skipped", StringComparison.Ordinal));

        var written = Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != ServiceSettings.FileName)
            .ToDictionary(f => Path.GetRelativePath(dir.Path, f), File.ReadAllText);
        written["(console)"] = string.Join('\n', output);
        Assert.Contains(written.Keys, k => k.EndsWith("cityroam.log", StringComparison.Ordinal));
        Assert.Contains(written.Keys, k => k.EndsWith("analytics.jsonl", StringComparison.Ordinal));
        foreach (var secret in new[] { AppKey, Token, Password })
        {
            var leaks = written.Where(kv => kv.Value.Contains(secret, StringComparison.Ordinal)).Select(kv => kv.Key).ToList();
            Assert.True(leaks.Count == 0, $"'{secret}' is written in: {string.Join(", ", leaks)}");
        }
    }
}
