/*
 * Assembles one SoundManager with its clips, looping sources and currency bursts, and returns it
 * to the caller. Track makes the music and ringtone objects and Burst makes the flying coins and
 * gems. They all hang below one canvas object, so they share its lifetime. The tracks, the coin
 * loop and the bursts are left inactive, to be switched on through the manager's fields.
 */
using System.Numerics;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>The sound manager of the whole run: its music tracks, one-shot source, coin loop and currency bursts.</summary>
public static class SoundManagerBuilder
{
    /// <summary>
    /// Above the menu canvases, which use 10, and below ServicesBuilder.NoInternetSortOrder at
    /// 9,500, so bursts cover the menus but not the connection warning.
    /// </summary>
    public const int BurstSortOrder = 9_000;

    public static SoundManager Build()
    {
        // The root is a canvas because the bursts and their wallet targets are UI rects placed
        // against it.
        var go = Canvas("SoundManager", null, BurstSortOrder);
        var sm = go.AddComponent<SoundManager>();
        sm.soundSource = go.AddComponent<AudioSource>();
        sm.buttonMainSound = SoundBank.Click;
        sm.Dog = SoundBank.Dog;
        sm.Wolf = SoundBank.Wolf;
        sm.Penguin = SoundBank.Penguin;
        sm.TrafficCarExplosion = SoundBank.Explosion;
        sm.CollectRew = SoundBank.Reward;
        sm.DoorSound = SoundBank.Door;
        sm.HintSound = SoundBank.Hint;
        sm.mainMenuSound = Track("mainMenuSound", go.Transform, SoundBank.MenuMusic, 0.8f);
        sm.gamePlaySound = Track("gamePlaySound", go.Transform, SoundBank.OnFootMusic, 0.8f);
        sm.GamePlayCarSound = Track("GamePlayCarSound", go.Transform, SoundBank.CarMusic, 0.8f);
        sm.callertune = Track("callertune", go.Transform, SoundBank.Ringtone, 1f);
        // Not made with Track: this source gets no music group, no MusicTrack and no volume of its
        // own.
        var coins = new GameObject("CoinsCounting", go.Transform);
        coins.SetActive(false);
        sm.CoinsCounting = coins.AddComponent<AudioSource>();
        sm.CoinsCounting.Clip = SoundBank.CoinLoop;
        sm.CoinsCounting.Loop = true;

        // Coins fly to the wallet at the top left, gems to the one beside it; the second pair starts lower on the screen.
        var wallet = Rect("WalletTarget", go.Transform, TopLeft, new Vector2(60, -40), new Vector2(40, 40));
        var gemsWallet = Rect("GemsTarget", go.Transform, TopLeft, new Vector2(220, -40), new Vector2(40, 40));
        sm.cashparticle = Burst("cashparticle", go.Transform, new Vector2(0, 0), wallet, UIParticleBurst.CoinSprite);
        sm.gemsParticle = Burst("gemsParticle", go.Transform, new Vector2(0, 0), gemsWallet, UIParticleBurst.GemSprite);
        sm.cashparticle1 = Burst("cashparticle1", go.Transform, new Vector2(0, -160), wallet, UIParticleBurst.CoinSprite);
        sm.gemsParticle1 = Burst("gemsParticle1", go.Transform, new Vector2(0, -160), gemsWallet, UIParticleBurst.GemSprite);
        return sm;
    }

    /// <summary>
    /// The object is switched off before the source is added, so clip, loop and volume are in place
    /// before it can first become active. The caller gets the object rather than the source.
    /// </summary>
    private static GameObject Track(string name, Transform parent, AudioClip clip, float volume)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = true;
        src.Volume = volume;
        src.Group = AudioGroup.Music;
        go.AddComponent<MusicTrack>().source = src;
        return go;
    }

    /// <summary>
    /// Starts inactive, so target and sprite are set before the burst can run. The target is shared
    /// between bursts, so moving one wallet rect redirects both bursts of that currency.
    /// </summary>
    private static UIParticleBurst Burst(string name, Transform parent, Vector2 at, UIRect target, Texture2D sprite)
    {
        var r = Rect(name, parent, Centre, at, new Vector2(40, 40), active: false);
        var b = r.GameObject.AddComponent<UIParticleBurst>();
        b.target = target;
        b.sprite = sprite;
        return b;
    }
}
