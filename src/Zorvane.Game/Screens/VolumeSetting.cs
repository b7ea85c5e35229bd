using Zorvane.Engine;
using Zorvane.Game.Services;

namespace Zorvane.Game.Screens;

/// <summary>Keeps a sound player's volume at its own level times the player's music or effects volume.</summary>
public sealed class VolumeSetting : Script
{
    public bool IsMusic;

    private AudioSource source = null!;
    private PlayerSettings settings = null!;
    private float level;

    protected override void Awake()
    {
        source = Owner.Require<AudioSource>();
        level = source.Volume;
        settings = PlayerSettings.Of(Runtime);
        Follow();
    }

    protected override void Update() => Follow();

    private void Follow() => source.Volume = level * (IsMusic ? settings.MusicVolume : settings.EffectsVolume) / 100f;
}
