using Zorvane.Game.Services;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Screens;

/// <summary>
/// The intro: the stadium chant and the menu music start, and once the scene calls
/// <see cref="ActivateBG"/> a tap anywhere (or Enter, Space or the pad's A) goes on to the hub through the
/// loading screen.
/// </summary>
public sealed class IntroScreen : GameScript
{
    protected override void Start()
    {
        var services = Require("PersistantObject");
        services.SendMessage(nameof(HandleAdNetworks.ShowHideBanner), true);
        services.SendMessage(nameof(HandleAdNetworks.ShowHideNativeBanner), false);
        Require("AudioManager").SendMessage(nameof(AudioManager.PlayClip), "TavrinTavrin");
        Require("BGMusic").SendMessage(nameof(BGSoundManager.PlayClip), "BG_Intro");
        services.SendMessage(nameof(HandleAdNetworks.GALogScreen), "ZRV_INTRO");
    }

    protected override void Update()
    {
        // The keyboard's way of tapping the background, allowed from the same moment the tap is.
        var input = Runtime.Input;
        if ((input.WasReleased("Enter") || input.WasReleased("Space") || input.WasReleased(GamePadKeys.A)) && Background.Enabled) ShowMSScreen();
    }

    /// <summary>From now on a tap on the background leaves the intro.</summary>
    public void ActivateBG() => Background.Enabled = true;

    public void ShowMSScreen()
    {
        Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.ShowHideBanner), true);
        GameConstants.SceneToLoad = SceneNames.ModeSelect;
        Runtime.LoadScene(SceneNames.Loading);
    }

    private MessageButton Background => Require("BG").Require<MessageButton>();
}
