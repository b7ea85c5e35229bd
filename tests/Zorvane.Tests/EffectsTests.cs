/*
 * Checks the fade and scrolling effects by stepping a Runtime at 60 frames a second and reading
 * colours and positions after each step. Most tests build a tiny scene with one object in it; the
 * last one scrolls the real intro scene. Fade is the shared driver for sprites, and its callers
 * compare the recorded alphas with worked-out step counts, so a change of step size or start value
 * shows up as a different count.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Screens;

namespace Zorvane.Tests;

public class EffectsTests
{
    /// <summary>
    /// The alpha of 0.5 differs from the 0 or 1 where fades begin, and the three unequal colours
    /// would reveal a fade that touched more than alpha.
    /// </summary>
    private static readonly Rgba Tint = new(0.2f, 0.6f, 0.9f, 0.5f);

    /// <summary>Runs a fade on a sprite to its end; returns every alpha it set, the frame of its first step and the sprite.</summary>
    private static (List<float> Steps, int FirstStep, SpriteRenderer Sprite) Fade(int type, float value, int delay = 0, float timer = 0.05f)
    {
        using var runtime = new Runtime();
        SpriteRenderer sprite = null!;
        runtime.RegisterScene("fade", b =>
        {
            var o = b.Create("Faded");
            sprite = o.Add(new SpriteRenderer("White", 1, 1) { Color = Tint });
            o.Add(new FadeScript { FadeDelay = delay, FadeType = type, FadeValue = value, FadeTimer = timer });
        });
        runtime.LoadSceneNow("fade");
        var steps = new List<float>();
        int first = -1;
        float last = sprite.Color.A;
        // Thirty seconds is far longer than the slowest fade here, so a fade that failed to stop
        // would add extra steps.
        for (int frame = 1; frame <= 60 * 30; frame++)
        {
            runtime.Step(1 / 60f);
            // Only changes are recorded; a step that wrote the same alpha again would go unseen.
            if (sprite.Color.A == last) continue;
            last = sprite.Color.A;
            steps.Add(last);
            if (first < 0) first = frame;
        }
        return (steps, first, sprite);
    }

    /// <summary>
    /// Type 1 counts up from 0 and type -1 down from 1, whatever the tint's alpha. The step that
    /// reaches the value is not clamped: 0.5 / 0.015 is 33.3, so 34 steps end at 0.51, and 67 steps
    /// end at 1.005. A value already passed still costs one step. Type 2 doubles the step to 0.03
    /// and ends after one, short of its value.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 67, 1.005f)]
    [InlineData(-1, 0f, 67, -0.005f)]
    [InlineData(1, 0.5f, 34, 0.51f)]
    [InlineData(1, 0f, 1, 0.015f)]
    [InlineData(1, -3f, 1, 0.015f)]
    [InlineData(-1, 1f, 1, 0.985f)]
    [InlineData(2, 1f, 1, 0.03f)]
    public void A_fade_moves_in_steps_of_0_015_and_stops_on_the_first_step_that_reaches_its_value(int type, float value, int steps, float final)
    {
        var (seen, _, sprite) = Fade(type, value);
        Assert.Equal(steps, seen.Count);
        Assert.Equal(final, sprite.Color.A, 3);
        Assert.Equal((Tint.R, Tint.G, Tint.B), (sprite.Color.R, sprite.Color.G, sprite.Color.B));
    }

    [Fact]
    public void Fade_type_0_starts_at_1_and_makes_one_step_that_leaves_it_there()
    {
        var (seen, _, sprite) = Fade(0, 0.5f);
        // Its only step writes alpha 1 over the tint's 0.5, and nothing after.
        Assert.Equal([1f], seen);
        Assert.Equal(1f, sprite.Color.A);
    }

    [Fact]
    public void The_delay_and_the_step_time_are_scaled_seconds()
    {
        // 0.1 / 0.015 is 6.7, hence 7 steps. The step time also runs before the first step, so
        // that step falls at 2 + 0.5 seconds, about frame 150.
        var (seen, first, _) = Fade(1, 0.1f, delay: 2, timer: 0.5f);
        Assert.Equal(7, seen.Count);
        Assert.InRange(first, 60 * 2.5f - 1, 60 * 2.5f + 2);
    }

    [Fact]
    public void A_caption_without_a_sprite_fades_its_text()
    {
        using var runtime = new Runtime();
        TextLabel label = null!;
        runtime.RegisterScene("fade", b =>
        {
            var o = b.Create("Caption");
            label = o.Add(new TextLabel("tap", 1) { Color = new Rgba(1, 1, 1, 0) });
            o.Add(new FadeScript { FadeType = 1, FadeValue = 1, FadeTimer = 0.01f });
        });
        runtime.LoadSceneNow("fade");
        // Two seconds cover the 67 steps even at one step a frame, since the 0.01 timer is shorter
        // than a frame.
        for (int i = 0; i < 120; i++) runtime.Step(1 / 60f);
        Assert.Equal(1.005f, label.Color.A, 3);
    }

    [Fact]
    public void A_strip_piece_slides_a_fixed_step_a_frame_and_jumps_back_on_the_frame_it_is_at_its_limit()
    {
        using var runtime = new Runtime();
        SceneObject piece = null!;
        runtime.RegisterScene("strip", b =>
        {
            piece = b.Create("Piece", 1f, 0.5f, 1.5f);
            piece.Add(new ScrollingBG { Speed = 20, LimitPos = 0.5f, SpawnPos = 3f });
        });
        runtime.LoadSceneNow("strip");
        var xs = new List<float>();
        runtime.Time.TimeScale = 0;   // per frame: it goes on while the game is paused
        for (int i = 0; i < 7; i++)
        {
            runtime.Step(1 / 60f);
            // Rounding removes the float drift of repeated subtraction, so the positions can be
            // compared exactly.
            xs.Add(MathF.Round(piece.LocalPosition.X, 4));
        }
        // 20 × 0.005 = 0.1 a frame; at exactly 0.5 it is put at 3 instead of moving.
        Assert.Equal([0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 3f, 2.9f], xs);
        Assert.Equal(new Vector3(2.9f, 0.5f, 1.5f), piece.LocalPosition, new Vector3Comparer());
    }

    [Fact]
    public void The_intro_strip_joins_without_a_gap_as_it_scrolls()
    {
        using var h = new Harness(scene: Zorvane.Game.Scenes.SceneNames.Intro);
        float width = Zorvane.Game.Scenes.IntroScene.StripWidth;
        for (int i = 0; i < 60 * 40; i++)
        {
            h.Frames(1);
            // Checked on each of 2,400 frames, because a gap would show only around the moment a
            // piece jumps back.
            float a = h.Obj("Strip_1").Position.X, b = h.Obj("Strip_2").Position.X;
            // The two pieces stay a width apart (give or take one step) and together cover the screen.
            Assert.InRange(MathF.Abs(a - b), width - 0.011f, width + 0.011f);
            Assert.True(MathF.Min(a, b) - width / 2 <= -Zorvane.Engine.Runtime.HalfWidth + 0.011f);
            Assert.True(MathF.Max(a, b) + width / 2 >= Zorvane.Engine.Runtime.HalfWidth - 0.011f);
        }
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that are nearly equal must not get different hashes, and a constant is the
        /// simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
