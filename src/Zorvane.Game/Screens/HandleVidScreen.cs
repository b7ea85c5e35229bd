using System.Collections.Immutable;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services;

namespace Zorvane.Game.Screens;

/// <summary>
/// The video gallery on "07_VaelVideos"'s "UICamera": six cards a page from the downloaded video
/// list, previous and next with wrap-around over the full pages, and a tap on a card opens its
/// video outside the game. The back key returns to the wall of fame, without the loading screen.
/// </summary>
public sealed class HandleVidScreen : GameScript, IBackKeyHandler
{
    public const int CardsPerPage = 6;

    /// <summary>The notice the ad cycle shows while an advert is on its way; switched off until then.</summary>
    public SceneObject PanelShowingAd = null!;
    public int currSet = 1;

    /// <summary>
    /// The videos there are to show: the list once it is loaded, never more than its arrays hold.
    /// Without a loaded list there are none, whatever count a rejected feed left behind.
    /// </summary>
    private int Count => GameConstants.IsVidLoaded ? Math.Min(GameConstants.Vid_Length, GameConstants.Vid_Img.Length) : 0;

    protected override void Start()
    {
        SetVideos();
        Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.GALogScreen), "ZRV_VID");
        StartSequence(ShowAds(AdCycleTiming.VideoGallery.FirstDelay));
    }

    /// <summary>The gallery's ad cycle: a page turn and a notice before each request, interstitial and rewarded video in turn.</summary>
    public IEnumerator<Wait> ShowAds(int del) =>
        AdCycle.Cycle(this, AdCycleTiming.VideoGallery, del, ShowAds, HandlePanelShowingAdsPanel, () => HandlePrevNext(1));

    public IEnumerator<Wait> HandlePanelShowingAdsPanel() => AdCycle.Notice(PanelShowingAd, AdCycleTiming.VideoGallery.NoticeSeconds);

    private static readonly ImmutableArray<string> CardKeys = ["D1", "D2", "D3", "D4", "D5", "D6"];

    // How many videos the cards were filled from.
    private int filledFrom;

    /// <summary>
    /// The keyboard: the arrows turn the page, 1 to 6 open a card. A gallery opened before its list
    /// arrived (straight from the command line) fills its cards when the list does.
    /// </summary>
    protected override void Update()
    {
        if (Count != filledFrom) SetVideos();
        var input = Runtime.Input;
        if (!input.AnyReleased) return;
        // Each press turns a page, however quickly they come.
        for (int n = input.Releases("Right"); n > 0; n--) HandlePrevNext(1);
        for (int n = input.Releases("Left"); n > 0; n--) HandlePrevNext(-1);
        for (int k = 1; k <= CardsPerPage; k++)
        {
            if (!input.WasReleased(CardKeys[k - 1])) continue;
            var card = Require("VidCont_" + k).Require<MessageButton>();
            if (card.Enabled) OpenVideo(card.Argument);
        }
    }

    public void SetVideos()
    {
        int count = filledFrom = Count;
        for (int k = 1; k <= CardsPerPage; k++)
        {
            int i = (currSet - 1) * CardsPerPage + (k - 1);
            // A card past the end of the list (a list shorter than a page) shows nothing and takes no tap.
            bool shown = i >= 0 && i < count;
            var card = Require("VidCont_" + k).Require<MessageButton>();
            card.Argument = i;
            card.Enabled = shown;
            var thumb = Require("VidThumb_" + k).Require<SpriteRenderer>();
            thumb.Texture = shown ? GameConstants.Vid_Img[i] : null;
            thumb.Enabled = shown;
            Require("Title_" + k).Require<TextLabel>().Set(shown ? GameConstants.Vid_Title[i] : "");
        }
        if (Find("Txt_Page") is { } page)
            page.Require<TextLabel>().Set(count == 0 ? "" : $"{currSet} / {Math.Max(1, count / CardsPerPage)}");
    }

    /// <summary>Back returns to the wall of fame at once, without the loading screen.</summary>
    public void HandleBackKey() => Runtime.LoadScene(SceneNames.WallOfFame);

    public void HandlePrevNext(int val)
    {
        int count = Count;
        currSet += val == 1 ? 1 : -1;
        if (currSet * CardsPerPage > count) currSet = 1;
        // With fewer videos than a page there is no full page to step back to: page 1 it stays.
        else if (currSet <= 0) currSet = Math.Max(1, count / CardsPerPage);
        SetVideos();
    }

    public void OpenVideo(int val)
    {
        if (val < 0 || val >= Count)
        {
            Log.Info($"video {val} is not in the list");
            return;
        }
        StoreLinks.Open(Runtime, GameConstants.Vid_Link[val]);
    }
}
