using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// Share, rate and feedback for the studio's sibling game Stumpwave, for buttons to call: the share
/// goes through the share sheet (on the desktop, the clipboard), rating opens Stumpwave's store page,
/// feedback our feedback form. One share at a time: a share counts as under way until the
/// application has focus again.
/// </summary>
public sealed class NativeTextShare : Script
{
    public const string StumpwavePackage = "com.zorvanestudio.stumpwave";
    public const string FeedbackForm = "https://zorvane.example.com/feedback";

    public const string Subject = "Are you up for the ultimate runout challenge?";
    public const string ChooserTitle = "Share your high score";
    public static readonly string Body =
        "Dreaming of lifting the World Cup? Check out Stumpwave and create your legacy by running out the top cricket batsmen. Beat the world records!"
        + "\n" + StoreLinks.ToWeb("market://details?id=" + StumpwavePackage);

    public bool isFocus;
    public bool isProcessing;

    private readonly Func<bool> hasFocus;

    public NativeTextShare() => hasFocus = () => isFocus;

    // The focus the platform reported before this script existed is where it starts.
    protected override void Awake() => isFocus = Runtime.IsFocused;

    protected override void OnApplicationFocus(bool focused) => isFocus = focused;

    public void RateUs() => StoreLinks.Open(Runtime, "market://details?id=" + StumpwavePackage);

    public void FeedBack() => Runtime.OpenLink(FeedbackForm);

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
