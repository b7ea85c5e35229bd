using System.Collections.Immutable;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Match;
using Zorvane.Match.Recordings;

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
    private Func<InningsResult>? current;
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

    /// <summary>Set while the player plays the daily challenge: Classic innings on that day's seed.</summary>
    public DateOnly? Daily { get; set; }

    /// <summary>The recording this session replays; null for a session that plays.</summary>
    public InningsRecording? Replay { get; private set; }

    /// <summary>What was drawn for the innings being played.</summary>
    public InningsDraw Draw { get; private set; }

    /// <summary>An innings is under way (begun, not yet finished).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The innings frame now: 0 on the frame the match scene opened.</summary>
    public int Frame => runtime is null ? 0 : (int)(runtime.Time.Frame - startFrame);

    /// <summary>The log line of an innings the rules replay otherwise than the scene played it begins so.</summary>
    public const string RulesDisagree = "innings: the rules replay this innings otherwise: ";

    /// <summary>The log line of the first frame on which the scene and the rules it runs beside stand apart begins so.</summary>
    public const string RulesApart = "innings: the scene and the rules stand apart: ";

    /// <summary>
    /// The rules of the innings under way, run beside the scene: every command the match takes is
    /// sent to them on its frame, and they are stepped to the match's frame each time it looks
    /// (<see cref="FollowRules"/>), so what they decide can be read while the innings is played.
    /// </summary>
    public MatchSimulation Rules { get; } = new();

    /// <summary>Why the scene and the rules first stood apart in this innings; null while they agree.</summary>
    public string? Apart { get; private set; }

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
        preparedSeed = Replay?.Seed ?? (preparedDaily is { } day ? MatchRules.DailySeed(day) : seeds.NextSeed());
        Random.Reseed(preparedSeed);
        prepared = true;
        preparedFor = mode;
    }

    /// <summary>
    /// A match scene opened: the innings begins (on the stream prepared for it, else a new seed),
    /// its inputs go to <paramref name="applyInput"/> in a replay, and <paramref name="result"/> reads where it stands.
    /// </summary>
    public void Begin(Runtime on, GameMode mode, Action<InningsInput> applyInput, Func<InningsResult> result)
    {
        if (!prepared || preparedFor != mode) Prepare(mode);
        prepared = false;
        Seed = preparedSeed;
        inningsDaily = preparedDaily;
        runtime = on;
        apply = applyInput;
        current = result;
        startFrame = on.Time.Frame;
        MatchSpeed = Replay?.MatchSpeed ?? Services.PlayerSettings.Of(on).MatchSpeed;
        on.Time.Pace = MatchSpeed;
        inputs.Clear();
        Draw = default;
        Course = 0;
        IsPlaying = true;
        nextReplayed = 0;
        Apart = null;
        if (Replay is not null) on.Input.FrameInput = FeedReplay;
    }

    /// <summary>The innings' draws are made: its rules begin from what it drew, on its seed.</summary>
    public void BeginRules(InningsDraw draw)
    {
        Draw = draw;
        Rules.Begin(new InningsSetup(preparedFor, Seed, preparedFor == GameMode.WorldCup ? draw.Stage : 0,
            draw.ChallengeKept ? new MatchChallenge(draw.ChallengeKind, draw.ChallengeGoal) : null, MatchSpeed));
    }

    /// <summary>
    /// The rules stepped to the match's frame (its commands taken so far), and compared with where
    /// the scene stands (<paramref name="apartFrom"/> says what of it differs from the rules, or
    /// null): the first frame they differ is told once in the log.
    /// </summary>
    public void FollowRules(Func<MatchSimulation, string?> apartFrom)
    {
        if (!IsPlaying) return;
        Rules.StepTo(Frame);
        if (Apart is null && !Rules.IsEnded && apartFrom(Rules) is { } why) StandApart($"on frame {Frame} {why}");
    }

    private void SendToRules(InningsInputKind kind, int argument)
    {
        Rules.StepTo(Frame);
        if (!Rules.Take(kind, argument) && Apart is null) StandApart($"the rules refused the {kind} command of frame {Frame}: {Rules.Refusal}");
    }

    private void StandApart(string why)
    {
        Apart = why;
        runtime?.Log.Warn(RulesApart + why);
    }

    /// <summary>
    /// An input reached the match: true when the match takes it. It is recorded; in a replay only
    /// the recording's own inputs are taken, so the watcher's taps never reach the innings.
    /// </summary>
    public bool Take(InningsInputKind kind, int argument = 0)
    {
        if (!IsPlaying) return Replay is null;
        if (Replay is not null && !applying) return false;
        if (Replay is null && inputs.Count < InningsRecording.MaxInputs) inputs.Add(new InningsInput(Frame, kind, (byte)argument));
        SendToRules(kind, argument);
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

    /// <summary>
    /// A hash of every ball that landed, with its frame, its block and the runs it scored: two
    /// innings that end on the same figures by different courses (a shot a frame later) differ here.
    /// </summary>
    public uint Course { get; private set; }

    /// <summary>A ball landed on <paramref name="block"/> and scored <paramref name="runs"/>.</summary>
    public void Landed(int block, int runs)
    {
        if (!IsPlaying) return;
        Course = MatchSimulation.Mix(MatchSimulation.Mix(MatchSimulation.Mix(Course, (uint)Frame), (uint)block), (uint)runs);
    }

    /// <summary>Where the innings stands now.</summary>
    public InningsResult Current => current?.Invoke() ?? default;

    /// <summary>The result of a replayed innings once the match settled it; null before.</summary>
    public InningsResult? Replayed { get; private set; }

    /// <summary>The innings frame the replayed innings settled on.</summary>
    public int ReplayedEndFrame { get; private set; }

    /// <summary>The innings is over and its result settled: it is recorded, once.</summary>
    public void Finish(GameMode mode)
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        var result = Current;
        if (runtime is not null && Replay is not null) runtime.Input.FrameInput = null;
        if (Replay is not null)
        {
            Replayed = result;
            ReplayedEndFrame = Frame;
            return;
        }
        Last = new InningsRecording
        {
            RulesVersion = MatchRules.Version,
            MatchSpeed = MatchSpeed,
            Seed = Seed,
            Mode = mode,
            DailyDate = inningsDaily,
            Draw = Draw,
            Inputs = [.. inputs],
            EndFrame = Frame,
            Course = Course,
            Result = result,
        };
        // The scene plays the match and the simulation is its rules: an innings they replay otherwise
        // is a fault of the scene. It is kept as played, and the log says so.
        if (InningsVerifier.Verify(Last) is { Matches: false } verdict) runtime?.Log.Warn($"{RulesDisagree}{verdict.Reason}");
        Finished?.Invoke(Last);
    }

    /// <summary>The match was left before its end: nothing of it is kept.</summary>
    public void Abandon()
    {
        IsPlaying = false;
        if (runtime is not null && Replay is not null) runtime.Input.FrameInput = null;
    }
}
