namespace Zorvane.Match;

/// <summary>
/// One innings and every rule that decides it, in whole ticks of the fixed 1/60 s step: the four
/// blocks' run sets, values and freeze; the bowling delay, the flight and where a shot lands; the
/// clock with its time bonuses and the end rules; the 50-run bonus; when each power-up falls,
/// where it is and what a catch does; the challenge kinds' goals and the World Cup target.
/// <para>
/// A frame is taken in the order the game's frame runs it: first the commands of the frame
/// (<see cref="Take"/>), each taken or refused as the live game would; then <see cref="Step"/> runs
/// the rest of the frame: the falling power-up, then, when time runs in that frame, the blocks'
/// cycle, the clock, the launcher, the freeze, the flash, the result, and last the ball and the
/// rising power-up. All draws come from the innings' one stream, in that order, the order the match
/// scene draws them from its own stream of the same seed. The verifier (<c>--verify-replay</c> and
/// the leaderboards') runs this alone; no step allocates.
/// </para>
/// <para>
/// At a match speed under full (assist mode) the rules stay as they are, in ticks: only fewer of
/// the frames in which time runs carry a tick, <see cref="InningsSetup.MatchSpeed"/> of every
/// hundred, spread evenly by a whole-number credit, as the engine spreads the scene's time.
/// </para>
/// </summary>
public sealed class MatchSimulation
{
    private readonly MatchRandom random = new(0);
    private readonly int[] blockRuns = new int[MatchRules.Blocks + 1];
    // A value a test holds on a block through its changes; -1 for the run set's.
    private readonly int[] heldRuns = new int[MatchRules.Blocks + 1];

    public InningsSetup Setup { get; private set; }
    public GameMode Mode => Setup.Mode;
    /// <summary>The heads-up layout: 1 for Classic and Challenges, 3 for the World Cup.</summary>
    public int tempMode { get; private set; }

    // ---- what was drawn before the first ball ----
    public int currSetNo { get; private set; }
    public MatchChallenge Challenge { get; private set; }
    public int oppRuns { get; internal set; }
    /// <summary>The opponent's wickets, for show only.</summary>
    public int OppWickets { get; private set; }

    // ---- phase and time ----
    public MatchPhase Phase { get; private set; }
    /// <summary>The frame whose commands are taken now; 1 is the first frame the match scene runs.</summary>
    public int Frame { get; private set; }
    /// <summary>Ticks in which time ran (the scaled time of the match).</summary>
    public int Now { get; private set; }
    /// <summary>Time runs (the game's time scale is 1): from the next frame on, since a frame's time is set before its commands.</summary>
    public bool IsTimeRunning { get; private set; }
    private bool frameRuns;
    /// <summary>The match speed in percent, and the hundredths of a tick owed: a frame in which time runs adds the speed and carries a tick once they reach a hundred.</summary>
    private int speed, tickCredit;
    public int tutTextCounter { get; private set; }
    /// <summary>A Challenges or World Cup match shows its target before it starts.</summary>
    public bool IsTargetShown { get; private set; }
    /// <summary>The clock and the launcher have started: the board is in play.</summary>
    public bool IsMatchStarted { get; private set; }
    private int matchStartFrame;

    // ---- the board ----
    public int colCounter { get; private set; }
    /// <summary>Seconds each value stays up: 1, or 12 under a freeze.</summary>
    public int delayTimer { get; private set; }
    private int cycleWait;
    /// <summary>The tick the values on show came up (0 before the first change), and the seconds they stay.</summary>
    public int LastChange { get; private set; }
    public int CurrentHold { get; private set; }
    public int[] currBlockCounter { get; } = new int[MatchRules.Blocks + 1];

    /// <summary>The value block <paramref name="n"/> (1 to 4) shows now, which a ball landing on it scores.</summary>
    public int BlockRuns(int n) => blockRuns[n];

    /// <summary>The value block <paramref name="n"/> shows next.</summary>
    public int NextValue(int n) => heldRuns[n] >= 0 ? heldRuns[n] : MatchRules.RunValue(currSetNo, n - 1, colCounter);

    /// <summary>
    /// What block <paramref name="n"/> shows when a ball hit on this frame with a bowling delay of
    /// <paramref name="delayTicks"/> lands: the value on show, or the next one when the change comes
    /// first (a landing on the tick of a change takes the new value). The values hold a second at
    /// least and a flight is shorter, so at most one change comes between.
    /// </summary>
    public int LandingValue(int n, int delayTicks)
    {
        // The first change comes a tick late: the blocks start counting on the second frame.
        int nextChange = LastChange + CurrentHold * MatchRules.TicksPerSecond + (LastChange == 0 ? 1 : 0);
        return Now + delayTicks + MatchRules.FlightTicks >= nextChange ? NextValue(n) : BlockRuns(n);
    }

    public bool IsBoardExhausted => currBlockCounter[1] <= 0 && currBlockCounter[2] <= 0 && currBlockCounter[3] <= 0 && currBlockCounter[4] <= 0;

    // ---- the shot ----
    public bool isShotPlayed { get; private set; }
    public int currBlockVal { get; private set; }
    /// <summary>The ball waits its bowling delay, or flies; the ticks left of either.</summary>
    public bool IsBallWaiting { get; private set; }
    public bool IsBallFlying { get; private set; }
    private int shotTicks, flashTicks;
    /// <summary>The bowling delay drawn for the last shot, in ticks.</summary>
    public int BowlingDelay { get; private set; }
    /// <summary>Shots taken and balls landed this innings: a scene shows each once, as the count moves.</summary>
    public int ShotsPlayed { get; private set; }
    public int BallsLanded { get; private set; }

    // ---- the score ----
    public int currRuns { get; private set; }
    public int totalRuns { get; internal set; }
    public int totalWickets { get; internal set; }
    public int currBalls { get; internal set; }
    public int currOvers { get; internal set; }
    public int currSixes { get; internal set; }
    public int currFours { get; internal set; }
    public int sixesInRow { get; private set; }
    public int foursInRow { get; private set; }
    public int longestSixesInRow { get; private set; }
    public int longestFoursInRow { get; private set; }
    public bool hitsAdded { get; internal set; }
    public int puMF { get; internal set; } = 1;

    // ---- the clock, in ticks ----
    public int currTimer { get; internal set; }
    public int originalTimer { get; private set; }
    private int clockWait;
    private bool clockEnded;

    // ---- power-ups ----
    private bool launcherOn;
    private int launchWait;
    /// <summary>The kind (1 multiplier, 2 freeze, 3 time bonus) of the power-up launched last; 0 before the first.</summary>
    public int tempPU { get; private set; }
    public bool movePU { get; private set; }
    /// <summary>The launched power-up is in play: rising or falling, not yet caught or gone.</summary>
    public bool IsPowerUpInPlay { get; private set; }
    /// <summary>Where across the screen it was launched: 0 to 2²⁴ − 1, left to right.</summary>
    public int PowerUpPlace { get; private set; }
    public int PowerUpShowTicks { get; private set; }
    public int PowerUpFallFrames { get; private set; }
    /// <summary>Power-ups launched, and 50-run bonuses of hits taken, this innings.</summary>
    public int Launches { get; private set; }
    public int Bonuses { get; private set; }
    private int freezeMessageWait, freezeEndWait, freezeFrame;

    /// <summary>A caught freeze holds the values (its message up), then is finishing (the board moves again at its end); else none.</summary>
    public FreezeStage Freeze => freezeMessageWait > 0 ? FreezeStage.Holding : freezeEndWait > 0 ? FreezeStage.Finishing : FreezeStage.None;

    // ---- the end ----
    public bool isWon { get; internal set; }
    public bool challengeWon { get; private set; }
    public bool IsOver => MatchPhases.IsOver(Phase);
    private int resultWait, overFrame;
    /// <summary>The frame the match ended on (the result up); 0 while it runs.</summary>
    public int OverFrame => overFrame;
    /// <summary>
    /// The result card's closing line, drawn as the match ends (0 to 3 praise, 4 to 6 encourage);
    /// -1 before. It is a draw of the innings' stream: a power-up launched after it comes later in it.
    /// </summary>
    public int ClosingLine { get; private set; }
    public bool IsEnded { get; private set; }
    public int EndFrame { get; private set; }
    /// <summary>A hash of every landing: its frame, block and runs (see <see cref="Mix"/>).</summary>
    public uint Course { get; private set; }

    /// <summary>Why the last command was refused.</summary>
    public string? Refusal { get; private set; }

    /// <summary>Where the innings stands: every ball faced, and a challenge or World Cup match won.</summary>
    public Recordings.InningsResult Result =>
        new(totalRuns, tempMode == 1 ? currBalls : currOvers * 6 + currBalls, currFours, currSixes, totalWickets,
            Mode switch { GameMode.Challenges => challengeWon, GameMode.WorldCup => isWon, _ => false });

    /// <summary>Starts an innings: the stream seeded, then the World Cup target, the run set, the challenge and the opponent's wickets drawn, in that order.</summary>
    public void Begin(InningsSetup setup)
    {
        if (!MatchRules.IsMatchSpeed(setup.MatchSpeed)) throw new ArgumentOutOfRangeException(nameof(setup), setup.MatchSpeed, "no match speed the game offers");
        Setup = setup;
        speed = setup.MatchSpeed;
        tickCredit = 0;
        random.Reseed(setup.Seed);
        tempMode = setup.Mode == GameMode.WorldCup ? 3 : 1;
        oppRuns = setup.Mode == GameMode.WorldCup ? MatchRules.DrawTarget(setup.Stage, random) ?? 0 : 0;
        currSetNo = random.Range(1, MatchRules.RunSets);
        Challenge = setup.KeptChallenge ?? MatchChallenge.SetChallenge(random);
        OppWickets = setup.Mode == GameMode.WorldCup ? random.Range(0, 9) : 0;
        currTimer = setup.Mode == GameMode.Challenges ? Challenge.timeAllotted * MatchRules.TicksPerSecond : MatchRules.MatchSeconds * MatchRules.TicksPerSecond;
        originalTimer = currTimer;

        Phase = MatchPhase.BeforeStart;
        Frame = 1;
        Now = 0;
        IsTimeRunning = frameRuns = true;
        tutTextCounter = 0;
        IsTargetShown = IsMatchStarted = false;
        matchStartFrame = 0;
        colCounter = 0;
        delayTimer = MatchRules.ValueSeconds;
        cycleWait = delayTimer * MatchRules.TicksPerSecond;
        LastChange = 0;
        CurrentHold = MatchRules.ValueSeconds;
        for (int n = 1; n <= MatchRules.Blocks; n++)
        {
            // The blocks show 1 until their first change.
            blockRuns[n] = 1;
            heldRuns[n] = -1;
            currBlockCounter[n] = MatchRules.StartingHits;
        }
        isShotPlayed = IsBallWaiting = IsBallFlying = false;
        currBlockVal = shotTicks = flashTicks = BowlingDelay = ShotsPlayed = BallsLanded = Launches = Bonuses = 0;
        currRuns = totalRuns = totalWickets = currBalls = currOvers = currSixes = currFours = 0;
        sixesInRow = foursInRow = longestSixesInRow = longestFoursInRow = 0;
        hitsAdded = false;
        puMF = 1;
        clockWait = 0;
        clockEnded = false;
        launcherOn = false;
        launchWait = tempPU = PowerUpPlace = PowerUpShowTicks = PowerUpFallFrames = 0;
        movePU = IsPowerUpInPlay = false;
        freezeMessageWait = freezeEndWait = freezeFrame = 0;
        isWon = challengeWon = false;
        resultWait = overFrame = 0;
        ClosingLine = -1;
        IsEnded = false;
        EndFrame = 0;
        Course = 0;
        Refusal = null;
    }

    /// <summary>What was drawn for this innings before its first ball, with the World Cup opponent it is played against.</summary>
    public Recordings.InningsDraw Draw(int opponent) =>
        new(Challenge.challengeNumber, Challenge.Goal, Mode == GameMode.WorldCup ? Setup.Stage : 0, Mode == GameMode.WorldCup ? opponent : 0,
            oppRuns, Setup.KeptChallenge is not null);

    // ================= commands =================

    /// <summary>A command of this frame: true when the innings takes it, as the live game would; else <see cref="Refusal"/> says why.</summary>
    public bool Take(Recordings.InningsInputKind kind, int argument = 0)
    {
        Refusal = IsEnded ? "the innings has ended" : kind switch
        {
            Recordings.InningsInputKind.Tutorial => HandleTutorial(argument),
            Recordings.InningsInputKind.Start => StartGame(argument),
            Recordings.InningsInputKind.Shot => PlayShot(argument),
            Recordings.InningsInputKind.PowerUp => ActivePU(argument),
            Recordings.InningsInputKind.Pause => Pause(),
            Recordings.InningsInputKind.Resume => Resume(),
            Recordings.InningsInputKind.FocusLost => PauseOnFocusLoss(),
            Recordings.InningsInputKind.FocusBack => FocusBack(),
            Recordings.InningsInputKind.Leave => Leave(),
            _ => "no such command",
        };
        return Refusal is null;
    }

    private bool OnTutorialPages => Phase == MatchPhase.BeforeStart && !IsTargetShown;

    private string? HandleTutorial(int val)
    {
        if (!OnTutorialPages) return "the tutorial is not showing";
        if (val == 1) { if (tutTextCounter <= 4) tutTextCounter++; }
        else if (tutTextCounter >= 1) tutTextCounter--;
        if (tutTextCounter == 5) LeaveTutorial();
        return null;
    }

    private string? StartGame(int val)
    {
        if (val == 0)
        {
            if (!OnTutorialPages) return "the tutorial is not showing";
            LeaveTutorial();
            return null;
        }
        if (!IsTargetShown || IsMatchStarted) return "no target is waiting for its OK";
        StartMatch();
        Phase = MatchPhases.After(Phase, MatchEvent.Start);
        return null;
    }

    /// <summary>The tutorial is left: Classic starts at once, the other modes show their target first.</summary>
    private void LeaveTutorial()
    {
        if (Mode == GameMode.Classic) StartMatch();
        else IsTargetShown = true;
        Phase = MatchPhases.After(Phase, MatchEvent.Start);
    }

    private void StartMatch()
    {
        IsMatchStarted = true;
        matchStartFrame = Frame;
        clockWait = MatchRules.ClockWaitTicks;
        if (Mode == GameMode.Challenges) return;
        launcherOn = true;
        launchWait = LaunchWait();
    }

    private int LaunchWait() => random.Range(MatchRules.LaunchMinSeconds, MatchRules.LaunchMaxSeconds) * MatchRules.TicksPerSecond;

    private string? PlayShot(int val)
    {
        if (Phase != MatchPhase.Playing || !IsMatchStarted) return "the board is not in play";
        if (isShotPlayed) return "a shot is still being played";
        if (val is < 1 or > MatchRules.Blocks) return "there is no such block";
        if (currBlockCounter[val] <= 0) return "that block has no hits left";
        isShotPlayed = true;
        IsBallWaiting = true;
        BowlingDelay = shotTicks = random.Range(1, 2) == 1 ? MatchRules.ShortDelayTicks : MatchRules.LongDelayTicks;
        currBlockVal = val;
        ShotsPlayed++;
        return null;
    }

    private string? ActivePU(int val)
    {
        if (!IsPowerUpInPlay) return "no power-up is in play";
        if (val != tempPU) return "the power-up in play is of another kind";
        if (Phase is not (MatchPhase.Playing or MatchPhase.Over)) return "the power-up is behind the pause panel";
        IsPowerUpInPlay = false;
        movePU = false;
        switch (val)
        {
            case 1:
                puMF = MatchRules.Multiplier;
                break;
            case 2:
                delayTimer = MatchRules.FreezeSeconds;
                freezeMessageWait = MatchRules.FreezeMessageTicks;
                freezeEndWait = 0;
                freezeFrame = Frame;
                break;
            case 3:
                currTimer += MatchRules.TimeBonusTicks;
                break;
        }
        return null;
    }

    private string? Pause()
    {
        if (Phase is not (MatchPhase.Playing or MatchPhase.Over)) return "the match cannot be paused now";
        PauseMatch();
        return null;
    }

    private string? PauseOnFocusLoss()
    {
        if (Phase != MatchPhase.Playing) return "only a running match pauses when the focus goes";
        PauseMatch();
        return null;
    }

    private void PauseMatch()
    {
        IsTimeRunning = false;
        Phase = MatchPhases.After(Phase, MatchEvent.Pause);
    }

    private string? Resume()
    {
        if (!MatchPhases.IsPaused(Phase)) return "the match is not paused";
        bool over = Phase == MatchPhase.PausedAfterOver;
        IsTimeRunning = true;
        Phase = MatchPhases.After(Phase, MatchEvent.Resume);
        // After the end the pause panel's play button is the continue button: the match is left.
        if (over) EndNow();
        return null;
    }

    private string? FocusBack()
    {
        if (Phase is MatchPhase.Playing or MatchPhase.Paused) return "a started match waits for its resume";
        IsTimeRunning = true;
        return null;
    }

    private string? Leave()
    {
        if (!IsOver) return "only a finished match is left with its result";
        EndNow();
        return null;
    }

    private void EndNow()
    {
        IsEnded = true;
        EndFrame = Frame;
    }

    // ================= the rest of the frame =================

    /// <summary>Runs the rest of the frame whose commands were taken, and moves to the next.</summary>
    public void Step()
    {
        if (IsEnded)
        {
            Frame++;
            return;
        }
        // The fall is counted in frames: it goes on while the match is paused.
        if (movePU && ++PowerUpFallFrames >= MatchRules.PowerUpFallFrames)
        {
            movePU = false;
            IsPowerUpInPlay = false;
        }
        if (frameRuns && TakeTick())
        {
            Now++;
            // What waits in time, in the order the game started it: the blocks first, then the clock and the launcher.
            if (Frame >= 2) CycleTick();
            if (IsMatchStarted && Frame != matchStartFrame)
            {
                ClockTick();
                if (launcherOn) LauncherTick();
            }
            FreezeTick();
            FlashTick();
            ResultTick();
            if (!IsEnded)
            {
                BallTick();
                PowerUpShowTick();
            }
        }
        Frame++;
        frameRuns = IsTimeRunning;
    }

    /// <summary>Whether this frame, in which time runs, carries a tick at the innings' speed.</summary>
    private bool TakeTick()
    {
        if (speed == MatchRules.FullSpeed) return true;
        tickCredit += speed;
        if (tickCredit < MatchRules.FullSpeed) return false;
        tickCredit -= MatchRules.FullSpeed;
        return true;
    }

    /// <summary>
    /// Runs frames until <see cref="Frame"/> is <paramref name="frame"/> or the innings ends, as
    /// <see cref="Step"/> would one by one, but a stretch in which nothing can happen (every timer
    /// only counting down) in one go: a verifier pays for what happens, not for the frames between.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void StepTo(int frame)
    {
        while (Frame < frame && !IsEnded)
        {
            int quiet = QuietFrames(frame - Frame);
            if (quiet > 0) Skip(quiet);
            else Step();
        }
    }

    /// <summary>How many of the next frames (at most <paramref name="limit"/>) pass with no rule acting; 0 when the next one may.</summary>
    private int QuietFrames(int limit)
    {
        // The frames just after something began skip its first tick, and a frame after a pause or a
        // resume runs as time ran before it: those go one by one.
        if (frameRuns != IsTimeRunning || Frame <= 2 || Frame <= matchStartFrame + 1 || Frame <= freezeFrame + 1 || Frame <= overFrame + 1) return 0;
        int frames = limit;
        if (movePU) frames = Math.Min(frames, MatchRules.PowerUpFallFrames - PowerUpFallFrames - 1);
        if (!frameRuns) return Math.Max(frames, 0);
        // The timers count ticks: the frames that carry no more of them than pass quietly.
        int quiet = Math.Min(frames, cycleWait - 1);
        if (IsMatchStarted)
        {
            if (clockWait > 0) quiet = Math.Min(quiet, clockWait - 1);
            else if (!clockEnded) quiet = IsOver ? 0 : Math.Min(quiet, currTimer - 1);
            if (launcherOn) quiet = Math.Min(quiet, launchWait - 1);
        }
        if (freezeMessageWait > 0) quiet = Math.Min(quiet, freezeMessageWait - 1);
        if (freezeEndWait > 0) quiet = Math.Min(quiet, freezeEndWait - 1);
        if (flashTicks > 0) quiet = Math.Min(quiet, flashTicks - 1);
        if (IsOver) quiet = Math.Min(quiet, resultWait - 1);
        if (IsBallWaiting || IsBallFlying) quiet = Math.Min(quiet, shotTicks - 1);
        if (IsPowerUpInPlay && !movePU) quiet = Math.Min(quiet, MatchRules.PowerUpShowTicks - PowerUpShowTicks - 1);
        quiet = Math.Max(quiet, 0);
        if (speed == MatchRules.FullSpeed) return quiet;
        // The most frames whose credit reaches no more than quiet ticks (none, when the next tick
        // may act: the frames before it that carry none): credit + frames × speed < 100 × (quiet + 1).
        long most = ((long)MatchRules.FullSpeed * (quiet + 1) - tickCredit - 1) / speed;
        return (int)Math.Min(frames, most);
    }

    /// <summary><paramref name="frames"/> quiet frames at once: every frame counter moved on by as much, every timer by the ticks they carry.</summary>
    private void Skip(int frames)
    {
        if (movePU) PowerUpFallFrames += frames;
        if (frameRuns)
        {
            int ticks = frames;
            if (speed != MatchRules.FullSpeed)
            {
                long credit = tickCredit + (long)frames * speed;
                ticks = (int)(credit / MatchRules.FullSpeed);
                tickCredit = (int)(credit % MatchRules.FullSpeed);
            }
            Now += ticks;
            cycleWait -= ticks;
            if (IsMatchStarted)
            {
                if (clockWait > 0) clockWait -= ticks;
                else if (!clockEnded) currTimer -= ticks;
                if (launcherOn) launchWait -= ticks;
            }
            if (freezeMessageWait > 0) freezeMessageWait -= ticks;
            if (freezeEndWait > 0) freezeEndWait -= ticks;
            if (flashTicks > 0) flashTicks -= ticks;
            if (IsOver) resultWait -= ticks;
            if (IsBallWaiting || IsBallFlying) shotTicks -= ticks;
            if (IsPowerUpInPlay && !movePU) PowerUpShowTicks += ticks;
        }
        Frame += frames;
    }

    private void CycleTick()
    {
        if (--cycleWait > 0) return;
        for (int n = 1; n <= MatchRules.Blocks; n++) blockRuns[n] = NextValue(n);
        LastChange = Now;
        CurrentHold = delayTimer;
        if (++colCounter >= MatchRules.CycleLength) colCounter = 0;
        cycleWait = delayTimer * MatchRules.TicksPerSecond;
    }

    private void ClockTick()
    {
        if (clockWait > 0)
        {
            if (--clockWait > 0) return;
            originalTimer = currTimer;
        }
        if (clockEnded) return;
        if (currTimer <= 0 || IsOver)
        {
            clockEnded = true;
            return;
        }
        if (--currTimer <= 0)
        {
            clockEnded = true;
            CheckModes();
        }
    }

    private void LauncherTick()
    {
        if (--launchWait > 0) return;
        tempPU = random.Range(1, 3);
        PowerUpPlace = random.Fraction24();
        IsPowerUpInPlay = true;
        PowerUpShowTicks = 0;
        PowerUpFallFrames = 0;
        Launches++;
        launchWait = LaunchWait();
    }

    private void FreezeTick()
    {
        if (freezeMessageWait > 0 && Frame != freezeFrame && --freezeMessageWait == 0)
        {
            freezeEndWait = (MatchRules.FreezeSeconds * MatchRules.TicksPerSecond) - MatchRules.FreezeMessageTicks;
            freezeFrame = Frame;
            return;
        }
        if (freezeEndWait > 0 && Frame != freezeFrame && --freezeEndWait == 0)
        {
            delayTimer = MatchRules.ValueSeconds;
        }
    }

    private void FlashTick()
    {
        if (flashTicks > 0 && --flashTicks == 0)
        {
            isShotPlayed = false;
        }
    }

    private void ResultTick()
    {
        if (!IsOver || Frame == overFrame || --resultWait > 0) return;
        EndNow();
    }

    private void BallTick()
    {
        if (IsBallWaiting)
        {
            if (--shotTicks > 0) return;
            // The flight is a tween of its own, begun as the delay ends: it runs from the next frame.
            IsBallWaiting = false;
            IsBallFlying = true;
            shotTicks = MatchRules.FlightTicks;
            return;
        }
        if (!IsBallFlying || --shotTicks > 0) return;
        IsBallFlying = false;
        ShotComplete();
    }

    private void PowerUpShowTick()
    {
        if (!IsPowerUpInPlay || movePU || ++PowerUpShowTicks < MatchRules.PowerUpShowTicks) return;
        // In place: it falls from the next frame on.
        movePU = true;
    }

    /// <summary>The ball has landed on block <see cref="currBlockVal"/>: it scores, the block wears, the flash begins.</summary>
    private void ShotComplete()
    {
        HandleScore();
        BallsLanded++;
        currBlockCounter[currBlockVal]--;
        flashTicks = MatchRules.FlashTicks;
    }

    private void HandleScore()
    {
        currRuns = blockRuns[currBlockVal];
        Course = Mix(Mix(Mix(Course, (uint)Frame), (uint)currBlockVal), (uint)currRuns);
        switch (currRuns)
        {
            case 6:
                currSixes++;
                sixesInRow++;
                foursInRow = 0;
                longestSixesInRow = Math.Max(longestSixesInRow, sixesInRow);
                break;
            case 4:
                sixesInRow = 0;
                currFours++;
                foursInRow++;
                longestFoursInRow = Math.Max(longestFoursInRow, foursInRow);
                break;
            default:
                sixesInRow = 0;
                foursInRow = 0;
                if (currRuns == 0) totalWickets++;
                break;
        }
        totalRuns += currRuns * puMF;
        puMF = 1;

        if (EndRules.IsBonus(totalRuns, hitsAdded))
        {
            // In Classic the bonus brings a new run set: the blocks go on at the same column of it.
            if (Mode == GameMode.Classic) currSetNo = random.Range(1, MatchRules.RunSets);
            hitsAdded = true;
            Bonuses++;
            SetBlockCounter(MatchRules.BonusHits);
        }
        if (EndRules.RearmsBonus(totalRuns)) hitsAdded = false;

        currBalls++;
        if (tempMode == 3 && currBalls >= 6)
        {
            currBalls = 0;
            currOvers++;
        }
        // A ball in flight when the match ended still counts; the match does not end again, but a
        // Classic score it takes past 19 (or not) is praised (or not) on the card.
        if (!IsOver) CheckModes();
        else if (Mode == GameMode.Classic) DrawClosingLine(IsPraised);
    }

    private void SetBlockCounter(int val)
    {
        for (int k = 1; k <= MatchRules.Blocks; k++) currBlockCounter[k] += val;
    }

    /// <summary>Runs the end rule of the mode while the match is not over.</summary>
    private void CheckModes()
    {
        if (IsOver) return;
        switch (Mode)
        {
            case GameMode.Classic: CheckClassic(); break;
            case GameMode.Challenges: CheckChallenges(); break;
            case GameMode.WorldCup: CheckTournament(); break;
        }
    }

    private bool IsPraised => totalRuns > MatchRules.PraisedAbove;

    private void CheckClassic()
    {
        if (EndRules.CheckClassic(currTimer > 0, currRuns) == MatchOutcome.GoesOn) return;
        DrawClosingLine(IsPraised);
        ShowGameOverScreen();
    }

    private void CheckChallenges()
    {
        var outcome = EndRules.CheckChallenges(Challenge, currTimer > 0, currRuns, totalRuns, currSixes, currFours, sixesInRow, foursInRow, currBalls);
        if (outcome == MatchOutcome.GoesOn) return;
        challengeWon = outcome == MatchOutcome.Won;
        DrawClosingLine(challengeWon);
        ShowGameOverScreen();
    }

    private void CheckTournament()
    {
        var outcome = EndRules.CheckTournament(totalRuns, oppRuns, totalWickets, currOvers, currBalls);
        if (outcome == MatchOutcome.GoesOn) return;
        isWon = outcome == MatchOutcome.Won;
        DrawClosingLine(isWon);
        ShowGameOverScreen();
    }

    /// <summary>A praising or an encouraging closing line; one already drawn of that kind stays.</summary>
    private void DrawClosingLine(bool praised)
    {
        if (ClosingLine >= 0 && (ClosingLine <= MatchRules.LastPraisingLine) == praised) return;
        ClosingLine = praised ? random.Range(0, MatchRules.LastPraisingLine) : random.Range(MatchRules.LastPraisingLine + 1, MatchRules.LastClosingLine);
    }

    /// <summary>The match is over: the result is up now and settles <see cref="MatchRules.ResultTicks"/> of time later.</summary>
    private void ShowGameOverScreen()
    {
        Phase = MatchPhases.After(Phase, MatchEvent.End);
        overFrame = Frame;
        resultWait = MatchRules.ResultTicks;
    }

    // ---- what a test arranges: never reached by a command ----

    /// <summary>The innings is played for <paramref name="challenge"/> from here on, on the clock it has.</summary>
    internal void Arrange(MatchChallenge challenge) => Challenge = challenge;

    /// <summary>Block <paramref name="n"/> shows <paramref name="value"/> now, until its next change.</summary>
    internal void ShowOnBlock(int n, int value) => blockRuns[n] = value;

    /// <summary>Block <paramref name="n"/> shows <paramref name="value"/> now and at every change from here on.</summary>
    internal void Hold(int n, int value) => blockRuns[n] = heldRuns[n] = value;

    /// <summary>The ball of the shot under way lands now, wherever it was.</summary>
    internal void LandNow()
    {
        if (!IsBallWaiting && !IsBallFlying) return;
        IsBallWaiting = IsBallFlying = false;
        shotTicks = 0;
        ShotComplete();
    }

    /// <summary>FNV-1a over the four bytes of each value.</summary>
    public static uint Mix(uint hash, uint value)
    {
        if (hash == 0) hash = 2166136261;
        for (int i = 0; i < 4; i++, value >>= 8) hash = (hash ^ (value & 0xFF)) * 16777619;
        return hash;
    }
}
