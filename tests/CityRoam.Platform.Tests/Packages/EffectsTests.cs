/*
 * Covers world particles, the coin burst in the UI and the panel outro, mainly for which clock
 * each one follows and how often it reports. World effects must stop with game time, while UI
 * effects must go on when TimeScale is 0. The tests count events and collision callbacks over
 * stepped frames, because an effect that reports twice would look the same on screen. Hit and
 * Target supply colliders that record what struck them, and Ui supplies a canvas with a source and
 * a wallet.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Packages;

public class EffectsTests
{
    /// <summary>
    /// Each callback adds an entry, even for an effect already listed, so repeated hits from one
    /// explosion show up as extra items.
    /// </summary>
    private sealed class Hit : Component
    {
        public List<GameObject> From = new();
        protected internal override void OnParticleCollision(GameObject other) => From.Add(other);
    }

    private static Hit Target(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
        return go.AddComponent<Hit>();
    }

    [Fact]
    public void An_explosion_reaches_the_colliders_around_it_once_and_dies_out_in_game_time()
    {
        using var host = new HeadlessHost(dt: 1f / 50f).Start();
        var near = Target("near", new Vector3(3, 0, 0));
        var far = Target("far", new Vector3(30, 0, 0));
        // The kind is left at its default here, and the test relies on that being the one that
        // strikes colliders.
        var fx = new GameObject("fx").AddComponent<ParticleEffect>();
        var stopped = 0;
        fx.Stopped += _ => stopped++;
        host.Step();

        fx.Play(new Vector3(0, 1, 0));
        host.Step();
        // One frame after Play, the list must hold exactly this effect; the box 3 m away is hit
        // and the one 30 m away is not.
        Assert.Equal([fx.GameObject], near.From);
        Assert.Empty(far.From);
        Assert.True(fx.isPlaying);
        Assert.True(fx.AliveCount > 20);

        host.Engine.Time.TimeScale = 0f;
        // Five seconds of frames pass with game time stopped; the later wait shows that the effect
        // finishes within that same span once time runs, so it was truly held.
        host.StepSeconds(5);
        Assert.True(fx.isPlaying, "frozen game time holds the explosion");

        host.Engine.Time.TimeScale = 1f;
        Assert.True(host.StepUntil(() => !fx.isPlaying, 5));
        Assert.Equal(0, fx.AliveCount);
        Assert.Equal(1, stopped);
        // Checked again after the particles have died, so no later frame of the same explosion may
        // have hit the box a second time.
        Assert.Single(near.From);
    }

    [Theory]
    [InlineData(ParticleKind.Sparks)]
    [InlineData(ParticleKind.Smoke)]
    public void Sparks_and_smoke_play_out_and_stop_without_touching_colliders(ParticleKind kind)
    {
        using var host = new HeadlessHost(dt: 1f / 50f).Start();
        // The box reaches from x 0 to 2 and the effect sits at the origin, on its face, so an
        // empty list cannot be explained by distance.
        var near = Target("near", new Vector3(1, 0, 0));
        var fx = new GameObject("fx").AddComponent<ParticleEffect>();
        fx.kind = kind;
        host.Step();
        fx.Play();
        host.StepSeconds(0.3);
        Assert.True(fx.AliveCount > 0);
        Assert.True(host.StepUntil(() => !fx.isPlaying, 8));
        Assert.Empty(near.From);
    }

    private static (Canvas Canvas, UIRect Source, UIRect Wallet) Ui()
    {
        var root = new GameObject("canvas");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<UIRect>().Stretch();
        var source = new GameObject("reward", root.Transform).AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        var wallet = new GameObject("wallet", root.Transform).AddComponent<UIRect>().Place(new Vector2(1, 1), new Vector2(-60, -40), new Vector2(120, 40));
        return (canvas, source, wallet);
    }

    [Fact]
    public void A_coin_burst_flies_every_coin_to_the_wallet_while_the_game_is_frozen()
    {
        using var host = new HeadlessHost(dt: 1f / 60f).Start();
        var (canvas, source, wallet) = Ui();
        var burst = source.GameObject.AddComponent<UIParticleBurst>();
        burst.target = wallet;
        burst.count = 10;
        host.Step();
        host.Engine.Time.TimeScale = 0f;
        var arrived = 0;
        var completed = 0;
        burst.ParticleArrived += () => arrived++;
        burst.Completed += () => completed++;
        burst.Play();
        Assert.True(burst.isPlaying);

        // The sprites exist as soon as Play returns; the list is kept so that the same objects can
        // be checked once they are hidden.
        var sprites = canvas.GetComponentsInChildren<Image>().Where(i => i.GameObject.Name.EndsWith("particle")).ToList();
        Assert.Equal(10, sprites.Count);
        host.StepSeconds(0.5);
        var mid = sprites[0].GetComponent<UIRect>()!.AnchoredPosition;
        Assert.NotEqual(source.Rect.Center, mid);

        Assert.True(host.StepUntil(() => completed > 0, 3));
        Assert.Equal(10, arrived);
        Assert.Equal(1, completed);
        Assert.False(burst.isPlaying);
        // Finished coins are deactivated, not left lying on the wallet.
        Assert.All(sprites, s => Assert.False(s.GameObject.ActiveSelf));

        burst.Play();
        Assert.True(host.StepUntil(() => completed == 2, 3));
        // The counter runs on from the first burst, so 20 means that the replay delivered all ten
        // coins again.
        Assert.Equal(20, arrived);
    }

    [Fact]
    public void The_outro_fades_and_hides_the_panel_in_real_time_then_restores_its_look()
    {
        using var host = new HeadlessHost(dt: 1f / 60f).Start();
        var (_, source, _) = Ui();
        var outro = source.GameObject.AddComponent<UIOutroAnimation>();
        var rest = source.AnchoredPosition;
        host.Step();
        host.Engine.Time.TimeScale = 0f;
        var done = 0;
        outro.PlayOutro(() => done++);
        host.StepSeconds(outro.duration / 2);
        // Ui adds no CanvasGroup, so it is looked up only after the outro has begun.
        var group = source.GetComponent<CanvasGroup>()!;
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.NotEqual(rest, source.AnchoredPosition);

        Assert.True(host.StepUntil(() => done == 1, 1));
        Assert.False(source.GameObject.ActiveSelf);
        // Alpha and position are restored while the panel is hidden; otherwise the next plain
        // activation would show it transparent and out of place.
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(rest, source.AnchoredPosition);

        outro.PlayIntro();
        Assert.True(source.GameObject.ActiveSelf);
        host.StepSeconds(outro.duration + 0.1);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(rest, source.AnchoredPosition);
    }

    [Fact]
    public void A_burst_played_the_frame_its_panel_appears_starts_from_the_panel()
    {
        using var host = new HeadlessHost(dt: 1f / 60f).Start();
        var (canvas, _, wallet) = Ui();
        host.Step();
        var panel = new GameObject("panel", canvas.Transform).AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(100, 50), new Vector2(200, 100));
        var burst = panel.GameObject.AddComponent<UIParticleBurst>();
        burst.target = wallet;
        // No frame is stepped between creating the panel and playing, so the start point cannot
        // rely on a layout pass from an earlier frame.
        burst.Play();
        var first = canvas.GetComponentsInChildren<UIRect>().First(r => r.GameObject.Name.EndsWith("particle"));
        var area = canvas.Rect;
        // Sprite positions count from the canvas corner, while the panel is placed from the
        // centre, so its offset of (100, 50) is added to half the canvas size.
        Assert.Equal(new Vector2(area.Width / 2 + 100, area.Height / 2 + 50), first.AnchoredPosition);
    }
}
