/*
 * Draws the batsman from simple filled shapes, posed by a small set of joint positions. A Pose
 * gives the head, hands, bat tip, knees, feet and elbows, while Draw works out the hip, neck and
 * shoulders, so a new pose needs no new drawing code. Draw paints from the far side of the body to
 * the near side, and later shapes cover earlier ones, so the order of its calls is the depth
 * order. The body parts are mostly filled twice: first grown in the outline colour, then at true
 * size, which leaves a dark rim.
 */
using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Art.SpriteArt;

namespace Zorvane.Game.Art;

/// <summary>The batsman, side on and facing right, in three poses of one shot.</summary>
internal static class Batsman
{
    /// <summary>Where the joints and the bat are in one pose, in pixels of the 256×384 sprite.</summary>
    public sealed record Pose(Vector2 Head, Vector2 Hands, Vector2 BatTip,
        Vector2 FrontKnee, Vector2 FrontFoot, Vector2 BackKnee, Vector2 BackFoot,
        Vector2 FrontElbow, Vector2 BackElbow);

    /// <summary>
    /// Y grows downwards: the head is at 96 and the feet at 352. The bat tip at 360 lies just below
    /// the feet, so the bat rests on the ground.
    /// </summary>
    public static readonly Pose Stance = new(
        Head: new(150, 96), Hands: new(160, 228), BatTip: new(184, 360),
        FrontKnee: new(160, 292), FrontFoot: new(168, 352), BackKnee: new(104, 292), BackFoot: new(100, 352),
        FrontElbow: new(168, 188), BackElbow: new(140, 192));

    /// <summary>
    /// The hands rise from y 228 to 128 and the tip goes up and behind him to (58, 16). The blade
    /// is 12 wide on either side plus a 2 pixel outline, so a tip much nearer the edge would be cut
    /// off.
    /// </summary>
    public static readonly Pose BackLift = new(
        Head: new(146, 98), Hands: new(112, 128), BatTip: new(58, 16),
        FrontKnee: new(172, 286), FrontFoot: new(190, 350), BackKnee: new(106, 292), BackFoot: new(98, 352),
        FrontElbow: new(140, 166), BackElbow: new(104, 160));

    /// <summary>
    /// The tip ends in front of him at x 238; blade and outline add up to 14 more, which stays
    /// inside the width of 256.
    /// </summary>
    public static readonly Pose FollowThrough = new(
        Head: new(156, 100), Hands: new(186, 112), BatTip: new(238, 18),
        FrontKnee: new(186, 284), FrontFoot: new(198, 352), BackKnee: new(98, 290), BackFoot: new(76, 348),
        FrontElbow: new(180, 152), BackElbow: new(164, 160));

    private static readonly Rgba Shirt = C(0x2F6FE4), ShirtDark = C(0x1B4BB0), Trousers = C(0x1A3583), TrousersDark = C(0x10225A);
    private static readonly Rgba Outline = C(0x0D1530), Skin = C(0xC68A5C), Helmet = C(0x17296A);

    /// <summary>
    /// Expects a canvas that uses the 256×384 pixel coordinates of the poses. Both arms end at the
    /// same Hands point, so the two hands always share one grip.
    /// </summary>
    public static void Draw(Canvas c, Pose pose)
    {
        // The hip is the same in the three poses, so the body turns about a fixed point and does
        // not jump when the sprites are swapped.
        Vector2 hip = new(128, 228), frontHip = hip + new Vector2(12, 0), backHip = hip + new Vector2(-14, 0);
        // Three tenths of the way from head to hip: in Stance, (150, 96) and (128, 228) give
        // (143.4, 135.6). The shoulders hang off this point, so moving the head moves them too.
        Vector2 neck = Vector2.Lerp(pose.Head, hip, 0.3f);
        Vector2 frontShoulder = neck + new Vector2(10, 8), backShoulder = neck + new Vector2(-12, 6);

        // The ground shadow goes down first so that the boots and bat cover it.
        c.Fill(Shape.Ellipse(134, 364, 86, 10), C(0x000000, 0.35f), softness: 10);

        // Back arm and leg first: the far side of the body is drawn behind it, a shade darker.
        Limb(c, backShoulder, pose.BackElbow, pose.Hands, 9, ShirtDark);
        Leg(c, backHip, pose.BackKnee, pose.BackFoot, TrousersDark, far: true);
        // Drawn between the far leg and the torso, so the body, the near arm and the glove can
        // overlap the bat.
        Bat(c, pose.Hands, pose.BatTip);

        // A spine and two strokes that cross from each shoulder to the opposite hip, joined into
        // one shape so that no outline shows where they overlap.
        var torso = Shape.Union(Shape.Stroke(24, neck, hip), Shape.Stroke(20, frontShoulder, backHip), Shape.Stroke(20, backShoulder, frontHip));
        c.Fill(torso.Grow(2), Outline);
        c.Fill(torso, Paint.Horizontal(hip.X - 34, hip.X + 34, ShirtDark, Shirt, C(0x5A92F2)));
        c.Fill(Shape.Stroke(3, neck + new Vector2(-4, 20), hip + new Vector2(-4, -6)), C(0xFFFFFF, 0.35f));
        Leg(c, frontHip, pose.FrontKnee, pose.FrontFoot, Trousers, far: false);
        Head(c, pose.Head);
        Limb(c, frontShoulder, pose.FrontElbow, pose.Hands, 10, Shirt);
        // Last, to cover the ends of both arms and the part of the handle being held.
        Glove(c, pose.Hands);
    }

    private static void Limb(Canvas c, Vector2 a, Vector2 joint, Vector2 b, float half, Rgba colour)
    {
        var arm = Shape.Stroke(half, a, joint, b);
        c.Fill(arm.Grow(2), Outline);
        c.Fill(arm, colour);
        // Bare forearm: skin starts 45% of the way from elbow to hand and is three quarters of the
        // arm's width, so the sleeve colour stays visible along its edges.
        c.Fill(Shape.Stroke(half * 0.75f, Vector2.Lerp(joint, b, 0.45f), b), Skin);
    }

    /// <summary>
    /// The far flag only dulls the pad's highlight; the darker trousers of the far leg come in
    /// through the colour argument.
    /// </summary>
    private static void Leg(Canvas c, Vector2 hip, Vector2 knee, Vector2 foot, Rgba trousers, bool far)
    {
        var thigh = Shape.Stroke(14, hip, knee);
        c.Fill(thigh.Grow(2), Outline);
        c.Fill(thigh, trousers);
        // The pad: a long white guard from above the knee to the boot, with its ridges.
        var top = Vector2.Lerp(hip, knee, 0.55f);
        // Stops 8 pixels above the foot point, where the boot, drawn later, covers its end.
        var pad = Shape.Stroke(15, top, knee, foot - new Vector2(0, 8));
        c.Fill(pad.Grow(2), Outline);
        var padLight = far ? C(0xD2D6E0) : C(0xFFFFFF);
        c.Fill(pad, Paint.Horizontal(knee.X - 16, knee.X + 16, C(0xB9BFCC), padLight, C(0xC9CED9)));
        for (int i = 1; i <= 3; i++)
        {
            // Puts the ridges at 0.15, 0.4 and 0.65 of the way from knee to foot, clear of the
            // boot.
            var along = Vector2.Lerp(knee, foot, i / 4f - 0.1f);
            c.Fill(Shape.Stroke(1.2f, along + new Vector2(-9, 0), along + new Vector2(9, 0)), C(0x8A92A6, 0.8f));
        }
        // Reaches 14 pixels behind the foot point and 20 in front, so the toe points right, the
        // way he faces.
        var boot = Shape.RoundRect(foot.X - 14, foot.Y - 6, 34, 14, 7);
        c.Fill(boot.Grow(2), Outline);
        c.Fill(boot, Paint.Vertical(foot.Y - 6, foot.Y + 8, C(0xFFFFFF), C(0xB9BFCC)));
    }

    private static void Bat(Canvas c, Vector2 hands, Vector2 tip)
    {
        // Hands and tip must differ, because normalising a zero vector gives NaN. The blade starts
        // 44 pixels from the hands, so the tip has to lie farther away than that; in Stance it is
        // about 134.
        var dir = Vector2.Normalize(tip - hands);
        var shoulder = hands + dir * 34;
        var handle = Shape.Stroke(4.5f, hands - dir * 10, shoulder);
        var blade = Shape.Stroke(12, shoulder + dir * 10, tip);
        c.Fill(Shape.Union(handle, blade).Grow(2), Outline);
        c.Fill(handle, C(0x2A2436));
        // A unit vector across the bat: a bat pointing straight down, (0, 1), gives (-1, 0).
        // Shading and highlight are placed along it, so they turn with the bat.
        var side = new Vector2(-dir.Y, dir.X);
        c.Fill(blade, Paint.Linear(tip - side * 12, tip + side * 12, C(0xF9E2AE), C(0xE4BE78), C(0xB8864A)));
        c.Fill(Shape.Stroke(2.5f, shoulder + dir * 16 + side * 5, tip - dir * 8 + side * 5), C(0xFFFFFF, 0.35f));
        c.Fill(Shape.Stroke(3.5f, shoulder + dir * 24, shoulder + dir * 46), C(0x2F6FE4, 0.85f));
    }

    private static void Head(Canvas c, Vector2 head)
    {
        c.Fill(Shape.Circle(head.X + 8, head.Y + 10, 17), Skin);
        // The rectangle cut from the lower right of the circle opens the helmet, so the face drawn
        // before it shows through.
        var helmet = Shape.Circle(head.X, head.Y - 4, 27).Minus(Shape.Rect(head.X + 6, head.Y + 2, 40, 40));
        c.Fill(helmet.Grow(2), Outline);
        c.Fill(helmet, Paint.Radial(head.X - 8, head.Y - 16, 40, C(0x3552B0), Helmet));
        var peak = Shape.Polygon(new(head.X, head.Y - 2), new(head.X + 38, head.Y + 2), new(head.X + 34, head.Y + 8), new(head.X, head.Y + 6));
        c.Fill(peak.Grow(1.5f), Outline);
        c.Fill(peak, Helmet);
        // Three guard bars, 7 pixels apart, each leaning back 2 pixels towards the bottom; the
        // stroke after the loop ties them together.
        for (int i = 0; i < 3; i++)
            c.Fill(Shape.Stroke(1.6f, new(head.X + 14 + i * 7, head.Y + 8), new(head.X + 12 + i * 7, head.Y + 30)), C(0xB8BEC9));
        c.Fill(Shape.Stroke(1.6f, new(head.X + 10, head.Y + 20), new(head.X + 34, head.Y + 18)), C(0xB8BEC9));
        c.Fill(Shape.Ellipse(head.X - 10, head.Y - 18, 9, 5), C(0xFFFFFF, 0.35f), softness: 3);
    }

    private static void Glove(Canvas c, Vector2 hands)
    {
        var glove = Shape.Circle(hands.X, hands.Y, 11);
        c.Fill(glove.Grow(2), Outline);
        c.Fill(glove, Paint.Vertical(hands.Y - 11, hands.Y + 11, C(0xFFFFFF), C(0xC9CED9)));
        c.Fill(Shape.Stroke(1.4f, hands + new Vector2(-6, -2), hands + new Vector2(6, -2)), C(0x2F6FE4));
    }
}
