using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Game.Screens;

/// <summary>The sound-effect player on "AudioManager": one audio source, so a new effect cuts off the last.</summary>
public sealed class AudioManager : GameScript
{
    public string PlayShot = "PlayShot";
    public string PopUpTone = "PopUpTone";
    public string PUSound = "PUSound";
    public string BtnSound = "BtnSound";
    public string BlockHit = "BlockHit";
    public string TavrinTavrin = "TavrinTavrin";

    private AudioSource source = null!;

    protected override void Awake() => source = Owner.Require<AudioSource>();

    public void PlayClip(string clipName)
    {
        Log.Debug($"Inside PlayClip");
        string? clip = clipName switch
        {
            "PlayShot" => PlayShot,
            "PopUpTone" => PopUpTone,
            "PUSound" => PUSound,
            "BlockHit" => BlockHit,
            "TavrinTavrin" => TavrinTavrin,
            _ => null,
        };
        // An unknown name keeps the clip already on the source and plays that.
        if (clip is not null) source.Clip = clip;
        Play();
    }

    private void Play()
    {
        if (source.Clip is { } clip) SoundCaptions.Of(Runtime)?.Heard(clip);
        if (GameConstants.IsSoundEnabled) source.Play();
    }

    public void PlayBtnSound()
    {
        source.Clip = BtnSound;
        Play();
    }
}
