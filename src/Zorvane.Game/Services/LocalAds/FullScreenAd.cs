namespace Zorvane.Game.Services.LocalAds;

/// <summary>
/// An advert that covers the whole window when shown, until the player closes it with its close
/// button or Escape. Showing uses it up: the next show needs a new load. Its opening and closed
/// notifications arrive on the network's worker thread.
/// </summary>
public abstract class FullScreenAd : LocalAd
{
    private protected FullScreenAd(LocalAdNetwork network, string? unitId) : base(network, unitId) { }

    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    /// <summary>On screen now (main thread).</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Covers the window with the loaded advert; does nothing when none is loaded or another covers the window.</summary>
    public void Show() => Network.Present(this);

    /// <summary>Takes the loaded advert for the screen; false when there is none.</summary>
    internal bool BeginShow()
    {
        lock (Sync)
        {
            if (!IsLoaded()) return false;
            Consume();
            CountShow();
        }
        IsShowing = true;
        return true;
    }

    internal void EndShow()
    {
        lock (Sync) CountClose();
        IsShowing = false;
    }

    internal virtual void RaiseOpening() => OnAdOpening?.Invoke();

    internal void RaiseClosed() => OnAdClosed?.Invoke();

    /// <summary>The player tapped the promotion and its page opened.</summary>
    internal virtual void RaiseLeftApplication() { }
}
