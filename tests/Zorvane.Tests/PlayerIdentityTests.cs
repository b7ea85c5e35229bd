/*
 * Loads the player identity twice from a fresh folder and checks that the second load gives back
 * what the first one made. The starting file is absent, not JSON, JSON with a 5-character secret,
 * or JSON with a space and a semicolon in the id, and each must lead to a newly made identity.
 */
using Zorvane.Engine;
using Zorvane.Game.Online;

namespace Zorvane.Tests;

public sealed class PlayerIdentityTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zorvane-identity-");
    private readonly Log log = new(null, debug: false) { Captured = new List<string>() };

    public void Dispose() => dir.Delete(recursive: true);

    [Theory]
    [InlineData(null)]
    [InlineData("not json at all")]
    [InlineData("""{ "player_id": "p-1", "secret": "short" }""")]
    [InlineData("""{ "player_id": "p 1; drop", "secret": "0123456789abcdef0123" }""")]
    public void A_player_id_is_made_once_and_kept_and_a_file_that_holds_none_is_set_aside(string? planted)
    {
        string path = Path.Combine(dir.FullName, PlayerIdentity.FileName);
        if (planted is not null) File.WriteAllText(path, planted);

        var made = PlayerIdentity.LoadOrCreate(dir.FullName, log)!;
        var again = PlayerIdentity.LoadOrCreate(dir.FullName, log)!;

        Assert.Equal((made.PlayerId, made.Secret), (again.PlayerId, again.Secret));
        Assert.Matches("^p-[0-9a-f]{32}$", made.PlayerId);
        Assert.InRange(made.Secret.Length, 16, 128);
        // One file set aside, not two, also shows that the second load accepted what the first had
        // written.
        Assert.Equal(planted is null ? 0 : 1, dir.GetFiles(PlayerIdentity.FileName + ".broken-*").Length);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
