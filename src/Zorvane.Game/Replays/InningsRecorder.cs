using System.Collections.Immutable;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Match;
using Zorvane.Match.Recordings;
using Zorvane.Match.Submissions;

namespace Zorvane.Game.Replays;

/// <summary>
/// The innings of one session: the random stream every draw of a match comes from, seeded anew for
/// each innings, and the recording of what reached the match. A session that replays a recording
/// feeds the match that recording's inputs at their frames instead, and takes no other.
/// </summary>
public sealed class InningsRecorder
{
    private readonly GameRandom seeds;
    private readonly List<InningsInput> inputs = new(1024);
    private Runtime? runtime;
    private Action<InningsInput>? apply;
    private long startFrame;
    private bool prepared, applying;
    private GameMode preparedFor;
    private int nextReplayed;

    /// <summary>Innings seeds are drawn from <paramref name="seeds"/>: a seeded session plays the same innings again.</summary>
    public InningsRecorder(GameRandom seeds) => this.seeds = seeds;

    /// <summary>The innings recorder of the session that runs on <paramref name="runtime"/>.</summary>
    public static InningsRecorder Of(Runtime runtime) =>
        runtime.Service<InningsRecorder>() ?? throw new InvalidOperationException("no game session runs on this runtime");

    /// <summary>The innings' own random stream: run sets, bowling delays, power-ups, the challenge, the World Cup target.</summary>
    public GameRandom Random { get; } = new(0UL);

    /// <summary>The seed of the innings being played (or last played).</summary>
    public ulong Seed { get; private set; }

    /// <summary>
    /// The match speed of the innings being played (or last played), in percent: a replay's is its
    /// recording's, a new innings' the player's setting as it begins. Under full speed the match
    /// scene's time runs on fewer frames (<see cref="FrameTime.Pace"/>) and its rules' ticks alike.
    /// </summary>
    public int MatchSpeed { get; private set; } = MatchRules.FullSpeed;

    /// <summary>The innings is played in assist mode, slower than full speed: it is kept and can be watched, but is never ranked.</summary>
    public bool IsAssisted => MatchSpeed != MatchRules.FullSpeed;

    /// <summary>The seed the stream was last prepared with: the next innings', once it begins.</summary>
    private ulong preparedSeed;

    /// <summary>The day whose seed the stream was prepared with, and the day of the innings under way: a daily innings is one begun on its day's seed.</summary>
    private DateOnly? preparedDaily, inningsDaily;

    /// <summary>
    /// Where a ranked innings' ticket comes from (its mode as <see cref="TicketModes"/> names it, and
    /// the daily challenge's day): its seed is the ticket's, and its recording carries the ticket.
    /// Null, or no ticket, plays on a seed of the session's own, and the innings is not ranked.
    /// </summary>
    public Func<string, DateOnly?, TicketDealt?>? Tickets { get; set; }

    /// <summary>Where the ticket of a ranked innings left before its end goes: given up, so that the service no longer holds it for the player.</summary>
    public Action<TicketDealt>? Forfeits { get; set; }

    /// <summary>The ticket of the innings prepared, and of the innings under way.</summary>
    private TicketDealt? preparedTicket, inningsTicket;

    /// <summary>Set while the player plays the daily challenge: Classic innings on that day's seed.</summary>
    public DateOnly? Daily { get; set; }

    /// <summary>The recording this session replays; null for a session that plays.</summary>
    public InningsRecording? Replay { get; private set; }

    /// <summary>The World Cup opponent the innings is played against, recorded with its draws.</summary>
    private int opponent;

    /// <summary>An innings is under way (begun, not yet finished).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The innings frame now: 0 on the frame the match scene opened.</summary>
    public int Frame => runtime is null ? 0 : (int)(runtime.Time.Frame - startFrame);

    /// <summary>The log line of an innings the rules replay otherwise than the scene played it begins so.</summary>
    public const string RulesDisagree = "innings: the rules replay this innings otherwise: ";

    /// <summary>
    /// The rules of the innings under way, which the match scene shows: every command the match
    /// takes is theirs to take or refuse on its frame, and they are stepped to the match's frame
    /// each time it looks (<see cref="FollowRules"/>).
    /// </summary>
    public MatchSimulation Rules { get; } = new();

    /// <summary>The recording of the last innings this session finished.</summary>
    public InningsRecording? Last { get; private set; }

    /// <summary>An innings was finished and recorded (never for a replay).</summary>
    public event Action<InningsRecording>? Finished;

    /// <summary>This session replays <paramref name="recording"/>: its seed for the innings, its inputs for the match.</summary>
    public void StartReplay(InningsRecording recording)
    {
        Replay = recording;
        Daily = recording.DailyDate;
    }

    /// <summary>Seeds the stream for the next innings of <paramref name="mode"/> (a World Cup prepares its match before the scene, to draw its target).</summary>
    public void Prepare(GameMode mode)
    {
        preparedDaily = mode == GameMode.Classic ? Daily : null;
        preparedTicket = Replay is null && TicketModes.Of(mode, preparedDaily is not null) is { } ranked ? Tickets?.Invoke(ranked, preparedDaily) : null;
        preparedSeed = Replay?.Seed ?? preparedTicket?.Seed ?? (preparedDaily is { } day ? MatchRules.DailySeed(day) : seeds.NextSeed());
        Random.Reseed(preparedSeed);
        prepared = true;
        preparedFor = mode;
    }

    /// <summary>
    /// A match scene opened: the innings begins (on the stream prepared for it, else a new seed),
    /// and its inputs go to <paramref name="applyInput"/> in a replay.
    /// </summary>
    public void Begin(Runtime on, GameMode mode, Action<InningsInput> applyInput)
    {
        if (!prepared || preparedFor != mode) Prepare(mode);
        prepared = false;
        Seed = preparedSeed;
        inningsDaily = preparedDaily;
        inningsTicket = preparedTicket;
        runtime = on;
        apply = applyInput;
        startFrame = on.Time.Frame;
        MatchSpeed = Replay?.MatchSpeed ?? Services.PlayerSettings.Of(on).MatchSpeed;
        on.Time.Pace = MatchSpeed;
        inputs.Clear();
        IsPlaying = true;
        nextReplayed = 0;
        if (Replay is not null) on.Input.FrameInput = FeedReplay;
    }

    /// <summary>
    /// The innings' rules begin on its seed: they draw the World Cup target, the run set, the
    /// challenge (unless a restart kept <paramref name="keptChallenge"/>) and the opponent's wickets.
    /// </summary>
    public MatchSimulation BeginRules(MatchChallenge? keptChallenge, int stage, int worldCupOpponent)
    {
        bool worldCup = preparedFor == GameMode.WorldCup;
        opponent = worldCup ? worldCupOpponent : 0;
        Rules.Begin(new InningsSetup(preparedFor, Seed, worldCup ? stage : 0, keptChallenge, MatchSpeed));
        return Rules;
    }

    /// <summary>
    /// The rules run this frame through, after its commands (which came with the frame's input):
    /// what the scene shows from them this frame is what the frame ended with. A command that comes
    /// later in the frame is the next frame's.
    /// </summary>
    public void FollowRules()
    {
        if (IsPlaying) Rules.StepTo(Frame + 1);
    }

    /// <summary>
    /// An input reached the match: true when its rules take it, and then it is recorded. In a
    /// replay only the recording's own inputs are taken, so the watcher's taps never reach the innings.
    /// Once the innings is over, of a match already settled only the game's coming back is taken
    /// (its time runs again): a pause or a shot then would stop or play a match that is no more.
    /// </summary>
    public bool Take(InningsInputKind kind, int argument = 0)
    {
        if (!IsPlaying) return Replay is null && kind == InningsInputKind.FocusBack;
        if (Replay is not null && !applying) return false;
        Rules.StepTo(Frame);
        if (!Rules.Take(kind, argument)) return false;
        if (Replay is null && inputs.Count < InningsRecording.MaxInputs) inputs.Add(new InningsInput(Rules.Frame, kind, (byte)argument));
        return true;
    }

    private void FeedReplay()
    {
        if (!IsPlaying || Replay is not { } replay) return;
        int frame = Frame;
        var recorded = replay.Inputs;
        applying = true;
        try
        {
            while (nextReplayed < recorded.Length && recorded[nextReplayed].Frame <= frame) apply!(recorded[nextReplayed++]);
        }
        finally
        {
            applying = false;
        }
    }

    /// <summary>The result of a replayed innings once the match settled it; null before.</summary>
    public InningsResult? Replayed { get; private set; }

    /// <summary>The innings frame the replayed innings settled on.</summary>
    public int ReplayedEndFrame { get; private set; }

    /// <summary>The innings is over and its result settled: it is recorded, once.</summary>
    public void Finish(GameMode mode)
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Rules.StepTo(Frame);
        var result = Rules.Result;
        int endFrame = Rules.IsEnded ? Rules.EndFrame : Frame;
        if (runtime is not null && Replay is not null) runtime.Input.FrameInput = null;
        if (Replay is not null)
        {
            Replayed = result;
            ReplayedEndFrame = endFrame;
            return;
        }
        Last = new InningsRecording
        {
            RulesVersion = MatchRules.Version,
            Ticket = inningsTicket?.Ticket,
            MatchSpeed = MatchSpeed,
            Seed = Seed,
            Mode = mode,
            DailyDate = inningsDaily,
            Draw = Rules.Draw(opponent),
            Inputs = [.. inputs],
            EndFrame = endFrame,
            Course = Rules.Course,
            Result = result,
        };
        // The recording is of what the rules took: one they replay otherwise lost a command (past
        // the most a recording holds) or was arranged by hand. It is kept as played, and the log says so.
        if (InningsVerifier.Verify(Last) is { Matches: false } verdict) runtime?.Log.Warn($"{RulesDisagree}{verdict.Reason}");
        Finished?.Invoke(Last);
    }

    /// <summary>The match was left before its end: nothing of it is kept, and its ticket is given up.</summary>
    public void Abandon()
    {
        if (IsPlaying && Replay is null && inningsTicket is { } unplayed) Forfeits?.Invoke(unplayed);
        IsPlaying = false;
        if (runtime is not null && Replay is not null) runtime.Input.FrameInput = null;
    }
}
