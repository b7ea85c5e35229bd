using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// The desktop's share sheet: the text goes to the system clipboard (the subject, when there is
/// one, on its own line above the body) and a notice on screen tells the player it is there to paste.
/// </summary>
public static class ShareSheet
{
    public static void Send(Runtime runtime, string? subject, string body, string? chooserTitle = null)
    {
        string text = string.IsNullOrEmpty(subject) ? body : subject + "\n\n" + body;
        runtime.Platform.SetClipboard(text);
        runtime.Log.Info($"share: {text.Length} characters copied to the clipboard");
        runtime.Find(ShareNotice.Name)?.Get<ShareNotice>()?.Show(chooserTitle ?? "Share", "Copied to your clipboard: paste it wherever you like");
    }
}
