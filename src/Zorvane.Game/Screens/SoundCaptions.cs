using System.Collections.Frozen;
using Zorvane.Engine;
using Zorvane.Game.Services;

namespace Zorvane.Game.Screens;

/// <summary>
/// "show sound cues": a caption at the screen's foot, for a moment, for each sound the game
/// plays, whether or not it can be heard. The sounds that tell the player something in a match
/// (a landing, a wicket, a caught power-up) have their own pictures whatever this says; the
/// captions are for the rest, and for a player who plays without hearing at all.
/// </summary>
public sealed class SoundCaptions : Script
{
    public const string Name = "Sound_Captions";
    public const float ShownSeconds = 1.5f;
    private const float ShownZ = -9f, HiddenZ = 6;

    private static readonly FrozenDictionary<string, string> Captions = new Dictionary<string, string>
    {
        ["PlayShot"] = "the bat swings",
        ["BlockHit"] = "the ball lands",
        ["PUSound"] = "a power-up is caught",
        ["PopUpTone"] = "the result's chime",
        ["TavrinTavrin"] = "the crowd calls the batsman's name",
        ["BtnSound"] = "a click",
        ["BG_Intro"] = "music: the stands' tune",
        ["BG_InGame"] = "music: the match's tune",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private SceneObject caption = null!;
    private TextLabel text = null!;
    private float left;

    /// <summary>The captions of the session on <paramref name="runtime"/>, if its persistent objects are made.</summary>
    public static SoundCaptions? Of(Runtime runtime) => runtime.Find(Name)?.Get<SoundCaptions>();

    protected override void Awake()
    {
        caption = Require(Name + "_Text");
        text = caption.Require<TextLabel>();
    }

    /// <summary>The sound <paramref name="clip"/> is played: its caption shows when the player asked for them.</summary>
    public void Heard(string clip)
    {
        if (!PlayerSettings.Of(Runtime).SoundCues || !Captions.TryGetValue(clip, out var line)) return;
        text.Set("♪ " + line);
        caption.LocalPosition = caption.LocalPosition with { Z = ShownZ };
        left = ShownSeconds;
    }

    protected override void Update()
    {
        if (left <= 0) return;
        // Real time: a caption goes on a paused screen too.
        left -= Runtime.Time.UnscaledDeltaTime;
        if (left <= 0) caption.LocalPosition = caption.LocalPosition with { Z = HiddenZ };
    }
}
