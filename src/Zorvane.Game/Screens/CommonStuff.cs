using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Services;

namespace Zorvane.Game.Screens;

/// <summary>
/// The buttons several screens share (leaderboards, achievements, our social pages, rating, the
/// publisher's other games, sound on and off, share), and the sound button's look at scene start.
/// </summary>
public sealed class CommonStuff : GameScript
{
    public const string SocialPage = "https://www.facebook.com/zorvanegame";
    public const string MakerPage = "https://www.instagram.com/zorvanestudio";
    public const string ShortLink = "https://zorvane.page.link/play";
    public const string HeroFullName = "Tavrin Vael";
    /// <summary>The object holding the short notice that says where the share text went.</summary>
    public const string NoticeName = "Panel_Share_Notice";
    public const string Copied = "Copied! Paste it to share";
    public const string NotCopied = "Could not copy to the clipboard";
    private const float NoticeSeconds = 2.5f;

    public static readonly Rgba SoundOn = Rgba.White, SoundOff = new(0.25f, 0.25f, 0.25f, 1);

    private int notices;

    protected override void Start() => SetMusic();

    public void SetMusic()
    {
        var button = Require("Btn_Vol").Require<SpriteRenderer>();
        var music = Require("BGMusic").Require<AudioSource>();
        if (GameConstants.IsSoundEnabled)
        {
            button.Color = SoundOn;
            music.UnPause();
        }
        else
        {
            button.Color = SoundOff;
            music.Pause();
        }
    }

    public void HandleButtons(int val)
    {
        switch (val)
        {
            case 1:
                GameServices.Platform(Runtime).ShowLeaderboardUI();
                Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.GALogScreen), "ShowLB");
                break;
            case 2:
                GameServices.Platform(Runtime).ShowAchievementsUI();
                Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.GALogScreen), "ShowACH");
                break;
            case 3:
                Runtime.OpenLink(SocialPage);
                break;
            case 4:
                Runtime.OpenLink(MakerPage);
                break;
            case 5:
                Achievements.UnlockAch(Runtime, Achievements.ACH_RateUs);
                StoreLinks.Open(Runtime, StoreLinks.GamePage);
                break;
            case 6:
                StoreLinks.Open(Runtime, StoreLinks.PublisherSearch);
                break;
            case 7:
                ToggleSound();
                break;
            case 8:
                Share();
                break;
        }
    }

    /// <summary>Off pauses the music where it is; on starts its clip again from the beginning.</summary>
    private void ToggleSound()
    {
        var button = Require("Btn_Vol").Require<SpriteRenderer>();
        var music = Require("BGMusic").Require<AudioSource>();
        bool wasOn = GameConstants.IsSoundEnabled;
        if (wasOn)
        {
            button.Color = SoundOff;
            music.Pause();
        }
        else
        {
            button.Color = SoundOn;
            music.Play();
        }
        GameConstants.IsSoundEnabled = !wasOn;
    }

    public static string ShareMessage() => string.Join("\n",
        "Enjoy the Game and Chase your Dreams, Dreams do come True..!!",
        "Are you a true fan of " + HeroFullName + "?",
        "Check out Zorvane",
        "Ver 3.0 at: " + ShortLink);

    /// <summary>
    /// A line about the player's own result that a share from a result card puts above the game's
    /// text; null where the screen has no result to tell.
    /// </summary>
    public string? ResultLine { get; set; }

    /// <summary>
    /// The desktop's share sheet is the clipboard. The achievement is the button's, as a share
    /// sheet's would be: it unlocks whether or not the clipboard then took the text.
    /// </summary>
    private void Share()
    {
        GameConstants.ShareText = ResultLine is { } result ? result + "\n" + ShareMessage() : ShareMessage();
        bool copied = Runtime.Platform.SetClipboard(GameConstants.ShareText);
        if (!copied) Log.Warn("share: the clipboard did not take the text");
        ShowNotice(copied ? Copied : NotCopied);
        Achievements.UnlockAch(Runtime, Achievements.ACH_Share);
    }

    /// <summary>The screen's own share notice; a screen without one has the notice over every scene say it.</summary>
    private void ShowNotice(string text)
    {
        if (Find(NoticeName) is not { } notice)
        {
            Find(ShareNotice.Name)?.Get<ShareNotice>()?.Show("SHARE", text);
            return;
        }
        Require("Txt_Share_Notice").Require<TextLabel>().Set(text);
        notice.LocalPosition = notice.LocalPosition with { Z = 0 };
        StartSequence(HideNotice(notice, ++notices));
    }

    // A second share while the notice is up keeps it up for its full time again.
    private IEnumerator<Wait> HideNotice(SceneObject notice, int which)
    {
        yield return Wait.ForSeconds(NoticeSeconds);
        if (which == notices) notice.LocalPosition = notice.LocalPosition with { Z = 5 };
    }
}
