/*
 * Tests the engine's extension points with components defined here: a ticking Spinner, a touchable
 * Pad and a scripted Listener. World builds one scene in which Panel holds one of each and a
 * second pad, Behind, lies outside the panel. The tests step that scene with Seconds and read the
 * counters and call lists the components keep, to check ticking, sequence handles, destruction and
 * unanswered messages.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Scenes;

namespace Zorvane.Tests;

/// <summary>Components that join the frame and touches by interface, sequence handles, destroying one object.</summary>
public class EngineExtensionTests
{
    /// <summary>A component kind the engine has never heard of: it only says what it needs.</summary>
    private sealed class Spinner : Component, IUpdatable
    {
        public float Turned;
        public int Removed;
        public void Tick(float deltaTime) => Turned += deltaTime;
        /// <summary>
        /// A counter and not a flag, so that being told twice also fails a test.
        /// </summary>
        protected internal override void OnRemovedFromObject() => Removed++;
    }

    private sealed class Pad(float size) : PushButton(size, size)
    {
        public int Released;
        /// <summary>
        /// A release counts only when the pointer is still over the pad.
        /// </summary>
        protected internal override void OnRelease(bool over) { if (over) Released++; }
    }

    private sealed class Listener : Script
    {
        public readonly List<string> Calls = new();
        public void Ping() => Calls.Add("ping");

        /// <summary>
        /// Never ends by itself, so it runs until its handle is stopped or its object goes. The
        /// first name is added as soon as the sequence starts, before any frame.
        /// </summary>
        public IEnumerator<Wait> Count(string name)
        {
            for (int i = 0; ; i++)
            {
                Calls.Add(name + i);
                yield return Wait.ForSeconds(1);
            }
        }

        public SequenceHandle Begin(string name) => StartSequence(Count(name));
        public SequenceHandle Later(float s) => After(s, () => Calls.Add("later"));
    }

    private static Runtime World()
    {
        var runtime = new Runtime();
        runtime.RegisterScene("s", sb =>
        {
            var panel = sb.Create("Panel");
            sb.Create("Wheel", parent: panel).Add(new Spinner());
            // Sits at depth -1 over Behind at 0, at the same place and size, so a tap in the
            // centre shows which of the two takes the touch.
            sb.Create("Pad", 0, 0, -1, panel).Add(new Pad(2));
            sb.Create("Listener", parent: panel).Script(new Listener());
            sb.Create("Behind", 0, 0, 0).Add(new Pad(2));
        });
        runtime.LoadSceneNow("s");
        return runtime;
    }

    private static void Seconds(Runtime runtime, float s)
    {
        // Rounds before the cast, because 0.6 * 60 may fall just under 36 as a float and would
        // lose a frame.
        for (int i = 0; i < (int)MathF.Round(s * 60); i++) runtime.Step(1 / 60f);
    }

    [Fact]
    public void A_new_component_kind_is_ticked_in_scaled_time_and_told_when_its_scene_goes()
    {
        var runtime = World();
        var wheel = runtime.Require("Wheel").Get<Spinner>()!;
        Seconds(runtime, 1);
        runtime.Time.TimeScale = 0;
        Seconds(runtime, 1);
        Assert.Equal(1f, wheel.Turned, 3);
        // Switching off the parent is enough to stop the wheel; the next second at normal speed
        // must add nothing.
        runtime.Require("Panel").SetActive(false);
        runtime.Time.TimeScale = 1;
        Seconds(runtime, 1);
        Assert.Equal(1f, wheel.Turned, 3);

        runtime.RegisterScene("t", sb => sb.Create("Other"));
        runtime.LoadScene("t");
        // LoadScene is followed by a frame before the check. The wheel's panel is inactive by
        // then, and it must still be told once that it is removed.
        runtime.Step(1 / 60f);
        Assert.Equal(1, wheel.Removed);
    }

    [Fact]
    public void A_handle_stops_its_own_sequence_and_no_later_run_of_the_pooled_one()
    {
        var runtime = World();
        var l = runtime.Require("Listener").Get<Listener>()!;
        var a = l.Begin("a");
        var b = l.Begin("b");
        // The extra 0.05 puts the check safely past the one-second mark: a1 and b1 are in, a is
        // stopped, and only b2 follows in the next second.
        Seconds(runtime, 1.05f);
        a.Stop();
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        Seconds(runtime, 1);
        Assert.Equal(["a0", "b0", "a1", "b1", "b2"], l.Calls);

        // The stopped sequence goes back to the pool; whatever reuses it is out of the old handle's reach.
        l.Calls.Clear();
        var later = l.Later(0.5f);
        // Stopping the old handle again must do nothing, even if the delayed call now runs in the
        // pooled sequence that a once had.
        a.Stop();
        Seconds(runtime, 0.6f);
        Assert.Equal(["later"], l.Calls);
        Assert.False(later.IsRunning);
        Assert.False(default(SequenceHandle).IsRunning);
    }

    [Fact]
    public void A_destroyed_object_and_its_children_take_no_touches_messages_frames_or_sequences()
    {
        var runtime = World();
        var panel = runtime.Require("Panel");
        var wheel = runtime.Require("Wheel").Get<Spinner>()!;
        var listener = runtime.Require("Listener");
        var calls = listener.Get<Listener>()!.Calls;
        var handle = listener.Get<Listener>()!.Begin("n");
        var behind = runtime.Require("Behind").Get<Pad>()!;

        runtime.Destroy(panel);
        listener.SendMessage("Ping");
        runtime.Input.Tap(0, Vector2.Zero);
        Seconds(runtime, 2);

        // n0 was added when the sequence began, before the destruction; two more seconds must not
        // bring n1.
        Assert.Equal(["n0"], calls);
        Assert.False(handle.IsRunning);
        Assert.Equal(0f, wheel.Turned);
        Assert.Equal(1, wheel.Removed);
        // With the panel's pad gone, the tap falls through to the pad behind it.
        Assert.Equal(1, behind.Released);
        Assert.Null(runtime.Find("Panel"));
        Assert.Null(runtime.Find("Listener"));
        Assert.DoesNotContain(runtime.Objects, o => o.IsDestroyed);
        // The Ping sent to the destroyed listener is dropped without being counted as unanswered.
        Assert.Equal(0, runtime.Messages.Unanswered);
    }

    [Fact]
    public void A_message_no_script_answers_is_ignored_and_counted_by_name()
    {
        var runtime = World();
        var listener = runtime.Require("Listener");
        listener.SendMessage("Ping");
        listener.SendMessage("Pnig");
        listener.SendMessage("Pnig", 3);
        runtime.Require("Wheel").SendMessage("Ping");
        Assert.Equal(["ping"], listener.Get<Listener>()!.Calls);
        // Both Pnig calls and the wheel's Ping count, which makes 3, while the names are kept once
        // each as object and message, which makes 2.
        Assert.Equal(3, runtime.Messages.Unanswered);
        Assert.Equal(["Listener.Pnig", "Wheel.Ping"], runtime.Messages.UnansweredNames.Order(StringComparer.Ordinal));
    }
}
