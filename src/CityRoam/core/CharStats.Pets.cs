/*
 * Swaps the character's pet along two routes that share Pets, DemoPets, Pets_btn and PetsNames,
 * parallel lists indexed by pet id. Walking up to a pet runs NoticePet, which stores petid, then
 * ChangePet and pETGRANT. Choosing one on the phone runs ChangePetMobile, which stores L, and then
 * bTNcLICK as the rewarded ad's callback. Both routes finish with a sound, a name banner that
 * PetNAMEoFF hides, and an analytics event.
 */
namespace CityRoam.core;

public sealed partial class CharStats
{
    public const float PetNameSeconds = 6f;

    public List<GameObject> Pets = new();
    public List<GameObject> DemoPets = new();
    public List<GameObject> Pets_btn = new();
    public List<string> PetsNames = new();
    public GameObject? ChangePetBtn;
    public GameObject? PetName;
    // The name banner's label; it shadows the object name only where CharStats is named directly.
    public new Text? Name;
    public GameObject? pHONE;
    /// <summary>
    /// Keeps its value after the player walks away, so pETGRANT acts on the last pet noticed or
    /// granted.
    /// </summary>
    public int petid;
    /// <summary>
    /// The phone's choice, held apart from petid until the ad's callback grants it.
    /// </summary>
    public int L;

    /// <summary>The sound manager, whose dog, penguin and wolf clips greet a new pet; none, no sound.</summary>
    public IPetSounds? petSounds;

    private void NoticePet(Collider other)
    {
        var id = other.GetComponentInParent<DogId>();
        if (id == null)
            return;
        petid = id.ID;
        ChangePetBtn?.SetActive(true);
    }

    public void ChangePet()
    {
        handler ??= FindObjectOfType<IAdManager>();
        if (handler is not null)
        {
            AdRequests.Interstitial(handler, "pet change");
            AdRequests.TopBanner(handler, "pet change");
        }
        // Runs whether or not an ad handler exists; on this route the ad does not decide the
        // grant.
        pETGRANT();
        GameAnalytics.LogEvent("Pet_Changed_By_Env");
    }

    public void pETGRANT()
    {
        // Pets sets the range; the other lists may be shorter. With petid 1 and three pets, pet 1
        // and its button go on, demo 1 goes off and demos 0 and 2 show. An id outside the list
        // turns every pet off and plays no sound.
        for (var i = 0; i < Pets.Count; i++)
        {
            var chosen = i == petid;
            Pets[i].SetActive(chosen);
            At(DemoPets, i)?.SetActive(!chosen);
            At(Pets_btn, i)?.SetActive(chosen);
            if (chosen)
                PlaySoundOnPetChange();
        }
        ChangePetBtn?.SetActive(false);
        PetNameById();
    }

    public void ChangePetMobile(int k)
    {
        L = k;
        handler ??= FindObjectOfType<IAdManager>();
        if (handler is not null)
        {
            AdRequests.Rewarded(handler, "phone pet", bTNcLICK, true);
            AdRequests.TopBanner(handler, "phone pet");
        }
        GameAnalytics.LogEvent("Pet_Changed_By_Mbl");
    }

    public void bTNcLICK()
    {
        // Must precede the sound, which picks its clip by petid, not L.
        petid = L;
        for (var i = 0; i < Pets.Count; i++)
        {
            Pets[i].SetActive(i == L);
            At(Pets_btn, i)?.SetActive(i == L);
        }
        PlaySoundOnPetChange();
        pHONE?.SetActive(false);
        PhoneManager.instance?.DisableWannaWatch();
        PetNAME();
    }

    public void sHOWaD()
    {
        handler ??= FindObjectOfType<IAdManager>();
        if (handler is not null)
            AdRequests.Interstitial(handler, "pet button");
    }

    public void PlaySoundOnPetChange()
    {
        var sounds = petSounds ??= FindObjectOfType<IPetSounds>();
        if (sounds is null)
            return;
        var clip = petid switch
        {
            0 => sounds.Dog,
            1 => sounds.Penguin,
            2 => sounds.Wolf,
            _ => null,
        };
        if (clip != null)
            sounds.onButtonClickSound(clip);
    }

    public void PetNameById()
    {
        var name = NameOf(petid);
        // Other ids get no banner, only the event.
        if (petid is >= 0 and <= 2)
        {
            PetName?.SetActive(true);
            if (Name != null)
                Name.Content = name;
            Invoke(nameof(PetNAMEoFF), PetNameSeconds);
        }
        GameAnalytics.LogEvent("Pet_Env_Name" + name);
    }

    public void PetNAME()
    {
        var name = NameOf(L);
        PetName?.SetActive(true);
        if (Name != null)
            Name.Content = name;
        Invoke(nameof(PetNAMEoFF), PetNameSeconds);
        GameAnalytics.LogEvent("Pet_Mbl_Name" + name);
    }

    public void PetNAMEoFF() => PetName?.SetActive(false);

    public void EmojiWheelEvent() => GameAnalytics.LogEvent("GP_Emotes_Click");

    public void SpellEvent() => GameAnalytics.LogEvent("GP_Super_Power_Click");

    // An id without a name reads as empty rather than failing the grant.
    private string NameOf(int id) => id >= 0 && id < PetsNames.Count ? PetsNames[id] : "";

    private static T? At<T>(List<T> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;
}
