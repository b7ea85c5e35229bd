/*
 * Switches one audio source between the intro and in-game music by clip name.
 */
using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Game.Screens;

/// <summary>The music player on "BGMusic".</summary>
public sealed class BGSoundManager : GameScript
{
    public string BG_Intro = "BG_Intro";
    public string BG_InGame = "BG_InGame";

    private AudioSource source = null!;

    protected override void Awake() => source = Owner.Require<AudioSource>();

    public void PlayClip(string clipName)
    {
        Log.Debug($"Inside PlayClip");
        // Any other name leaves the source's current clip in place, and that one plays.
        if (clipName == "BG_Intro") source.Clip = BG_Intro;
        else if (clipName == "BG_InGame") source.Clip = BG_InGame;
        // Comes before the sound check, so captions hear the clip even when muted.
        if (source.Clip is { } clip) SoundCaptions.Of(Runtime)?.Heard(clip);
        if (GameConstants.IsSoundEnabled) source.Play();
    }
}
