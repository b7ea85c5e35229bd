using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services;
using Zorvane.Match;

namespace Zorvane.Game.Screens;

/// <summary>
/// The hub on "03_ModeSelectScreen"'s "UICamera": starts matches, opens the World Cup panel with the
/// next match, the wall of fame and the video gallery, rotates the statistics pictures, and quits
/// through the exit pop-up.
/// </summary>
public sealed class ModeSelectScreen : GameScript, IBackKeyHandler
{
    public SceneObject PanelShowingAd = null!;
    public SceneObject Stats_Image = null!;
    public int l;
    public string[] txtGroup = [" ", "group stage", "qf knockouts", "semi final", "final"];

    public const string NoSaveNotice = "Progress cannot be saved: a save file cannot be read (see zorvane.log)";

    /// <summary>The video button looks switched off while there is no video list to open.</summary>
    private static readonly Rgba VideosOff = new(0.45f, 0.45f, 0.5f, 1);

    private Rgba videosOn;

    protected override void Awake() => videosOn = Find("Btn_Videos")?.Get<SpriteRenderer>()?.Color ?? Rgba.White;

    protected override void Start()
    {
        if (!Prefs.CanSave || GameServices.Platform(Runtime) is LocalGameServices { CanSave: false }) SetText("Txt_NoSave", NoSaveNotice);
        ShowRecords();
        RingOnModePlayed();
        if (GameConstants.currMode == GameMode.WorldCup) HandleWCPanel(1);
        StartSequence(ChangeTavrImg(0));
        StartSequence(ShowAds(AdCycleTiming.ModeSelect.FirstDelay));
    }

    /// <summary>Back from a match, the ring starts on the card of the mode just played (the daily card after the day's innings), so Enter plays it again.</summary>
    private void RingOnModePlayed()
    {
        string played = Find(DailyCard.Name)?.Get<DailyCard>() is { JustPlayed: true } ? DailyCard.Name : "Btn_Mode_" + (int)GameConstants.currMode;
        foreach (var card in (string[])["Btn_Mode_1", "Btn_Mode_2", "Btn_Mode_3", DailyCard.Name])
            if (Find(card)?.Get<PushButton>() is { } button) button.FocusFirst = card == played;
    }

    /// <summary>The player's own records, read from the stored counters.</summary>
    public void ShowRecords()
    {
        SetText("Txt_Best_Classic", NumberText.Of(GameConstants.TotalClassicScore));
        SetText("Txt_Chall_Won", NumberText.Of(GameConstants.TotalChallWon));
        SetText("Txt_WC_Won", NumberText.Of(GameConstants.TotalWCWon));
    }

    /// <summary>The hub's ad cycle: a notice and an interstitial request, a notice and a rewarded-video request, again and again.</summary>
    public IEnumerator<Wait> ShowAds(int del) => AdCycle.Cycle(this, AdCycleTiming.ModeSelect, del, ShowAds, HandlePanelShowingAdsPanel);

    public IEnumerator<Wait> HandlePanelShowingAdsPanel() => AdCycle.Notice(PanelShowingAd, AdCycleTiming.ModeSelect.NoticeSeconds);

    public void ShowInGame(int mode)
    {
        Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.GALogScreen), "ZRV_MODE_" + mode);
        GameConstants.currMode = (GameMode)mode;
        OpenThroughLoading(SceneNames.InGame);
    }

    public void ShowWOF() => OpenThroughLoading(SceneNames.WallOfFame);

    public void ShowVaelVid()
    {
        if (GameConstants.IsVidLoaded) OpenThroughLoading(SceneNames.Videos);
    }

    public void HandleWCPanel(int val)
    {
        if (val != 0) HandleTournamentMode();
        Require("Panel_Modes").Position = V(0, 0, val != 0 ? 5 : -1);
        Require("Panel_WC").Position = V(0, 0, val != 0 ? -1 : 5);
    }

    public void HandleTournamentMode()
    {
        int match = GameConstants.PrepareWCMatch();
        string stage = TournamentStage.Text(match)!;
        SetText("Txt_MT", stage);
        Require("T_2").Require<SpriteRenderer>().SpriteName = GameConstants.TeamSprite(GameConstants.oppTeamNo);
        SetText("Txt_T_2", GameConstants.teamNames[GameConstants.oppTeamNo]);
        SetText("Txt_MNo", match <= TournamentStage.LastGroupMatch ? "MATCH  0" + match : stage);
        Log.Debug($"Match no = {match}");
    }

    public void OpenGame()
    {
        Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.GALogScreen), "ZRV_MS_AD_" + l);
        if (GameConstants.IsImgStatsLoaded) StoreLinks.Open(Runtime, GameConstants.IMG_Stats_Link[l]);
        else if (GameConstants.IsVidLoaded) OpenThroughLoading(SceneNames.Videos);
    }

    public void HandleExitPopUp(int val)
    {
        GameConstants.IsExitPopUpShown = val == -1;
        Require("Panel_Exit").LocalPosition = V(0, 0, 7 * val);
    }

    /// <summary>
    /// Back closes the World Cup panel when it is up (the exit pop-up, in front of it, first), and
    /// otherwise toggles the exit pop-up: -1 opens it, 1 closes it.
    /// </summary>
    public void HandleBackKey()
    {
        if (!GameConstants.IsExitPopUpShown && InputRouter.InView(Require("Panel_WC"))) HandleWCPanel(0);
        else HandleExitPopUp(GameConstants.IsExitPopUpShown ? 1 : -1);
    }

    public void ExitGame() => Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.QuitApp));

    private IEnumerator<Wait> ChangeTavrImg(int del)
    {
        while (true)
        {
            if (del > 0) yield return Wait.ForSeconds(del);
            else yield return Wait.NextFrame;
            ShowStatsImg();
            ShowVideoButton();
            del = 5;
        }
    }

    public void ShowStatsImg()
    {
        var ground = Require("Ground").Require<SpriteRenderer>();
        if (!GameConstants.IsImgStatsLoaded)
        {
            ground.Enabled = true;
            return;
        }
        l = l > 0 ? l - 1 : GameConstants.IMG_Stats_Length - 1;
        Log.Debug($"val of l = {l}");
        var picture = Stats_Image.Require<SpriteRenderer>();
        picture.Texture = GameConstants.IMG_Stats[l];
        picture.Enabled = true;
        ground.Enabled = false;
    }

    /// <summary>The video list may arrive while the screen is up; the button follows it at each rotation step.</summary>
    private void ShowVideoButton()
    {
        if (Find("Btn_Videos")?.Get<SpriteRenderer>() is not { } button) return;
        button.Color = GameConstants.IsVidLoaded ? videosOn : VideosOff;
    }

    private void OpenThroughLoading(string scene)
    {
        GameConstants.SceneToLoad = scene;
        Runtime.LoadScene(SceneNames.Loading);
    }

    private void SetText(string name, string text) => Require(name).Require<TextLabel>().Set(text);
}
