namespace Zorvane.Reliability;

/// <summary>The tool's exit codes.</summary>
internal static class CampaignExit
{
    public const int Clean = 0, Failures = 1, Usage = 2;
}
