using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

/// <summary>"reduce flashing and motion": measured on the frames the game draws.</summary>
public class CalmEffectsTests
{
    /// <summary>A change of a part's mean relative luminance (0 to 1) that counts toward a flash; the window is in 8 × 6 parts.</summary>
    private const double Swing = 0.1;

    /// <summary>
    /// The most flashes any part of the window makes in any second of <paramref name="frames"/>: a
    /// swing is a rise or fall of a part's mean luminance by <see cref="Swing"/> or more from its
    /// last extreme, and a flash a pair of opposing swings.
    /// </summary>
    private static int MostFlashesInASecond(List<double[]> frames)
    {
        int most = 0, second = (int)Math.Round(1 / GameSession.FixedStep);
        for (int part = 0; part < frames[0].Length; part++)
        {
            var swings = new List<int>();
            double high = frames[0][part], low = high;
            int direction = 0;
            for (int f = 1; f < frames.Count; f++)
            {
                double l = frames[f][part];
                if (direction >= 0) high = Math.Max(high, l);
                if (direction <= 0) low = Math.Min(low, l);
                if (direction >= 0 && high - l >= Swing) (direction, low) = (-1, l);
                else if (direction <= 0 && l - low >= Swing) (direction, high) = (1, l);
                else continue;
                swings.Add(f);
            }
            for (int i = 0; i < swings.Count; i++)
                most = Math.Max(most, swings.Skip(i).TakeWhile(t => t - swings[i] < second).Count() / 2);
        }
        return most;
    }

    /// <summary>Sixes as fast as the board takes them, each frame drawn and measured.</summary>
    private static int FlashesOfSixes(bool reduce)
    {
        using var h = new Harness(mode: 1, prepare: dir => File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), $"{{\"reduce_motion\": {(reduce ? "true" : "false")}}}"));
        h.StartMatch();
        h.Seconds(2);
        var frames = new List<double[]>();
        for (int f = 0; f < 240; f++)
        {
            h.Game.currBlockCounter[1] = 9;
            h.ShowOnBlock(1, 6);
            if (!h.Game.isShotPlayed)
            {
                h.Runtime.Input.KeyDown("D1");
                h.Runtime.Input.KeyUp("D1");
            }
            h.Frames(1);
            frames.Add(ScreenLayout.PartLuminance(h.Runtime, 8, 6));
        }
        Assert.True(h.Game.currSixes >= 3, $"only {h.Game.currSixes} sixes were hit");
        return MostFlashesInASecond(frames);
    }

    [Fact]
    public void Sixes_under_reduce_flashing_make_at_most_three_flashes_a_second_and_more_without_it()
    {
        int calm = FlashesOfSixes(reduce: true), plain = FlashesOfSixes(reduce: false);
        Assert.True(calm <= 3, $"{calm} flashes in a second with reduce flashing and motion on");
        Assert.True(plain > calm, $"{plain} flashes in a second without it, {calm} with it");
    }
}
