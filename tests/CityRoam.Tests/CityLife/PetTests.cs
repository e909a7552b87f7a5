/*
 * Checks how a pet is chosen, in the world by walking up to a sample or on the phone through a
 * rewarded ad, and how the active pet fetches its ball. PetScene puts three pets, their samples,
 * names and phone buttons on the player fixture in parallel lists, so one index means the same pet
 * in each. World grants go through petid, which the sample zones set, while phone grants pass the
 * index directly. Events and ad calls are recorded, which lets tests tell a request from a
 * completed grant.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.Tests.Fixtures;
using CityRoam.world;

namespace CityRoam.Tests.CityLife;

/// <summary>Choosing a pet in the world and on the phone, and the ball it fetches.</summary>
public class PetTests
{
    private sealed class PetScene : IDisposable
    {
        public readonly PlayerFixture F;
        public readonly List<string> Events = new();
        public readonly List<dogController> Pets = new();
        public readonly GameObject Phone;

        public PetScene(bool withAds = true)
        {
            F = new PlayerFixture(withAds);
            // EventLogged is static, so Dispose must take the handler off again; otherwise events
            // from later scenes would still reach this list.
            GameAnalytics.EventLogged += Events.Add;
            var ch = F.Char;
            ch.ChangePetBtn = new GameObject("ChangePetBtn");
            ch.ChangePetBtn.SetActive(false);
            ch.PetName = new GameObject("PetName");
            ch.PetName.SetActive(false);
            ch.Name = ch.PetName.AddComponent<Text>();
            Phone = new GameObject("Phone");
            ch.pHONE = Phone;
            var ball = new GameObject("Ball");
            ball.AddComponent<Rigidbody>().Mass = 1f;
            ball.AddComponent<SphereCollider>().Radius = 0.15f;
            ball.SetActive(false);
            string[] names = ["Rex", "Pip", "Ghost"];
            for (var i = 0; i < 3; i++)
            {
                var pet = new GameObject("Pet" + i);
                var dog = pet.AddComponent<dogController>();
                dog.player = ch.Transform;
                dog.ballPrefab = ball;
                // The starting state is that pet 0 is owned: its pet and button are on and its
                // sample is off, while the other two are the other way round.
                pet.SetActive(i == 0);
                Pets.Add(dog);
                ch.Pets.Add(pet);
                ch.PetsNames.Add(names[i]);
                var demo = new GameObject("Demo" + i) { Tag = "Pet" };
                // The samples stand at x = -40, -30 and -20. Ten units between zones of radius 1.5
                // means the player is never inside two at once.
                demo.Transform.Position = new Vector3(-40 + i * 10, 1, 40);
                demo.AddComponent<DogId>().ID = i;
                var zone = demo.AddComponent<SphereCollider>();
                zone.IsTrigger = true;
                zone.Radius = 1.5f;
                demo.SetActive(i != 0);
                ch.DemoPets.Add(demo);
                var btn = new GameObject("PetBtn" + i);
                btn.SetActive(i == 0);
                ch.Pets_btn.Add(btn);
            }
            F.Host.Step(2);
        }

        public bool[] Shown(List<GameObject> list) => list.Select(g => g.ActiveSelf).ToArray();

        public void Dispose()
        {
            GameAnalytics.EventLogged -= Events.Add;
            F.Dispose();
        }
    }

    [Fact]
    public void The_last_sample_pet_approached_is_granted_and_the_previous_one_stands_again()
    {
        using var s = new PetScene();
        var ch = s.F.Char;
        // Sample 2 is approached first and then left, which hides the button, so the later grant
        // of pet 1 proves that the last approach replaced petid.
        s.F.WalkTo(ch.DemoPets[2].Transform.Position);
        Assert.True(ch.ChangePetBtn!.ActiveSelf);
        s.F.WalkTo(new Vector3(-30, 1, -30));
        Assert.False(ch.ChangePetBtn.ActiveSelf);
        s.F.WalkTo(ch.DemoPets[1].Transform.Position);
        Assert.Equal(1, ch.petid);

        ch.ChangePet();
        Assert.Equal([false, true, false], s.Shown(ch.Pets));
        Assert.Equal([true, false, true], s.Shown(ch.DemoPets));
        Assert.Equal([false, true, false], s.Shown(ch.Pets_btn));
        Assert.False(ch.ChangePetBtn.ActiveSelf);
        Assert.True(ch.PetName!.ActiveSelf);
        Assert.Equal("Pip", ch.Name!.Content);
        // The order matters here: the event with the pet's name is logged before the general one.
        Assert.Equal(["Pet_Env_NamePip", "Pet_Changed_By_Env"], s.Events.Where(e => e.StartsWith("Pet_", StringComparison.Ordinal)));
        Assert.Contains("interstitial", s.F.Ads!.Calls);
        s.F.Host.StepSeconds(6.1);
        Assert.False(ch.PetName.ActiveSelf);
    }

    [Fact]
    public void Without_an_ad_manager_the_world_grant_works_and_the_phone_grant_does_nothing()
    {
        using var s = new PetScene(withAds: false);
        var ch = s.F.Char;
        ch.petid = 0;
        ch.pETGRANT();
        Assert.Contains("Pet_Env_NameRex", s.Events);
        // The request is logged even though no reward can follow; the missing name event and the
        // unchanged pets show that the grant itself did not run.
        ch.ChangePetMobile(2);
        Assert.Equal([true, false, false], s.Shown(ch.Pets));
        Assert.Contains("Pet_Changed_By_Mbl", s.Events);
        Assert.DoesNotContain("Pet_Mbl_NameGhost", s.Events);
    }

    [Fact]
    public void A_phone_grant_after_the_reward_leaves_every_sample_pet_where_it_was()
    {
        using var s = new PetScene();
        var ch = s.F.Char;
        var phone = new GameObject("PhoneManager").AddComponent<PhoneManager>();
        phone.mainScreen = new GameObject("Screen");
        phone.PetPanel = new GameObject("PetPanel");
        s.F.Host.Step();
        // Taken before the grant, because the phone must leave the samples as they were, whereas a
        // world grant swaps them.
        var demos = s.Shown(ch.DemoPets);

        ch.ChangePetMobile(2);

        Assert.Contains("rewarded", s.F.Ads!.Calls);
        Assert.Equal([false, false, true], s.Shown(ch.Pets));
        Assert.Equal([false, false, true], s.Shown(ch.Pets_btn));
        Assert.Equal(demos, s.Shown(ch.DemoPets));
        Assert.Equal(2, ch.petid);
        Assert.False(s.Phone.ActiveSelf);
        Assert.False(phone.PetPanel.ActiveSelf);
        Assert.Equal("Ghost", ch.Name!.Content);
        Assert.Contains("Pet_Mbl_NameGhost", s.Events);
    }

    /// <summary>
    /// Supplies the three greeting clips and records what is played, by clip name, with "none" for
    /// a null clip. The grants reach it as a component in the scene, so the test needs no audio
    /// output.
    /// </summary>
    private sealed class SoundRecorder : Component, IPetSounds
    {
        public readonly List<string> Played = new();

        public AudioClip? Dog { get; } = AudioClip.Tone("dog", 400f, 0.1f);

        public AudioClip? Penguin { get; } = AudioClip.Tone("penguin", 900f, 0.1f);

        public AudioClip? Wolf { get; } = AudioClip.Tone("wolf", 200f, 0.1f);

        public void onButtonClickSound(AudioClip? Sound) => Played.Add(Sound?.Name ?? "none");
    }

    [Theory]
    [InlineData(0, "dog")]
    [InlineData(1, "penguin")]
    [InlineData(2, "wolf")]
    public void Each_pet_greets_with_its_own_sound_in_the_world_and_from_the_phone(int pet, string clip)
    {
        using var s = new PetScene();
        var ch = s.F.Char;
        var sounds = new GameObject("SoundManager").AddComponent<SoundRecorder>();
        new GameObject("PhoneManager").AddComponent<PhoneManager>();
        s.F.Host.Step();

        ch.petid = pet;
        ch.pETGRANT();
        ch.ChangePetMobile(pet);

        // Two entries are expected, one from the world grant and one from the phone grant, so a
        // greeting that is missing or played twice also fails.
        Assert.Equal([clip, clip], sounds.Played);
    }

    [Fact]
    public void The_pet_fetches_the_ball_and_no_second_throw_goes_until_it_is_back()
    {
        using var s = new PetScene();
        var dog = s.Pets[0];
        var player = s.F.Char.Transform;
        s.F.Host.StepSeconds(1);
        // The pet's resting place is 2 units ahead of the player, 2 to the right and 1 up; one
        // second is enough to settle within half a unit of it.
        Assert.True(Vector3.Distance(dog.Transform.Position, player.Position + player.Forward * 2 + player.Right * 2 + Vector3.UnitY) < 0.5f);

        // nextBall is set at once, but the ball itself appears a little later, hence the 0.7 s
        // before looking for it.
        dog.THROW();
        Assert.True(dog.nextBall);
        s.F.Host.StepSeconds(0.7);
        Assert.NotNull(dog.ball);
        Assert.True(dog.isFetchingBall);
        // Kept in a local because dog.ball is null again later, while the test still has to see
        // this ball destroyed.
        var ball = dog.ball!;
        // The sample zones are sphere colliders too, so the count is compared before and after the
        // second throw and not with a fixed number.
        var balls = EngineObject.FindObjectsOfType<SphereCollider>().Count;
        dog.THROW();
        s.F.Host.StepSeconds(0.7);
        Assert.Equal(balls, EngineObject.FindObjectsOfType<SphereCollider>().Count);

        // Picking up the ball destroys it, but the pet still has to run back. Until
        // isFollowingPlayer is true again nextBall stays set, and a throw in between produces no
        // ball.
        Assert.True(s.F.Host.StepUntil(() => ball.IsDestroyed, 10));
        Assert.False(dog.isFollowingPlayer);
        Assert.True(dog.nextBall);
        dog.THROW();
        s.F.Host.StepSeconds(0.7);
        Assert.Null(dog.ball);

        Assert.True(s.F.Host.StepUntil(() => dog.isFollowingPlayer, 10));
        Assert.False(dog.nextBall);
        Assert.Contains("Dog_Collect_Ball", s.Events);
    }
}
