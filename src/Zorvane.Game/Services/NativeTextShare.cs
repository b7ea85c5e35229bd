using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Screens;

namespace Zorvane.Game.Services;

/// <summary>
/// Share, rate and feedback for this game, for buttons to call: the share goes through the share
/// sheet (on the desktop, the clipboard) with the text the hub's share button sends, rating opens
/// the game's store page, feedback the feedback address of the settings. Sharing and rating unlock
/// their achievements as the hub's buttons do. One share at a time: a share counts as under way
/// until the application has focus again.
/// </summary>
public sealed class NativeTextShare : Script
{
    /// <summary>The sibling game's package, which the local ad network still promotes.</summary>
    public const string StumpwavePackage = "com.zorvanestudio.stumpwave";

    public const string ChooserTitle = "Share your high score";

    public bool isFocus;
    public bool isProcessing;

    private readonly Func<bool> hasFocus;

    public NativeTextShare() => hasFocus = () => isFocus;

    // The focus the platform reported before this script existed is where it starts.
    protected override void Awake() => isFocus = Runtime.IsFocused;

    protected override void OnApplicationFocus(bool focused) => isFocus = focused;

    /// <summary>As the hub's rate button: the achievement first, whether or not the page then opens.</summary>
    public void RateUs()
    {
        Achievements.UnlockAch(Runtime, Achievements.ACH_RateUs);
        StoreLinks.Open(Runtime, StoreLinks.GamePage);
    }

    public void FeedBack() => Runtime.OpenLink(PlayerSettings.Of(Runtime).FeedbackAddress);

    public void Share()
    {
        if (!isProcessing) StartSequence(ShareTextInAnroid());
    }

    public IEnumerator<Wait> ShareTextInAnroid()
    {
        isProcessing = true;
        // As on the hub, the share counts only when the text got to the clipboard.
        if (ShareSheet.Send(Runtime, CommonStuff.ShareMessage(), ChooserTitle)) Achievements.UnlockAch(Runtime, Achievements.ACH_Share);
        yield return Wait.Until(hasFocus);
        isProcessing = false;
    }
}
