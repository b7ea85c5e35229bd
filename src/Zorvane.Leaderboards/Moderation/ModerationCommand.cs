/*
 * Carries out one moderation action from the command line and answers with an exit code. The
 * public RunAsync has Parse turn the arguments into a Command, builds a small container with the
 * service's settings and store, brings the schema up to date and passes the command to the private
 * RunAsync. That one either prints a listing or makes a single change with a note of who, why and
 * when. Results go to the output writer; usage errors, failures and changes that found nothing go
 * to the error writer.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Options;
using Zorvane.Leaderboards.Storage;
using Zorvane.Match.Recordings;

namespace Zorvane.Leaderboards.Moderation;

/// <summary>
/// <c>Zorvane.Leaderboards moderate …</c>: a moderator's view of the service's own database (the
/// same settings as the service: appsettings.json, Leaderboard__* variables, --Leaderboard:*).
/// It lists held and recent innings with their verdicts, releases or removes an innings, and bans
/// or restores a player; each change goes into the moderation log with who made it and why.
/// </summary>
public static class ModerationCommand
{
    /// <summary>
    /// Exit codes, which Program returns as the process's own. An empty listing is still Done;
    /// Usage also covers settings that fail validation.
    /// </summary>
    public const int Done = 0, NothingChanged = 1, Usage = 2, DatabaseFailed = 3;
    private const int DefaultCount = 20;

    public const string Help = """
        Zorvane.Leaderboards moderate ACTION [--by NAME] [--why TEXT] [--count N] [--Leaderboard:Postgres=… | --Leaderboard:Sqlite=…]
          held                  innings held for review, the longest held first, with why they are held
          recent                the innings posted last, newest first, with their verdicts
          release INNINGS_ID    ranks a held innings (it stays off the boards while its player is banned)
          remove INNINGS_ID     takes an innings off the boards and the queue for good
          ban PLAYER_ID         suspends the player's ranked innings and refuses their new ones
          restore PLAYER_ID     lifts a ban: the suspended innings are ranked again
          log                   the moderation log, newest first
        A change needs --why; --by defaults to the user running the command.
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        if (Parse(args) is not { } command)
        {
            await errors.WriteLineAsync(Help);
            return Usage;
        }
        // Answered before any setting is read, so help works without a database. Asked for, it
        // goes to the output with Done; shown for a bad command line, it goes to the errors with
        // Usage.
        if (command.Action == "help")
        {
            await output.WriteLineAsync(Help);
            return Done;
        }
        // The service's own sources of settings, in its order: the file, the environment, the command line.
        var configuration = new ConfigurationManager();
        configuration.AddJsonFile("appsettings.json", optional: true).AddEnvironmentVariables().AddCommandLine(command.Settings);
        var registrations = new ServiceCollection();
        registrations.AddOptions<LeaderboardOptions>().Bind(configuration.GetSection(LeaderboardOptions.Section));
        // No host runs here to validate at a start, so the check happens when the store's factory
        // first reads the options, which is inside the try below.
        registrations.AddSingleton<IValidateOptions<LeaderboardOptions>, LeaderboardOptionsValidator>();
        registrations.AddLeaderboardStore();
        await using var services = registrations.BuildServiceProvider();
        try
        {
            // The command may be the first to touch this database, or meet an older schema, so the
            // schema is brought up to date before any action, listings included.
            await services.GetRequiredService<ILeaderboardStore>().MigrateAsync(CancellationToken.None);
            return await RunAsync(command, services.GetRequiredService<IModerationStore>(), output, errors);
        }
        catch (OptionsValidationException invalid)
        {
            await errors.WriteLineAsync($"the settings cannot work: {string.Join("; ", invalid.Failures)}");
            return Usage;
        }
        catch (Exception failure) when (failure is DbException or IOException or TimeoutException)
        {
            // Just the kinds of exception a database, its file or its connection gives end here;
            // others pass on to the caller.
            await errors.WriteLineAsync($"the database does not answer: {failure.Message}");
            return DatabaseFailed;
        }
    }

    private static async Task<int> RunAsync(Command command, IModerationStore store, TextWriter output, TextWriter errors)
    {
        var cancel = CancellationToken.None;
        // The listings return from inside this switch; an action that gets past it is one of the
        // four changes.
        switch (command.Action)
        {
            case "held":
                await WriteAsync(output, await store.HeldAsync(command.Count, cancel));
                return Done;
            case "recent":
                await WriteAsync(output, await store.RecentAsync(command.Count, cancel));
                return Done;
            case "log":
                // The entry is shown with its innings when it names one, else with its player.
                foreach (var entry in await store.LogAsync(command.Count, cancel))
                    await output.WriteLineAsync($"{Time(entry.AtMs)}  {entry.Moderator}  {entry.Action} {entry.InningsId ?? entry.PlayerId}  {entry.Reason}");
                return Done;
        }
        // Checked here and not in Parse, because only changes need a reason, and before the store
        // is called, so nothing is altered without one.
        if (command.Why is null)
        {
            await errors.WriteLineAsync($"{command.Action} needs --why: every change is logged with its reason");
            return Usage;
        }
        var note = new ModerationNote(command.By, command.Why, TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds());
        // Parse lets these four actions through only with a target, so it is not null here.
        string target = command.Target!;
        // Only the chosen arm calls the store; it yields whether anything changed and the message
        // for either case. The last arm stands for "restore", the one action left, so a new action
        // let through by Parse needs an arm of its own above it.
        var (changed, done, nothing) = command.Action switch
        {
            "release" => (await store.ReleaseAsync(target, note, cancel), $"innings {target} released", $"no held innings {target}"),
            "remove" => (await store.RemoveAsync(target, note, cancel), $"innings {target} removed", $"no innings {target} to remove"),
            "ban" => (await store.BanAsync(target, note, cancel), $"player {target} banned", $"no player {target} who is not banned already"),
            _ => (await store.RestoreAsync(target, note, cancel), $"player {target} restored", $"no banned player {target}"),
        };
        // A change that matched nothing is reported as an error: banning a player who is already
        // banned prints "no player … who is not banned already" and returns 1.
        await (changed ? output : errors).WriteLineAsync(changed ? done : nothing);
        return changed ? Done : NothingChanged;
    }

    private static async Task WriteAsync(TextWriter output, IReadOnlyList<ModeratedInnings> innings)
    {
        foreach (var row in innings)
        {
            // The optional parts of the line bring their own leading spaces, so one that is
            // missing leaves no gap.
            string where = row.Board is null ? "" : $"  {row.Score} on {row.Board}";
            string banned = row.PlayerBanned ? " (banned)" : "";
            string why = row.Reason is null ? "" : $"  {row.Reason}";
            await output.WriteLineAsync($"{row.Id}  {row.State.ToString().ToLowerInvariant()}{where}  player {row.PlayerId}{banned} \"{row.Name}\"  posted {Time(row.SubmittedAtMs)}{why}");
            await output.WriteLineAsync($"    hand: {Hand(row.Recording)}");
        }
        if (innings.Count == 0) await output.WriteLineAsync("no innings");
    }

    /// <summary>The innings' hand measured again from its recording, as the verifier measured it; a recording that does not decode says so.</summary>
    private static string Hand(byte[] recording)
    {
        // Caught for each recording, so one that cannot be decoded does not cut the listing short.
        try
        {
            return HandMeasures.Of(InningsRecording.Decode(recording)).ToString();
        }
        catch (ReplayFormatException unreadable)
        {
            return $"not measured: {unreadable.Message}";
        }
    }

    /// <summary>
    /// The value converted from Unix time has a zero offset, so the literal Z is true: 90000 gives
    /// 1970-01-01 00:01:30Z.
    /// </summary>
    private static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Target is set exactly for release, remove, ban and restore. Why may be null until a change
    /// asks for it, and Settings holds the arguments meant for the configuration, as they were
    /// typed.
    /// </summary>
    private sealed record Command(string Action, string? Target, string By, string? Why, int Count, string[] Settings);

    /// <summary>The command, or null when the arguments do not make one.</summary>
    private static Command? Parse(string[] args)
    {
        string? action = null, target = null, why = null;
        string by = Environment.UserName;
        int count = DefaultCount;
        var settings = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Gives the text after the first "=", so --why=a=b yields "a=b"; without one it takes
            // the next argument and moves the loop's index past it, or gives null at the end of
            // the line.
            string? Value() => arg.Contains('=', StringComparison.Ordinal) ? arg[(arg.IndexOf('=', StringComparison.Ordinal) + 1)..] : ++i < args.Length ? args[i] : null;
            // Cut at the "=" so that --by=NAME and --by NAME reach the same case.
            string name = arg.Split('=', 2)[0];
            switch (name)
            {
                case "--by":
                    // The pattern refuses a missing value and an empty one alike.
                    if (Value() is not { Length: > 0 } moderator) return null;
                    by = moderator;
                    break;
                case "--why":
                    if (Value() is not { Length: > 0 } reason) return null;
                    why = reason;
                    break;
                case "--count":
                    // NumberStyles.None takes digits alone, so "-5", "+5" and " 5" are refused, as
                    // are 0 and 10001.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out count) || count is < 1 or > 10_000) return null;
                    break;
                // Has to follow the named options, which begin with "--" too. Any other option is
                // kept for the configuration, together with the argument after it when it has no
                // "=" of its own.
                case var setting when setting.StartsWith("--", StringComparison.Ordinal):
                    settings.Add(arg);
                    if (!arg.Contains('=', StringComparison.Ordinal) && i + 1 < args.Length) settings.Add(args[++i]);
                    break;
                default:
                    // The first bare word is the action and the second its target; a third makes
                    // the command invalid.
                    if (action is null) action = arg;
                    else if (target is null) target = arg;
                    else return null;
                    break;
            }
        }
        bool needsTarget = action is "release" or "remove" or "ban" or "restore";
        bool known = needsTarget || action is "held" or "recent" or "log" or "help";
        // Refuses a target that is missing or not wanted: "ban" alone compares true with false,
        // "held x" false with true, and both give null.
        if (!known || needsTarget != (target is not null)) return null;
        return new Command(action!, target, by, why, count, [.. settings]);
    }
}
