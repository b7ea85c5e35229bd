using System.Collections.Immutable;
using Zorvane.Game.Services;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Screens;

/// <summary>
/// The wall of fame on "UICamera": five tabs over three panels of Tavrin's record (tab 3 with the
/// two century lists), a tab that opens the quotes and one that opens the video gallery. Which
/// tab and list are shown lives only in the panels' places and the captions' colours.
/// </summary>
public sealed class WOFScreen : GameScript, IBackKeyHandler
{
    public const int Tabs = 5, PanelTabs = 3, CenturyLists = 2;
    public static readonly Rgba Grey = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Vector3 PanelHidden = new(0, 0, 5), PanelShown = new(0, 0, -1.5f);
    public static readonly Vector3 CenturyHidden = new(0.454f, -0.238f, 4), CenturyShown = new(0.454f, -0.238f, -0.4f);
    public static readonly Vector3 CenturyContentStart = new(0, 0, -0.1f);

    private static readonly ImmutableArray<string> DigitKeys = ["", "D1", "D2", "D3", "D4", "D5"], PadKeys = ["", "NumPad1", "NumPad2", "NumPad3", "NumPad4", "NumPad5"];

    protected override void Start()
    {
        Time.TimeScale = 1;
        if (GameConstants.IsSoundEnabled) Require("BGMusic").Require<AudioSource>().UnPause();
        GameConstants.lastScreenName = SceneNames.WallOfFame;
        HandleBtns(1);
        HandleCenturyBtns(1);
        Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.GALogScreen), "ZRV_WOF");
        // The arrows pick and scroll the century lists here; Tab and the d-pad still move the focus.
        foreach (var key in new[] { "Left", "Right", "Up", "Down" }) Runtime.Input.Claim(key, true);
    }

    /// <summary>Keys 1 to 5 pick a tab; on the centuries tab, Left and Right pick the list.</summary>
    protected override void Update()
    {
        var input = Runtime.Input;
        for (int i = 1; i <= Tabs; i++)
            if (input.WasReleased(DigitKeys[i]) || input.WasReleased(PadKeys[i])) HandleBtns(i);
        if (Require("Panel_3").Position != PanelShown) return;
        if (input.WasReleased("Left")) HandleCenturyBtns(1);
        else if (input.WasReleased("Right")) HandleCenturyBtns(2);
    }

    /// <summary>The player's innings to watch or save.</summary>
    public void ShowReplays() => Runtime.LoadScene(SceneNames.Replays);

    public void HandleBtns(int btnNo)
    {
        // A button bound without its number would hide every panel and show none.
        if (btnNo is < 1 or > Tabs)
        {
            Log.Warn($"wall of fame: there is no tab {btnNo}");
            return;
        }
        Require("Century_Content").LocalPosition = CenturyContentStart;
        for (int i = 1; i <= Tabs; i++)
        {
            Caption("Btn_" + i).Color = Grey;
            Require("Panel_" + i).Position = PanelHidden;
        }
        Caption("Btn_" + btnNo).Color = White;
        if (btnNo <= PanelTabs)
        {
            Require("Panel_" + btnNo).Position = PanelShown;
            return;
        }
        if (btnNo == 5)
        {
            if (!GameConstants.IsInternetAvailable())
            {
                GameConstants.ShowNICPopUp();
                HandleBtns(1);
            }
            else if (GameConstants.IsVidLoaded)
            {
                Runtime.LoadScene(SceneNames.Videos);
            }
            else
            {
                HandleBtns(1);
            }
        }
        if (btnNo == 4) Runtime.LoadScene(SceneNames.Quotes);
    }

    public void HandleCenturyBtns(int btnNo)
    {
        if (btnNo is < 1 or > CenturyLists)
        {
            Log.Warn($"wall of fame: there is no century list {btnNo}");
            return;
        }
        Require("Century_Content").LocalPosition = CenturyContentStart;
        for (int i = 1; i <= CenturyLists; i++)
        {
            Caption("Btn_Cen_" + i).Color = Grey;
            Require("Century_" + i).LocalPosition = CenturyHidden;
        }
        Caption("Btn_Cen_" + btnNo).Color = White;
        Require("Century_" + btnNo).LocalPosition = CenturyShown;
    }

    public void ShowMS() => Runtime.LoadScene(SceneNames.ModeSelect);

    /// <summary>Back goes to the hub, as the screen's back button does.</summary>
    public void HandleBackKey() => ShowMS();

    private TextLabel Caption(string name) => Require(name).Require<TextLabel>();
}
