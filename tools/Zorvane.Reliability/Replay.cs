/*
 * Reads the case in a failure's folder, hands the folder to the campaign named there, and turns
 * the Problem that comes back into an exit code. A folder without a case, or with a campaign not
 * listed here, raises UsageError, which Main reports with the usage text.
 */
using Zorvane.Reliability.CrashSave;
using Zorvane.Reliability.DecoderFuzz;
using Zorvane.Reliability.Monkey;
using Zorvane.Reliability.ReplayFuzz;
using Zorvane.Reliability.SaveFuzz;
using Zorvane.Reliability.Soak;

namespace Zorvane.Reliability;

/// <summary>Runs a written failure again, with the campaign that wrote it, and says whether it still fails.</summary>
internal static class Replay
{
    public static int Run(string folder)
    {
        // Checked before reading, so a mistyped folder ends as a usage error.
        if (!File.Exists(Path.Combine(folder, FailureCase.FileName))) throw new UsageError($"{folder} holds no {FailureCase.FileName}");
        var failure = FailureCase.Read(folder);
        Console.WriteLine($"replay: {failure.Campaign} failure, seed {failure.Seed}: {failure.Problem}");
        // Null means the failure did not show again. A campaign that writes cases needs an arm
        // here to be replayable.
        Problem? problem = failure.Campaign switch
        {
            MonkeyCampaign.Name => MonkeyReplay.Run(folder),
            SaveFuzzCampaign.Name => SaveFuzzCampaign.Replay(folder),
            CrashSaveCampaign.Name => CrashSaveCampaign.Replay(folder),
            SoakCampaign.Name => SoakCampaign.Replay(folder),
            DecoderFuzzCampaign.Name => DecoderFuzzCampaign.Replay(folder),
            ReplayFuzzCampaign.Name => ReplayFuzzCampaign.Replay(folder),
            StoreFuzz.StoreFuzzCampaign.Name => StoreFuzz.StoreFuzzCampaign.Replay(folder),
            _ => throw new UsageError($"{folder} is a case of the unknown campaign \"{failure.Campaign}\""),
        };
        Console.WriteLine(problem is null ? "replay: the game ran clean: not reproduced" : $"replay: reproduced: {problem}");
        // A reproduced failure exits as a failing campaign does.
        return problem is null ? CampaignExit.Clean : CampaignExit.Failures;
    }
}
