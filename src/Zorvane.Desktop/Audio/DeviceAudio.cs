using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Zorvane.Engine;
using Zorvane.Game.Art;

namespace Zorvane.Desktop.Audio;

/// <summary>
/// Sound through MonoGame's audio device: one playing instance per audio source, every clip of the
/// catalogue synthesized by <see cref="SoundArt"/> before the game needs it, off the main thread,
/// so no frame waits for a sound. A machine without a usable audio device is normal, so the first
/// failure is logged once and from then on the game runs silent.
/// </summary>
public sealed class DeviceAudio : IAudioOutput, IDisposable
{
    private readonly Log log;
    private readonly Dictionary<string, SoundEffect> effects = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknownClips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, (string Clip, SoundEffectInstance Instance)> playing = new();
    private readonly List<AudioSource> finished = new();
    private bool silent;

    private DeviceAudio(Log log) => this.log = log;

    /// <summary>
    /// Opens the device and makes every clip into a sound, on worker threads. The task's result is
    /// null when the machine has no working audio; then the game stays silent.
    /// </summary>
    public static Task<DeviceAudio?> Open(Log log) => Task.Run(() =>
    {
        QuietAlsa();
        var audio = new DeviceAudio(log);
        // Making one tiny effect starts the audio system, so a missing device shows now, not mid-game.
        audio.Guard(() => new SoundEffect(new byte[2], SoundArt.SampleRate, AudioChannels.Mono).Dispose());
        if (audio.silent) return null;
        var samples = new short[ArtCatalog.Clips.Length][];
        Parallel.For(0, samples.Length, i => samples[i] = SoundArt.Synthesize(ArtCatalog.Clips[i].Name)!);
        // The device gets the sounds from one thread; only the synthesis is spread out.
        for (int i = 0; i < samples.Length && !audio.silent; i++)
        {
            var bytes = new byte[samples[i].Length * 2];
            Buffer.BlockCopy(samples[i], 0, bytes, 0, bytes.Length);
            string clip = ArtCatalog.Clips[i].Name;
            audio.Guard(() => audio.effects[clip] = new SoundEffect(bytes, SoundArt.SampleRate, AudioChannels.Mono));
        }
        if (!audio.silent) return audio;
        audio.Dispose();
        return null;
    });

    /// <summary>Puts the device under the runtime, on the main thread; sources already playing carry on through it.</summary>
    public void Attach(Runtime runtime)
    {
        runtime.Audio = this;
        foreach (var o in runtime.Objects)
            if (o.Get<AudioSource>() is { IsPlaying: true, IsPaused: false } source) Play(source);
    }

    /// <summary>
    /// While OpenAL looks for a device, ALSA prints each failure of its configuration to the
    /// terminal, eight lines on a machine with no sound card. The game says it once, in its log,
    /// so ALSA's own report goes to a handler that drops it.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // Should ALSA refuse the handler, its lines reach the terminal as before; nothing else changes.
            _ = SetAlsaErrorHandler(Marshal.GetFunctionPointerForDelegate(DropAlsaError));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA, so nothing of it to quieten; OpenAL finds another way out or the game runs silent.
        }
    }

    /// <summary>ALSA's error handler: (file, line, function, error, format, ...); the varargs are never read.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AlsaErrorHandler(nint file, int line, nint function, int error, nint format);

    // Held for the life of the process: ALSA keeps the pointer.
    private static readonly AlsaErrorHandler DropAlsaError = (_, _, _, _, _) => { };

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(nint handler);

    public void Play(AudioSource source)
    {
        if (silent || source.Clip is not { } clip) return;
        try
        {
            if (playing.TryGetValue(source, out var current) && current.Clip != clip)
            {
                current.Instance.Dispose();
                playing.Remove(source);
            }
            if (!playing.TryGetValue(source, out current))
            {
                if (!effects.TryGetValue(clip, out var effect))
                {
                    if (unknownClips.Add(clip)) log.Warn($"audio: no sound is made for the clip \"{clip}\"");
                    return;
                }
                current = (clip, effect.CreateInstance());
                playing[source] = current;
            }
            var instance = current.Instance;
            instance.Stop();
            instance.IsLooped = source.Loop;
            instance.Volume = Math.Clamp(source.Volume, 0f, 1f);
            instance.Play();
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
        }
    }

    public void Pause(AudioSource source)
    {
        if (Instance(source) is { } i) Guard(i.Pause);
    }

    public void Resume(AudioSource source)
    {
        if (Instance(source) is { } i) Guard(i.Resume);
    }

    public void Stop(AudioSource source)
    {
        if (Instance(source) is { } i) Guard(i.Stop);
    }

    /// <summary>
    /// Once a frame: follows volume changes, reports clips that have played out, and silences
    /// the sources of objects that are gone.
    /// </summary>
    public void Update()
    {
        if (silent) return;
        try
        {
            foreach (var (source, (_, instance)) in playing)
            {
                if (source.Owner.IsDestroyed)
                {
                    instance.Dispose();
                    finished.Add(source);
                    continue;
                }
                instance.Volume = Math.Clamp(source.Volume, 0f, 1f);
                if (!source.Loop && source.IsPlaying && !source.IsPaused && instance.State == SoundState.Stopped)
                    source.MarkEnded();
            }
            foreach (var gone in finished) playing.Remove(gone);
            finished.Clear();
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
        }
    }

    private SoundEffectInstance? Instance(AudioSource source) => !silent && playing.TryGetValue(source, out var current) ? current.Instance : null;

    // Any failure of the audio system (no device, a missing OpenAL library, a lost context)
    // turns sound off for the rest of the run instead of ending it.
    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
        }
    }

    private static bool IsAudioFailure(Exception e) => e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException
        or DllNotFoundException or TypeInitializationException or EntryPointNotFoundException;

    private void GoSilent(Exception e)
    {
        silent = true;
        // OpenAL's own text sends the reader to ALSA's console lines, which are not shown.
        string why = e is NoAudioHardwareException ? "no sound device could be opened" : $"{e.GetType().Name}: {FirstLine(e.Message)}";
        log.Warn($"audio: {why}; the game runs silent");
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();

    public void Dispose()
    {
        foreach (var (_, instance) in playing.Values) instance.Dispose();
        playing.Clear();
        foreach (var e in effects.Values) e.Dispose();
        effects.Clear();
    }
}
