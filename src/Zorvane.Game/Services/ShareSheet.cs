using Zorvane.Engine;
using Zorvane.Game.Screens;

namespace Zorvane.Game.Services;

/// <summary>
/// The desktop's share sheet: the text goes to the system clipboard (the subject, when there is
/// one, on its own line above the body) and a notice on screen tells the player whether it is
/// there to paste.
/// </summary>
public static class ShareSheet
{
    public static void Send(Runtime runtime, string? subject, string body, string? chooserTitle = null)
    {
        string text = string.IsNullOrEmpty(subject) ? body : subject + "\n\n" + body;
        bool copied = runtime.Platform.SetClipboard(text);
        if (copied) runtime.Log.Info($"share: {text.Length} characters copied to the clipboard");
        else runtime.Log.Warn("share: the clipboard did not take the text");
        runtime.Find(ShareNotice.Name)?.Get<ShareNotice>()?.Show(chooserTitle ?? "Share",
            copied ? "Copied to your clipboard: paste it wherever you like" : CommonStuff.NotCopied);
    }
}
