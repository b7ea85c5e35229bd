using System.Collections.Immutable;
using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Game.Match;

/// <summary>
/// A run block's number: shows the values of its row of the run set in force, one every
/// <see cref="delayTimer"/> seconds, round and round, for as long as the scene is open.
/// </summary>
public sealed class ChangeRuns : GameScript
{
    /// <summary>Sprite names by run value; the last character of each is the value.</summary>
    public static readonly ImmutableArray<string> RunSprites = ["Txt_0", "Txt_1", "Txt_2", "Txt_3", "Txt_4", "Txt_5", "Txt_6"];

    /// <summary>The tween event on the block's number that marks each change of value.</summary>
    public const string PulseEvent = "Pulse";

    public int myNo;
    public int[,] currSet = new int[4, 5];
    public int colCounter;
    public int delayTimer = 1;

    /// <summary>The value the block shows now, which a shot landing on it scores; the scene opens on 1.</summary>
    public int currRuns { get; private set; } = 1;

    private SpriteRenderer sprite = null!;

    /// <summary>When the value on show appeared (scaled seconds), for anyone timing a shot.</summary>
    public double LastChange { get; private set; }

    /// <summary>How long the value on show stays up: the delay its wait began with.</summary>
    public int CurrentHold { get; private set; } = 1;

    /// <summary>The value the block shows next.</summary>
    public int NextValue => currSet[myNo, colCounter >= 5 ? 0 : colCounter];

    protected override void Awake()
    {
        sprite = Owner.Require<SpriteRenderer>();
        sprite.SpriteName = RunSprites[currRuns];
    }

    protected override void Start()
    {
        SetRunSet();
        StartSequence(Cycle());
    }

    public void SetRunSet()
    {
        if (GameConstants.RunSet(GameConstants.currSetNo) is { } set) currSet = set;
    }

    public void HandleChanging(bool show)
    {
        Log.Debug($"This is Called");
        sprite.Enabled = show;
    }

    public void ApplyDelay(int seconds) => delayTimer = seconds;

    /// <summary>Puts <paramref name="value"/> on the block: its number and the sprite that draws it.</summary>
    public void Show(int value)
    {
        currRuns = value;
        sprite.SpriteName = RunSprites[value];
    }

    // One long-lived loop rather than a new sequence per value: the same steps, without an allocation every second.
    private IEnumerator<Wait> Cycle()
    {
        while (true)
        {
            if (colCounter >= 5) colCounter = 0;
            yield return Wait.ForSeconds(delayTimer);
            Show(currSet[myNo, colCounter]);
            // A short pulse marks the change, so the moment a value comes up can be seen.
            Runtime.Tweens.Play(Owner, PulseEvent);
            LastChange = Time.Elapsed;
            CurrentHold = delayTimer;
            colCounter++;
        }
    }
}
