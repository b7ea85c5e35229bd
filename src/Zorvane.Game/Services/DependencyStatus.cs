namespace Zorvane.Game.Services;

/// <summary>What the analytics service's dependency check found.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>There is no data folder to keep the events in.</summary>
    UnavailableMissing,
    /// <summary>The events file may not be written.</summary>
    UnavailablePermission,
    /// <summary>Anything else, and the state before the check has answered.</summary>
    UnavailableOther,
}
