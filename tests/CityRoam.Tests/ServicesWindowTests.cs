using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;

namespace CityRoam.Tests;

/// <summary>Plays the services showcase in a real window under Xvfb and reads the screenshots it took.</summary>
public class ServicesWindowTests
{
    [Fact]
    public async Task Clicking_through_an_interstitial_and_a_rewarded_video_shows_the_reward()
    {
        if (!File.Exists("/usr/bin/xvfb-run"))
            return;
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "services.json"), """
                { "primary": { "interstitial": { "loadLatencySeconds": 0.5, "durationSeconds": 3 },
                               "rewarded": { "loadLatencySeconds": 0.5, "durationSeconds": 2 } } }
                """);
            var card = Path.Combine(dir, "card.png");
            var before = Path.Combine(dir, "before.png");
            var after = Path.Combine(dir, "after.png");
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, $"""
                0.3 press ConsentAcceptButton
                0.5 press ShowcasePrimaryInterstitialButton
                1.6 screenshot {card}
                2.0 press AdCloseButton
                2.6 screenshot {before}
                3.0 press ShowcasePrimaryRewardedButton
                6.5 screenshot {after}
                6.8 get ServiceShowcase.Rewards
                7.0 quit
                """);
            var dump = Path.Combine(dir, "dump.json");
            var game = typeof(Program).Assembly.Location;
            var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game, "--scene", "ServicesShowcase", "--data-dir", data, "--script", script, "--dump", dump, "--seconds", "20", "--seed", "3" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
                await p.WaitForExitAsync(limit.Token);
            var stdout = await output;
            var stderr = await errors;
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout}\n{stderr}");

            using (var doc = JsonDocument.Parse(File.ReadAllText(dump)))
            {
                var rewards = doc.RootElement.GetProperty("recorded").EnumerateArray().Single(r => r.GetProperty("name").GetString() == "ServiceShowcase.Rewards");
                Assert.Equal(1, rewards.GetProperty("value").GetInt32());
            }
            // The badge sits 260 canvas units above the centre of a 1280 x 720 canvas: screen row 100.
            // The first showcase button (blue) sits at screen (440, 210); the test card covers it while it is up.
            var (_, _, blueUnderCard) = Png.Pixel(card, 440, 200);
            var (_, _, blueAfterClose) = Png.Pixel(before, 440, 200);
            Assert.True(blueUnderCard < 70 && blueAfterClose > 120, $"card over the buttons: blue {blueUnderCard} under the card, {blueAfterClose} after closing");
            Assert.False(IsGreen(Png.Pixel(before, 500, 100)), "no reward after an interstitial");
            Assert.True(IsGreen(Png.Pixel(after, 500, 100)), "the reward badge after the rewarded video");
            Assert.Contains("Test interstitial — primary network opened", stdout);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static bool IsGreen((int R, int G, int B) c) => c.G > 150 && c.R < 80 && c.B < 100;

    /// <summary>Just enough PNG to read a pixel of an 8-bit RGB or RGBA screenshot.</summary>
    private static class Png
    {
        public static (int R, int G, int B) Pixel(string path, int x, int y)
        {
            var bytes = File.ReadAllBytes(path);
            int width = 0, height = 0, channels = 0;
            using var idat = new MemoryStream();
            for (var pos = 8; pos < bytes.Length;)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
                var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
                var body = bytes.AsSpan(pos + 8, length);
                if (type == "IHDR")
                {
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    Assert.Equal(8, body[8]);
                    channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"colour type {body[9]}") };
                }
                else if (type == "IDAT")
                    idat.Write(body);
                pos += 12 + length;
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var stride = width * channels;
            var raw = new byte[(stride + 1) * height];
            z.ReadExactly(raw);
            var prev = new byte[stride];
            var line = new byte[stride];
            for (var row = 0; row <= y; row++)
            {
                var filter = raw[row * (stride + 1)];
                for (var i = 0; i < stride; i++)
                {
                    int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                    var v = raw[row * (stride + 1) + 1 + i];
                    line[i] = (byte)(filter switch
                    {
                        0 => v,
                        1 => v + a,
                        2 => v + b,
                        3 => v + (a + b) / 2,
                        _ => v + Paeth(a, b, c),
                    });
                }
                (prev, line) = (line, prev);
            }
            var o = x * channels;
            return (prev[o], prev[o + 1], prev[o + 2]);
        }

        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
