using System.Collections.Immutable;
using Zorvane.Game.Services;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Screens;

/// <summary>
/// The quotes screen on "UICamera": over its own soundtrack, nine tributes to Tavrin fade in and
/// out one after another at four places while the mask slides up the background; then it leaves
/// for the intro, or back to the wall of fame when that was where it was opened from. The back
/// key, a tap, a click or any key ends it at once the same way.
/// </summary>
public sealed class Quotes : GameScript, IBackKeyHandler
{
    /// <summary>How far the mask climbs each frame, whatever the frame's length.</summary>
    public const float MaskStep = 0.0018f;
    public const float OpeningSeconds = 2f, StepSeconds = 0.2f, HoldSeconds = 3f, ClosingSeconds = 3f;

    public SceneObject BGMask = null!;
    public string? Quote;
    public int QuoteNo;
    public SceneObject pos1 = null!, pos2 = null!, pos3 = null!, pos4 = null!;
    public SceneObject posVal = null!;
    public bool IsFirstTime = true;

    private static readonly ImmutableArray<float> FadeIn = [0.2f, 0.4f, 0.6f, 0.8f], FadeOut = [0.8f, 0.6f, 0.4f, 0.2f];

    private bool isLeaving;

    /// <summary>The nine tributes in showing order: the label each one uses, and its text.</summary>
    public static readonly ImmutableArray<(int Label, string Text)> QuoteTable =
    [
        (1, "He doesn't hit the ball, he answers it.\nEvery bowler asks; he always replies.\n           -- Harlan Quade"),
        (4, "I bowled him my best ball for ten years.\nHe left it, then hit the next for four.\n     -- Owen Mabry-Sel"),
        (2, "When he walks out, the ground leans in.\n     -- Priya Castellane"),
        (3, "People count his runs.\nI count the seasons he carried us\nthrough the lean years.\n           -- Dunmore Achebe-Roy"),
        (1, "Tavrin made the scoreboard look slow.\n           -- Felix Ardent"),
        (3, "We set six fielders on the off side.\nHe found the seventh gap.\nThere was no seventh gap.\n           -- Marcus Ellery"),
        (1, "Quiet man, loud bat, full stadium.\n           -- Sunniva Roark"),
        (2, "Some players play the game.\nTavrin Vael plays the moment.\n     -- Idris Kallenbach"),
        (4, "A nation learned to wait for the ball,\nbecause he showed us how.\n     -- Nell Okonkwo-Hart"),
    ];

    protected override void Start()
    {
        var services = Require("PersistantObject");
        services.SendMessage(nameof(HandleAdNetworks.ShowHideBanner), false);
        services.SendMessage(nameof(HandleAdNetworks.ShowHideNativeBanner), false);
        services.SendMessage(nameof(HandleAdNetworks.GALogScreen), "ZRV_QUOTES");
        posVal = pos1;
        StartSequence(SetQuotes());
    }

    protected override void Update()
    {
        BGMask.Translate(new Vector3(0, MaskStep, 0));
        // Escape is the back key, which ends the screen through ExitScript; every other key, like
        // a tap, lets a player who has seen the quotes before go straight on.
        var input = Runtime.Input;
        if (input.AnyReleased && !input.BackReleased) ChangeScene();
    }

    /// <summary>One quote: each run shows the next and starts the run after it.</summary>
    private IEnumerator<Wait> SetQuotes()
    {
        if (IsFirstTime)
        {
            Require("BGMusic").Require<AudioSource>().Pause();
            var soundtrack = Owner.Require<AudioSource>();
            if (GameConstants.IsSoundEnabled) soundtrack.Play();
            yield return Wait.ForSeconds(OpeningSeconds);
        }
        IsFirstTime = false;
        Label(posVal).Enabled = false;

        if (QuoteNo == QuoteTable.Length)
        {
            yield return Wait.ForSeconds(ClosingSeconds);
            ChangeScene();
            yield break;
        }

        var (labelNo, text) = QuoteTable[QuoteNo];
        Quote = text;
        posVal = labelNo switch { 1 => pos1, 2 => pos2, 3 => pos3, _ => pos4 };
        QuoteNo++;
        var label = Label(posVal);
        label.Set(Quote);
        var colour = label.Color;
        yield return Wait.ForSeconds(StepSeconds);

        foreach (float alpha in FadeIn)
        {
            SetAlpha(label, colour, alpha);
            label.Enabled = true;
            yield return Wait.ForSeconds(StepSeconds);
        }
        SetAlpha(label, colour, 1f);
        yield return Wait.ForSeconds(HoldSeconds);
        yield return Wait.ForSeconds(StepSeconds);

        foreach (float alpha in FadeOut)
        {
            SetAlpha(label, colour, alpha);
            label.Enabled = true;
            yield return Wait.ForSeconds(StepSeconds);
        }
        SetAlpha(label, colour, 0f);

        Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.ShowHideNativeBanner), false);
        StartSequence(SetQuotes());
    }

    /// <summary>Back ends the quotes at once, as the end of the last quote would.</summary>
    public void HandleBackKey() => ChangeScene();

    public void ChangeScene()
    {
        // The back key, a tap and the end of the sequence can meet in one frame; the screen is left once.
        if (isLeaving) return;
        isLeaving = true;
        if (GameConstants.lastScreenName == SceneNames.WallOfFame)
        {
            Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.ShowHideBanner), true);
            Runtime.LoadScene(SceneNames.WallOfFame);
        }
        else
        {
            Runtime.LoadScene(SceneNames.Intro);
        }
    }

    private static void SetAlpha(TextLabel label, Rgba colour, float alpha)
    {
        label.Color = colour with { A = alpha };
        label.Commit();
    }

    private static TextLabel Label(SceneObject o) => o.Require<TextLabel>();
}
