using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;

namespace QM.Toolkit;

/// <summary>The asset keys of the menu's sounds.</summary>
public static class MenuAudioAssets
{
    public const string ButtonClick = "audio/buttonclick";
    public const string TabClick = "audio/tabclick";
    public const string Purchase = "audio/purchase";
    public const string BoosterUpgrade = "audio/boosterupgrade";
    public const string PurchaseResurrect = "audio/purchaseresurrect";
    public const string MenuTheme = "audio/menutheme";
    public const string CrateOpening = "audio/crateopening";
    public const string CombatVictory = "audio/combat-victory";
    public const string CombatDefeat = "audio/combat-defeat";
    public const string Error = "audio/error";

    public static readonly IReadOnlyList<string> All = new[]
    {
        ButtonClick, TabClick, Purchase, BoosterUpgrade, PurchaseResurrect, MenuTheme, CrateOpening, CombatVictory, CombatDefeat, Error,
    };
}

public enum ButtonSoundVariant
{
    RegularButton = 0,
    PurchaseButton = 1,
    BoosterUpgradeButton = 2,
    ResurrectButton = 3,
    NoSound = 4,
    DownSound = 5,
}

public enum MenuMusicTrack
{
    MainMenuTheme = 0,
}

/// <summary>Plays the menu's fixed sounds and its music through an <see cref="AudioCache"/>; every error toast sounds.</summary>
public sealed class MenuAudioController : Component
{
    public AudioCache? audioCache;
    /// <summary>Where menu music plays; the game mixer's music group when not set.</summary>
    public AudioMixerGroup? menuMixerGroup;

    protected override void OnCreated()
    {
        menuMixerGroup ??= GameMixer.ForCurrent().MusicBed;
        ToastController.OnError += PlayError;
    }

    // the menu is rebuilt after every combat: a gone controller must not keep answering toasts
    protected override void OnDestroyed() => ToastController.OnError -= PlayError;

    void PlaySound(string key, float volume) =>
        audioCache?.Play(new AudioPlayInfo { AssetKey = key, Transform = Transform, Volume = volume });

    public void PlayButton() => PlaySound(MenuAudioAssets.ButtonClick, 0.33f);
    public void PlayNavBar() => PlaySound(MenuAudioAssets.TabClick, 0.2f);
    public void PlayPurchaseButton() => PlaySound(MenuAudioAssets.Purchase, 0.6f);
    public void PlayBoosterUpgradeButton() => PlaySound(MenuAudioAssets.BoosterUpgrade, 0.6f);
    public void PlayResurrectButton() => PlaySound(MenuAudioAssets.PurchaseResurrect, 0.6f);
    public void PlayCrateOpening() => PlaySound(MenuAudioAssets.CrateOpening, 1f);
    public void PlayVictory() => PlaySound(MenuAudioAssets.CombatVictory, 0.6f);
    public void PlayDefeat() => PlaySound(MenuAudioAssets.CombatDefeat, 0.6f);
    public void PlayError() => PlaySound(MenuAudioAssets.Error, 0.3f);

    /// <summary>Loops the track on the one music source (a second call restarts it there).</summary>
    public void PlayMusic(string trackKey) => audioCache?.Play(new AudioPlayInfo
    {
        AssetKey = trackKey,
        Transform = Transform,
        Volume = 0.3f,
        AudioGroup = AudioGroup.Ambient,
        AudioMixerGroup = menuMixerGroup,
    });

    public void StopMusic() => audioCache?.PauseGroup(AudioGroup.Ambient);
}

/// <summary>Lets code outside the menu scene reach its audio controller.</summary>
public sealed class MenuAudioSingleton : Singleton<MenuAudioSingleton>
{
    public MenuAudioController? mac;

    public void PlayButton() => mac?.PlayButton();
    public void PlayPurchaseButton() => mac?.PlayPurchaseButton();
    public void PlayBoosterUpgradeButton() => mac?.PlayBoosterUpgradeButton();
    public void PlayResurrectButton() => mac?.PlayResurrectButton();
    public void PlayCrateOpening() => mac?.PlayCrateOpening();
    public void PlayNavBar() => mac?.PlayNavBar();
    public void PlayMusic(MenuMusicTrack track) => mac?.PlayMusic(MenuMusicPlayer.MenuMusicTrackToString(track));
    public void StopMusic() => mac?.StopMusic();
    public void PlayVictory() => mac?.PlayVictory();
    public void PlayDefeat() => mac?.PlayDefeat();

    /// <summary>The error sound, when the menu audio exists.</summary>
    public static void PlayError() => Maybe?.mac?.PlayError();
}

/// <summary>Sounds a button: the click on every press, its variant's sound when the click completes.</summary>
public sealed class ButtonSoundPlayer : Component, IPointerDownHandler, IPointerClickHandler
{
    public ButtonSoundVariant variant;

    /// <summary>Plays the variant's sound when the menu audio exists; silently nothing otherwise.</summary>
    public static void Play(ButtonSoundVariant variant)
    {
        var menu = MenuAudioSingleton.Maybe;
        if (menu == null) return;
        switch (variant)
        {
            case ButtonSoundVariant.RegularButton:
            case ButtonSoundVariant.DownSound: menu.PlayButton(); break;
            case ButtonSoundVariant.PurchaseButton: menu.PlayPurchaseButton(); break;
            case ButtonSoundVariant.BoosterUpgradeButton: menu.PlayBoosterUpgradeButton(); break;
            case ButtonSoundVariant.ResurrectButton: menu.PlayResurrectButton(); break;
        }
    }

    public void OnPointerDown(PointerEventData e) { if (e.Button == 0) Play(ButtonSoundVariant.DownSound); }
    public void OnPointerClick(PointerEventData e) { if (e.Button == 0) Play(variant); }
}

/// <summary>While enabled, the menu music plays.</summary>
public sealed class MenuMusicPlayer : Component
{
    public MenuMusicTrack track;

    public static string MenuMusicTrackToString(MenuMusicTrack track) => MenuAudioAssets.MenuTheme;

    protected override void OnEnabled() => StartRoutine(PlayWhenAssetsReady());
    protected override void OnDisabled()
    {
        // a start still waiting for the assets must not bring the music back after this
        StopAllRoutines();
        MenuAudioSingleton.Maybe?.StopMusic();
    }

    // a player in the first scene wakes before the bundles are loaded: a load then would miss for good
    System.Collections.IEnumerator PlayWhenAssetsReady()
    {
        while (!AssetController.IsReady) yield return null;
        MenuAudioSingleton.Maybe?.PlayMusic(track);
    }
}
