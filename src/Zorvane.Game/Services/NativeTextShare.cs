using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// Share, rate and feedback for the studio's sibling game Stumpwave, for buttons to call: the share
/// goes through the share sheet (on the desktop, the clipboard) with Stumpwave's subject, its
/// two-line text and the chooser's title; rating opens Stumpwave's store page (on the desktop, its
/// web page); feedback our feedback form. None of them unlocks anything: this game's own share and
/// rate buttons do. One share at a time: a share counts as under way until the application has
/// focus again.
/// </summary>
public sealed class NativeTextShare : Script
{
    public const string StumpwavePackage = "com.zorvanestudio.stumpwave";
    public const string StumpwavePage = "market://details?id=" + StumpwavePackage;

    public const string Subject = "Are you up for the ultimate runout challenge?";
    public const string ChooserTitle = "Share your high score";
    /// <summary>The text under the subject; Stumpwave's store address stands on its second line only.</summary>
    public static readonly string Body =
        "Dreaming of lifting the World Cup? Check out Stumpwave and create your legacy by running out the top cricket batsmen. Beat the world records!"
        + "\n" + StoreLinks.ToWeb(StumpwavePage);

    public bool isFocus;
    public bool isProcessing;

    private readonly Func<bool> hasFocus;

    public NativeTextShare() => hasFocus = () => isFocus;

    // The focus the platform reported before this script existed is where it starts.
    protected override void Awake() => isFocus = Runtime.IsFocused;

    protected override void OnApplicationFocus(bool focused) => isFocus = focused;

    public void RateUs() => StoreLinks.Open(Runtime, StumpwavePage);

    public void FeedBack() => Runtime.OpenLink(PlayerSettings.Of(Runtime).FeedbackAddress);

    public void Share()
    {
        if (!isProcessing) StartSequence(ShareTextInAnroid());
    }

    public IEnumerator<Wait> ShareTextInAnroid()
    {
        isProcessing = true;
        ShareSheet.Send(Runtime, Subject, Body, ChooserTitle);
        yield return Wait.Until(hasFocus);
        isProcessing = false;
    }
}
