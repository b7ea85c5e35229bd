namespace Zorvane.HostTests;

/// <summary>
/// A test that runs the game as a user who cannot read every file (see <see cref="ChildGame.Unprivileged"/>).
/// Skipped on Windows, whose permissions work otherwise. Elsewhere, where there is no such user, it
/// is skipped on a developer's machine but not in CI, where it must run.
/// </summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public UnprivilegedFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "POSIX file permissions";
        else if (ChildGame.Unprivileged.Value is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "needs an ordinary user, or root with runuser and a checkout the user nobody can read";
    }
}
