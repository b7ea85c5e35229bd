using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Scaled and unscaled frame time. Paused means a time scale of 0 and a scaled delta of 0.</summary>
public sealed class FrameTime
{
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// The share of frames, in percent (1 to 100), in which scaled time runs at all: at 70, 70 of
    /// every 100 frames with a time scale above 0 carry their whole scaled time and the others
    /// none, spread evenly by a whole-number credit. Timed sequences and tweens then end on the
    /// same frames a count of whole frames of time would, which a fractional time scale cannot
    /// promise. A scene load sets it back to 100; setting it starts the spread afresh.
    /// </summary>
    public int Pace
    {
        get => pace;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 100);
            pace = value;
            PaceCredit = 0;
        }
    }

    private int pace = 100;

    /// <summary>Hundredths of a frame of time owed under <see cref="Pace"/>.</summary>
    internal int PaceCredit { get; set; }

    /// <summary>Whether this frame, with a time scale above 0, carries its time under <see cref="Pace"/>.</summary>
    internal bool TakePacedFrame()
    {
        if (pace == 100) return true;
        PaceCredit += pace;
        if (PaceCredit < 100) return false;
        PaceCredit -= 100;
        return true;
    }
    /// <summary>The scaled duration of the last frame, in seconds.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public double Elapsed { get; internal set; }
    public long Frame { get; internal set; }
}
