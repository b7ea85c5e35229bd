namespace Zorvane.Leaderboards.Verification;

/// <summary>
/// Plays a submitted recording again and says where its innings belongs, or why it does not.
/// Called from several workers at once.
/// </summary>
public interface IInningsVerifier
{
    InningsVerdict Verify(byte[] recording);
}
