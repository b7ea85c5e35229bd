namespace Zorvane.HostTests;

/// <summary>
/// A test that runs the game as a user who cannot read every file (see <see cref="ChildGame.Unprivileged"/>).
/// Skipped on Windows, whose permissions work otherwise, and where no such user can start the game
/// (a root whose checkout or .NET lies in a folder only root can read).
/// </summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public UnprivilegedFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "POSIX file permissions";
        else if (ChildGame.Unprivileged.Value is null)
            Skip = "needs an ordinary user, or root with runuser and a checkout the user nobody can read";
    }
}
