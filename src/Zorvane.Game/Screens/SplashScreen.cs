using Zorvane.Game.Services;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Screens;

/// <summary>
/// The first scene: the logo for five seconds, then the quotes. Holding Delete on it for
/// <see cref="ClearDataHoldSeconds"/> asks whether to erase every stored value; the splash waits
/// while the question is open, and nothing is erased without a yes.
/// </summary>
public sealed class SplashScreen : Script
{
    public const string ClearDataKey = "Delete";
    public const float ClearDataHoldSeconds = 2f;
    /// <summary>How long the word that everything was erased stays up before the splash moves on.</summary>
    public const float ErasedNoticeSeconds = 1.5f;
    public static readonly Vector3 PromptShown = new(0, 0, -2), PromptHidden = new(0, 0, 7);

    private float heldSeconds;
    private float noticeSeconds;
    private bool isAskingClearData;
    private Func<bool>? isFreeToLeave;

    protected override void Start() => StartSequence(AuthGPS());

    private IEnumerator<Wait> AuthGPS()
    {
        yield return Wait.ForSeconds(5);
        // A player who is holding Delete, or answering the question, is not swept on to the quotes.
        yield return Wait.Until(isFreeToLeave ??= () => !isAskingClearData && heldSeconds == 0 && noticeSeconds <= 0);
        Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.ShowHideNativeBanner), false);
        Runtime.LoadScene(SceneNames.Quotes);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        noticeSeconds -= Time.UnscaledDeltaTime;
        if (isAskingClearData)
        {
            if (input.WasReleased("Y")) AnswerClearData(1);
            else if (input.WasReleased("N") || input.BackReleased) AnswerClearData(0);
            return;
        }
        if (!input.IsDown(ClearDataKey))
        {
            if (heldSeconds > 0) SetHint("");
            heldSeconds = 0;
            return;
        }
        heldSeconds += Time.UnscaledDeltaTime;
        SetHint("keep holding Delete to erase all progress");
        if (heldSeconds >= ClearDataHoldSeconds)
        {
            heldSeconds = 0;
            isAskingClearData = true;
            SetHint("");
            Require("Panel_ClearData").Position = PromptShown;
        }
    }

    /// <summary>The question's buttons: 1 erases everything, any other value keeps it.</summary>
    public void AnswerClearData(int erase)
    {
        if (!isAskingClearData) return;
        isAskingClearData = false;
        Require("Panel_ClearData").Position = PromptHidden;
        if (erase != 1) return;
        ClearData();
        SetHint("all progress and settings erased");
        noticeSeconds = ErasedNoticeSeconds;
        Log.Info("the player erased every stored value from the splash");
    }

    /// <summary>Erases every stored value: progress and settings return to their defaults.</summary>
    public void ClearData() => Prefs.DeleteAll();

    private void SetHint(string text) => Require("Txt_ClearData_Hint").Require<TextLabel>().Set(text);
}
