using Zorvane.Engine;
using Zorvane.Game.Screens;

namespace Zorvane.Game.Services;

/// <summary>
/// The desktop's share sheet: the text goes to the system clipboard and a notice on screen tells
/// the player it is there to paste.
/// </summary>
public static class ShareSheet
{
    /// <summary>Puts the text on the clipboard and says so; false (and the notice says that too) when the clipboard did not take it.</summary>
    public static bool Send(Runtime runtime, string text, string? chooserTitle = null)
    {
        bool copied = runtime.Platform.SetClipboard(text);
        if (copied) runtime.Log.Info($"share: {text.Length} characters copied to the clipboard");
        else runtime.Log.Warn("share: the clipboard did not take the text");
        runtime.Find(ShareNotice.Name)?.Get<ShareNotice>()?.Show(chooserTitle ?? "Share",
            copied ? "Copied to your clipboard: paste it wherever you like" : CommonStuff.NotCopied);
        return copied;
    }
}
