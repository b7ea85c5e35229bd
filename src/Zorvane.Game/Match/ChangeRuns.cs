using System.Collections.Immutable;
using Zorvane.Engine;

namespace Zorvane.Game.Match;

/// <summary>
/// A run block's number as the match shows it: the value the rules have on the block, pulsed at
/// each change, with when it came up and how long it stays, for a player (or the bot) timing a tap.
/// The rules decide every value; the block only shows them.
/// </summary>
public sealed class ChangeRuns : GameScript
{
    /// <summary>Sprite names by run value; the last character of each is the value.</summary>
    public static readonly ImmutableArray<string> RunSprites = ["Txt_0", "Txt_1", "Txt_2", "Txt_3", "Txt_4", "Txt_5", "Txt_6"];

    /// <summary>The tween event on the block's number that marks each change of value.</summary>
    public const string PulseEvent = "Pulse";

    /// <summary>The value the block shows now, the one a ball landing on it scores; the scene opens on 1.</summary>
    public int currRuns { get; private set; } = 1;

    /// <summary>Seconds each value stays up: 1, or 12 while a freeze holds the board.</summary>
    public int delayTimer { get; private set; } = 1;

    /// <summary>The value the block shows next.</summary>
    public int NextValue { get; private set; }

    private SpriteRenderer sprite = null!;

    /// <summary>When the value on show appeared (scaled seconds), for anyone timing a shot.</summary>
    public double LastChange { get; private set; }

    /// <summary>How long the value on show stays up: the hold its wait began with.</summary>
    public int CurrentHold { get; private set; } = 1;

    protected override void Awake()
    {
        sprite = Owner.Require<SpriteRenderer>();
        sprite.SpriteName = RunSprites[currRuns];
    }

    public void HandleChanging(bool show) => sprite.Enabled = show;

    /// <summary>The rules changed the block's value: it comes up with a short pulse, so the moment can be seen.</summary>
    public void Change(int value, int hold)
    {
        Show(value);
        Runtime.Tweens.Play(Owner, PulseEvent);
        LastChange = Time.Elapsed;
        CurrentHold = hold;
    }

    /// <summary>What follows on the block: the next value and the hold it will come up with.</summary>
    public void Follow(int next, int seconds)
    {
        NextValue = next;
        delayTimer = seconds;
    }

    /// <summary>Puts <paramref name="value"/> on the block: its number and the sprite that draws it.</summary>
    public void Show(int value)
    {
        currRuns = value;
        sprite.SpriteName = RunSprites[value];
    }
}
