/*
 * Turns the command line into one campaign run or one replay, and its outcome into the process's
 * exit code. Main first sets aside the leaderboard service's own mode, then hands the arguments to
 * Run, which picks the campaign's size option and default, reads the options over those defaults
 * and starts the campaign. A UsageError thrown anywhere below Run, from option parsing or from a
 * replay, comes back to Main and ends as a message, the usage text and the usage exit code. Other
 * exceptions are not caught here.
 */
using System.Globalization;
using Zorvane.Reliability.CrashSave;
using Zorvane.Reliability.DecoderFuzz;
using Zorvane.Reliability.LeaderboardKill;
using Zorvane.Reliability.Monkey;
using Zorvane.Reliability.ReplayFuzz;
using Zorvane.Reliability.SaveFuzz;
using Zorvane.Reliability.Soak;

namespace Zorvane.Reliability;

/// <summary>
/// Reliability campaigns against the real game, each seeded and sized: a monkey of random input,
/// save files fuzzed, kills in the middle of saving, a long soak, the picture decoder fuzzed, the
/// innings store damaged and held, and recordings damaged. Each prints one summary line
/// and exits 1 when it saw a failure; each failure is written where <c>replay</c> runs it again.
/// </summary>
public static class Program
{
    /// <summary>
    /// The sizes in brackets are written by hand and must agree with the defaults in Run, such as
    /// 100000 here and 100_000L there for monkey.
    /// </summary>
    public const string Usage = """
        usage: Zorvane.Reliability CAMPAIGN [--seed N] [SIZE] [--out DIR]
               Zorvane.Reliability replay FOLDER

          monkey    [--events N]    random taps, keys, back, pause and waits over every screen (100000)
          savefuzz  [--mutants N]   the game started on damaged save files (2000)
          crashsave [--kills N]     an autoplayed World Cup killed while it saves, then started again (1000)
          soak      [--frames N]    an autoplayed run of many matches in every mode (20000000)
          decoderfuzz [--mutants N] the picture loader on damaged PNGs and JPEGs and known bad files (100000)
          leaderboardkill [--submissions N]  the leaderboard service killed while innings are posted and verified (10000)
          storefuzz [--mutants N]   the game started on damaged innings stores, damaged journals and a store held by another process (1000)
          replayfuzz [--mutants N]  recordings damaged, and files that are none, given to the decoder and --verify-replay (20000)
          hand      [--innings N]   the strong, the human-paced and a draws-reading bot, N Classic and N Challenges innings each, measured for a human's hand (1000)
          replay FOLDER             runs a written failure again on the built game

          --seed N   the campaign's seed (default 1); the same seed and size repeat the same campaign
          --out DIR  where failures are written (default reliability-failures)
        """;

    public static int Main(string[] args)
    {
        // Checked before the standard error is taken over and before Run, which would refuse this
        // word as an unknown campaign. The service gets the arguments after it.
        if (args is [LeaderboardKillCampaign.ServiceMode, ..]) return LeaderboardKillCampaign.Serve(args[1..]);
        GameStandardError.TakeOver();
        try
        {
            return Run(args);
        }
        catch (UsageError e)
        {
            GameStandardError.Tool.WriteLine($"reliability: {e.Message}");
            GameStandardError.Tool.WriteLine(Usage);
            return CampaignExit.Usage;
        }
    }

    private static int Run(string[] args)
    {
        // Both cases print the usage, but only an explicit request for help counts as clean; an
        // empty command line exits with the usage code.
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? CampaignExit.Usage : CampaignExit.Clean;
        }
        if (args[0] == "replay")
        {
            // A replay takes no options: the campaign and seed come from the written case.
            if (args.Length != 2) throw new UsageError("replay needs the folder of one failure");
            return Replay.Run(args[1]);
        }
        // Fixes the one size option this campaign accepts, so monkey refuses --mutants as unknown.
        // An unknown campaign stops here, before its options are read. A new campaign needs an arm
        // here and in the switch that starts it.
        var (sizeOption, fullSize) = args[0] switch
        {
            MonkeyCampaign.Name => ("--events", 100_000L),
            SaveFuzzCampaign.Name => ("--mutants", 2_000L),
            CrashSaveCampaign.Name => ("--kills", 1_000L),
            SoakCampaign.Name => ("--frames", 20_000_000L),
            DecoderFuzzCampaign.Name => ("--mutants", 100_000L),
            LeaderboardKillCampaign.Name => ("--submissions", 10_000L),
            StoreFuzz.StoreFuzzCampaign.Name => ("--mutants", 1_000L),
            ReplayFuzzCampaign.Name => ("--mutants", 20_000L),
            Hand.HandCampaign.Name => ("--innings", 1_000L),
            _ => throw new UsageError($"unknown campaign \"{args[0]}\""),
        };
        int seed = 1;
        long size = fullSize;
        string outDir = "reliability-failures";
        // Starts past the campaign's name. An option given twice keeps its last value.
        for (int i = 1; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own step then lands on the next option. When
            // nothing follows, i has not moved and the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageError($"{args[i]} needs a value");
            long Number(long min)
            {
                // The option's name is taken before Value moves i; afterwards args[i] is the
                // value.
                string option = args[i], v = Value();
                // Only digits with an optional leading sign pass: "1,000" or "1e5" is refused, as
                // is a number too large for a long.
                return long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && n >= min
                    ? n : throw new UsageError($"{option} needs a whole number of at least {min}, not \"{v}\"");
            }
            // A seed above the int range is clamped, so 3000000000 runs as 2147483647, while one
            // below it is refused by the minimum.
            if (args[i] == "--seed") seed = (int)Math.Clamp(Number(int.MinValue), int.MinValue, int.MaxValue);
            else if (args[i] == sizeOption) size = Number(1);
            else if (args[i] == "--out") outDir = Value();
            else throw new UsageError($"unknown option \"{args[i]}\" for {args[0]}");
        }
        // Sizes are capped at int.MaxValue before the cast, which could otherwise wrap to a
        // negative count. Soak takes the long as it is.
        return args[0] switch
        {
            MonkeyCampaign.Name => new MonkeyCampaign(seed, (int)Math.Min(size, int.MaxValue), outDir).Run(),
            SaveFuzzCampaign.Name => new SaveFuzzCampaign(seed, (int)Math.Min(size, int.MaxValue), outDir).Run(),
            CrashSaveCampaign.Name => new CrashSaveCampaign(seed, (int)Math.Min(size, int.MaxValue), outDir).Run(),
            SoakCampaign.Name => new SoakCampaign(seed, size, outDir).Run(),
            DecoderFuzzCampaign.Name => new DecoderFuzzCampaign(seed, (int)Math.Min(size, int.MaxValue), outDir).Run(),
            LeaderboardKillCampaign.Name => new LeaderboardKillCampaign(seed, (int)Math.Min(size, int.MaxValue)).Run(),
            StoreFuzz.StoreFuzzCampaign.Name => new StoreFuzz.StoreFuzzCampaign(seed, (int)Math.Min(size, int.MaxValue), outDir).Run(),
            ReplayFuzzCampaign.Name => new ReplayFuzzCampaign(seed, (int)Math.Min(size, int.MaxValue), outDir).Run(),
            Hand.HandCampaign.Name => new Hand.HandCampaign(seed, (int)Math.Min(size, int.MaxValue)).Run(),
            _ => throw new UsageError($"unknown campaign \"{args[0]}\""),
        };
    }
}
