/*
 * Checks that world position, scale, visibility and the held state follow changes made higher in
 * the object tree. The first two tests use the three-level chain from Tree, changing an ancestor
 * and reading the descendants again without running a frame. The last builds a small scene
 * instead, because a press needs input and frames to reach the button. Values are read before each
 * change so that a stale kept value would be caught.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Tests;

/// <summary>
/// What an object's place in the tree adds up to is kept between reads; every change above it
/// (a move, a scale, a switch, a press) must still reach it, however deep and whenever it is read.
/// </summary>
public class HierarchyTests
{
    /// <summary>
    /// Adds nothing to PushButton but one size for both sides; the test needs only something that
    /// can be held.
    /// </summary>
    private sealed class Press(float size) : PushButton(size, size);

    /// <summary>
    /// With all scales at one, world positions are plain sums: the middle is at (2, 2, 0.5) and the
    /// leaf at (1+1+0, 2+0+1, 0+0.5+0.5) = (2, 3, 1).
    /// </summary>
    private static (Runtime Runtime, SceneObject Root, SceneObject Middle, SceneObject Leaf) Tree()
    {
        var runtime = new Runtime();
        var root = runtime.CreateObject("Root");
        var middle = runtime.CreateObject("Middle", root);
        var leaf = runtime.CreateObject("Leaf", middle);
        root.LocalPosition = new Vector3(1, 2, 0);
        middle.LocalPosition = new Vector3(1, 0, 0.5f);
        leaf.LocalPosition = new Vector3(0, 1, 0.5f);
        return (runtime, root, middle, leaf);
    }

    /// <summary>
    /// Each row holds a change and the leaf's expected world position and scale. A parent's scale
    /// stretches the offsets below it: with the root at (2, 3, 1), x is 1 + 2·1 = 3 and y is 2 +
    /// 3·(0+1) = 5. The third row changes two levels with no read between them.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, SceneObject, SceneObject>, Vector3, Vector3> Changes() => new()
    {
        { "the root moves", (r, _, _) => r.LocalPosition = new Vector3(-3, 0, 0), new Vector3(-2, 1, 1), Vector3.One },
        { "the root scales", (r, _, _) => r.LocalScale = new Vector3(2, 3, 1), new Vector3(3, 5, 1), new Vector3(2, 3, 1) },
        { "the middle scales, then the root moves", (r, m, _) => { m.LocalScale = new Vector3(2, 2, 1); r.LocalPosition = Vector3.Zero; }, new Vector3(1, 2, 1), new Vector3(2, 2, 1) },
        { "the middle is placed in the world", (_, m, _) => m.Position = new Vector3(10, 10, 1), new Vector3(10, 11, 1.5f), Vector3.One },
        { "the leaf moves itself", (_, _, l) => l.Translate(new Vector3(1, 1, 0)), new Vector3(3, 4, 1), Vector3.One },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_above_an_object_reaches_its_world_position_and_scale(string change, Action<SceneObject, SceneObject, SceneObject> apply, Vector3 position, Vector3 scale)
    {
        var (_, root, middle, leaf) = Tree();
        // Read once first, so what is checked is a kept value brought up to date, not a first computation.
        Assert.Equal(new Vector3(2, 3, 1), leaf.Position);
        // The middle is read too, so a leaf recomputed from a stale middle would also show.
        Assert.Equal(new Vector3(2, 2, 0.5f), middle.Position);

        apply(root, middle, leaf);

        // Exact comparison works because the numbers are whole or halves, which floats hold
        // without rounding.
        Assert.True(position == leaf.Position, $"{change}: the leaf is at {leaf.Position}, not {position}");
        Assert.True(scale == leaf.WorldScale, $"{change}: the leaf's scale is {leaf.WorldScale}, not {scale}");
    }

    [Fact]
    public void Switching_a_parent_off_or_pushing_it_past_the_far_plane_hides_what_it_holds_until_it_comes_back()
    {
        var (_, root, middle, leaf) = Tree();
        Assert.True(leaf.ActiveInHierarchy && InputRouter.InView(leaf));

        middle.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(InputRouter.InView(leaf));
        middle.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        // Depth and the switch are separate: past the far plane an object stays active but is out
        // of view, and its children go with it.
        root.LocalPosition = new Vector3(0, 0, Runtime.FarPlaneZ);
        Assert.True(leaf.ActiveInHierarchy, "far away is not switched off");
        Assert.False(InputRouter.InView(leaf));
        Assert.False(InputRouter.InView(middle));
        root.LocalPosition = Vector3.Zero;
        Assert.True(InputRouter.InView(leaf));
    }

    [Fact]
    public void Whatever_sits_on_a_held_button_is_held_while_the_finger_stays_on_it()
    {
        var runtime = new Runtime();
        runtime.RegisterScene("s", b =>
        {
            var button = b.Create("Btn", 0, 0, 0);
            button.Add(new Press(2));
            b.Create("Icon", 0, 0, -0.1f, button);
            // A root object away from the button, to show that a press does not mark unrelated
            // objects as held.
            b.Create("Elsewhere", 5, 0, 0);
        });
        runtime.LoadSceneNow("s");
        var icon = runtime.Require("Icon");
        // Read before the touch, so the press has to update a value already kept as false.
        Assert.False(icon.HeldInHierarchy);

        runtime.Input.TouchDown(0, Vector2.Zero);
        runtime.Step(1 / 60f);
        Assert.True(icon.HeldInHierarchy);
        Assert.True(runtime.Require("Btn").HeldInHierarchy);
        Assert.False(runtime.Require("Elsewhere").HeldInHierarchy);

        runtime.Input.TouchMove(0, new Vector2(4, 0)); // slid off
        runtime.Step(1 / 60f);
        Assert.False(icon.HeldInHierarchy);
        // The finger comes back and lifts before the next frame, so the button must end released
        // rather than held again.
        runtime.Input.TouchMove(0, Vector2.Zero);
        runtime.Input.TouchUp(0, Vector2.Zero);
        runtime.Step(1 / 60f);
        Assert.False(icon.HeldInHierarchy);
    }
}
