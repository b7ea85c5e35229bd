using System.Collections.Immutable;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Match;
using Zorvane.Game.Rules;
using Zorvane.Game.Screens;
using Zorvane.Game.Services;
using static Zorvane.Game.Scenes.SceneKit;

namespace Zorvane.Game.Scenes;

using Zorvane.Game.Match;

/// <summary>
/// The match: the ground, the batsman and the ball, four run blocks, the two heads-up panels,
/// the timer bar, the power-ups, the tutorial, the pause and game-over panel and the advert cards.
/// </summary>
public static class InGameScene
{
    public const string Controller = "UICamera";

    /// <summary>How opaque the FOUR, SIX and OUT bursts are with "reduce flashing and motion".</summary>
    private const float CalmBurstAlpha = 0.45f;

    /// <summary>The face colour of every run block; the hit flash returns to it.</summary>
    public static readonly Rgba BlockColor = Rgba.FromHex(0x1E8FD8);
    public static readonly Rgba Gold = Rgba.FromHex(0xF6D77A);
    private static readonly Rgba Dim = new(0.02f, 0.04f, 0.1f, 0.55f);

    /// <summary>Block centres (world), block 1 to 4, in a gentle arc over the outfield.</summary>
    public static readonly ImmutableArray<Vector2> BlockCentres = [default, new(-3.0f, 0.5f), new(0.3f, 1.5f), new(3.6f, 1.5f), new(6.8f, 0.5f)];
    public const float BlockSize = 2.5f;
    /// <summary>
    /// The width the message under the heads-up strip has, between the run blocks below and the
    /// banner above: Classic's lines about the run sets and the daily challenge on one line at the
    /// largest text, whose second line would reach up under the banner.
    /// </summary>
    private const float MessageWidth = 13.5f;

    public static void Build(SceneBuilder b)
    {
        b.Create("BG", 0, 0, 1.9f).Sprite("BG_Ground", 17.8f, 10f);
        b.Create("Stumps", -7.25f, -2.6f, 1.3f).Sprite("Stumps", 0.7f, 1.4f);

        var hero = b.Create("Tavrin", -6.3f, -2.3f, 1.0f).Sprite("Tavr_Stance", 2.3f, 3.45f);
        hero.Add(new SpriteAnimator()
            .AddClip("Tavr_Shot", 10f, false, "Tavr_Shot_1", "Tavr_Shot_2")
            .AddClip("Tavr_Stance", 1f, false, "Tavr_Stance"));

        var ballStart = new Vector3(-5.3f, -2.9f, 0.6f);
        var ball = b.Create("Ball", ballStart.X, ballStart.Y, ballStart.Z).Sprite("Ball", 0.38f, 0.38f);
        ball.Tweens(
            new TweenEvent("Del_1", TweenKind.Wait, ShotTiming.ShortDelay),
            new TweenEvent("Del_2", TweenKind.Wait, ShotTiming.LongDelay));
        for (int n = 1; n <= 4; n++)
        {
            var end = new Vector3(BlockCentres[n], ballStart.Z);
            // Lofted: the ball climbs above the line to the block and drops onto it.
            var top = Vector3.Lerp(ballStart, end, 0.55f) + new Vector3(0, 1.6f + 0.25f * n, 0);
            ball.Tweens(new TweenEvent(BlockNames.Path[n], TweenKind.Path, ShotTiming.Flight)
            {
                PathName = BlockNames.Path[n],
                PathPoints = Arc(ballStart, top, end),
                Ease = Ease.Linear,
            });
        }

        for (int n = 1; n <= 4; n++) Block(b, n);

        var ac = b.Create("Panel_AC", 0, 3, -1).Tweens(MoveTo("Show", new Vector3(0, 0, -1), 0.5f));
        HudBack(b, "AC_Back", ac);
        Stat(b, ac, "RUNS", "Txt_Score_1", "0", -7.1f);
        Stat(b, ac, "BALLS", "Txt_Overs_1", "0", -5.0f);
        Stat(b, ac, "FOURS", "Txt_Fours", "0", 5.0f);
        Stat(b, ac, "SIXES", "Txt_Sixes", "0", 7.1f);
        // The top banner covers the middle of the strip, so the message sits just below it, on
        // one line wide enough for the longest goal at the largest text.
        b.Create("Txt_ACIG_Msg", 0, 3.25f, -0.2f, ac).Label(" ", 0.4f, Gold, wrap: MessageWidth)
            .Tweens(new TweenEvent("Play", TweenKind.ScaleFromTo, 0.45f) { From = new Vector3(1.35f, 1.35f, 1), To = Vector3.One, Ease = Ease.OutBack, Decorative = true });

        var wc = b.Create("Panel_WC", 0, 3, -1).Tweens(MoveTo("Show", new Vector3(0, 0, -1), 0.5f));
        HudBack(b, "WC_Back", wc);
        b.Create("Team_Own", -8.2f, 4.35f, -0.2f, wc).Sprite(GameConstants.TeamSprite(1), 1.0f, 0.67f);
        Stat(b, wc, "IND", "Txt_Score_3", "0/0", -6.8f);
        Stat(b, wc, "OVERS", "Txt_Overs_3", "0.0", -5.2f);
        b.Create("OppTeam", 5.2f, 4.35f, -0.2f, wc).Sprite(GameConstants.TeamSprite(2), 1.0f, 0.67f);
        Stat(b, wc, "TARGET", "Txt_Opp_Score", "0/0", 6.9f);
        b.Create("Txt_WCIG_Msg", 0, 3.25f, -0.2f, wc).Label(" ", 0.4f, Gold, wrap: MessageWidth);

        b.Create("TimerBar_Back", 0, -4.55f, -0.9f).Sprite("TimerBar_Back", 12.3f, 0.42f);
        var timer = b.Create("TimerBar", -6f, -4.55f, -1f).Sprite("TimerBar", 12f, 0.3f);
        timer.Require<SpriteRenderer>().Pivot = new Vector2(0, 0.5f);
        // The seconds left beside the clock bar, and a time bonus that comes on it.
        b.Create(Game.SecondsLabel, 6.85f, -4.55f, -1f).Label("", 0.36f);
        b.Create(Game.TimeBonusLabel, 6.85f, -3.95f, 5f).Label("+10 s", 0.4f, Gold)
            .Tweens(new TweenEvent("Play", TweenKind.ScaleFromTo, 0.4f) { From = new Vector3(1.6f, 1.6f, 1), To = Vector3.One, Ease = Ease.OutBack, Decorative = true });
        // A caught multiplier waits beside the batsman for the shot it multiplies.
        var badge = b.Create(Game.MultiplierBadge, -6.3f, 0.35f, 5f);
        b.Create("Badge_x6_Icon", 0, 0.3f, 0, badge).Sprite("PU_Multiplier", 0.95f, 0.95f);
        b.Create("Txt_Badge_x6", 0, -0.45f, 0, badge).Label("NEXT SHOT x6", 0.26f, Gold);
        // What a landing counted, over the block it landed on.
        b.Create(Game.LandedLabel, 0, 0, 5f).Label("", 0.5f, Gold);
        b.Create(Game.OutReasonLabel, 0, -2.6f, 5f).Label(Game.OutReason, 0.4f, Game.Warning);
        b.Create(Game.HitsBonusLabel, 0, -2.6f, 5f).Label("+5 HITS ON EVERY BLOCK", 0.4f, Gold)
            .Tweens(new TweenEvent("Play", TweenKind.ScaleFromTo, 0.4f) { From = new Vector3(1.4f, 1.4f, 1), To = Vector3.One, Ease = Ease.OutBack, Decorative = true });
        // In Challenges, what is left of the goal, over the clock bar.
        b.Create(Game.GoalLeftLabel, 0, -3.65f, -1.2f).Label("", 0.36f, Gold);
        // Over the clock's right end, in lines as wide as the room right of the achievement pop-up
        // at the screen's foot, so the larger text sizes add lines rather than meet it.
        // On a dark plate, as large as three lines of the largest text, so it reads on the ground's lightest stripe.
        // The match moves it beyond the far plane while the tutorial or the result covers its corner.
        var keysHint = b.Create(Game.KeysHint, 0, 0, 0);
        b.Create("Keys_Plate", 6.45f, -3.7f, -0.95f, keysHint).Sprite("White", 4.7f, 1.25f, new Rgba(0.02f, 0.06f, 0.04f, 0.72f));
        b.Create("Txt_Keys", 8.55f, -3.7f, -1f, keysHint).Label(Controls.MatchKeyLine(b.Runtime.Input.Bindings), 0.24f, new Rgba(1, 1, 1, 0.92f), TextAlign.Right, wrap: 4.2f);

        PopUp(b, "Txt_SG_0", "SG_Out");
        PopUp(b, "Txt_SG_4", "SG_Four");
        PopUp(b, "Txt_SG_6", "SG_Six");

        string[] powerUpArt = ["", "PU_Multiplier", "PU_Freeze", "PU_Time"];
        for (int k = 1; k <= 3; k++)
        {
            var pu = b.Create("PU_" + k, 0, 20, -0.1f).Sprite(powerUpArt[k], 1.3f, 1.3f)
                .Button(Controller, nameof(Game.ActivePU), 1.6f, 1.6f, k).NoFocus()
                .Tweens(ScaleTo("Show_1", Vector3.One, 0.35f),
                        new TweenEvent("Show_2", TweenKind.MoveBy, RuleTime.TweenSeconds(MatchRules.PowerUpShowTicks))
                        { To = new Vector3(0, 4.3f, 0), Ease = Ease.OutQuad });
            pu.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        }

        if (Replays.ReplayWatch.Of(b.Runtime) is not null) ReplayOverlay(b);

        b.Create("Btn_Pause", 8.2f, 3.0f, -1.5f).Sprite("Button_Round", 0.95f, 0.95f, Rgba.FromHex(0x23406E))
            .Button(Controller, nameof(Game.Pause), 0.95f, 0.95f);
        b.Create("Icon_Pause", 8.2f, 3.0f, -1.6f).Sprite("Icon_Pause", 0.5f, 0.5f);

        Tutorial(b);
        var pauseGo = PauseAndGameOver(b);
        Cards(b);

        // Right of the game-over panel, under the house-advert card: clear of the panel's captions
        // and buttons, the card, the top banner and the achievement pop-up at the bottom.
        var notice = ShowingAdPanel.Build(b, y: -2.6f, x: 6.75f, width: 3.9f);

        var controller = b.Create(Controller);
        controller.Script(new Game
        {
            PanelShowingAd = notice,
            Tavrin = hero,
            Ball = ball,
            Panel_Pause_GO = pauseGo,
            TimerBar = timer,
        });
        controller.Script(new KeyboardPlay());
        controller.Script(new CommonStuff());
    }

    private static Vector3[] Arc(Vector3 from, Vector3 top, Vector3 to)
    {
        const int Steps = 12;
        var points = new Vector3[Steps + 1];
        for (int i = 0; i <= Steps; i++)
        {
            float t = i / (float)Steps;
            points[i] = (1 - t) * (1 - t) * from + 2 * (1 - t) * t * top + t * t * to;
        }
        return points;
    }

    private static void Block(SceneBuilder b, int n)
    {
        var c = BlockCentres[n];
        var button = b.Create(BlockNames.Button[n], c.X, c.Y, 1.0f).Button(Controller, nameof(Game.PlayShot), BlockSize, BlockSize, n).NoFocus();
        b.Create(BlockNames.Face[n], 0, 0, 0, button).Sprite("Block_Face", BlockSize, BlockSize, BlockColor);
        b.Create(BlockNames.Runs[n], 0, 0.02f, -0.05f, button).Sprite("Txt_1", 1.5f, 1.5f)
            .Tweens(new TweenEvent(ChangeRuns.PulseEvent, TweenKind.ScaleFromTo, 0.18f) { From = new Vector3(1.18f, 1.18f, 1), To = Vector3.One, Ease = Ease.OutQuad, Decorative = true })
            .Script(new ChangeRuns());
        var freeze = b.Create(BlockNames.Freeze[n], 0.95f, 0.95f, 5f, button);
        b.Create(BlockNames.Freeze[n] + "_Icon", 0, 0, -0.1f, freeze).Sprite("PU_Freeze", 0.8f, 0.8f);
        b.Create(BlockNames.FreezeSeconds[n], 0, -0.02f, -0.15f, freeze).Label("", 0.32f);
        // The block's own key, as the player bound it.
        b.Create("Txt_Key_" + n, 0, -1.5f, -0.05f, button).Label(Controls.KeyText(b.Runtime.Input.Bindings, Controls.Block(n)), 0.3f, new Rgba(1, 1, 1, 0.75f));
    }

    private static void HudBack(SceneBuilder b, string name, SceneObject panel) =>
        b.Create(name, 0, 4.35f, 0, panel).Sprite("Panel", 17.8f, 1.3f, new Rgba(1, 1, 1, 0.92f));

    /// <summary>A figure of the strip under its caption, apart from it at the largest text as well.</summary>
    private static void Stat(SceneBuilder b, SceneObject panel, string title, string name, string value, float x)
    {
        b.Create(name + "_Title", x, 4.78f, -0.2f, panel).Label(title, 0.24f, Gold);
        b.Create(name, x, 4.2f, -0.2f, panel).Label(value, 0.5f);
    }

    private static void PopUp(SceneBuilder b, string name, string sprite)
    {
        // With "reduce flashing and motion" the burst comes in see-through, a smaller swing of light on the pitch.
        var pop = b.Create(name, 1.6f, -1.3f, -2f).Sprite(sprite, 4.2f, 1.75f, b.Runtime.ReduceMotion ? new Rgba(1, 1, 1, CalmBurstAlpha) : null)
            .Tweens(PopTo("ScaleUp", Vector3.One, 0.22f), PopTo("ScaleDown", Vector3.Zero, 0.18f, Ease.InQuad));
        pop.LocalScale = Vector3.Zero;
    }

    /// <summary>The tutorial's pictures by page, made of the match's own sprites.</summary>
    public static readonly ImmutableArray<string> TutorialPictures = ["Tut_Pic_1", "Tut_Pic_2", "Tut_Pic_3", "Tut_Pic_4", "Tut_Pic_5"];

    /// <summary>The tutorial sits low, below the run blocks, which stay in sight over a light dim.</summary>
    private static void Tutorial(SceneBuilder b)
    {
        var tut = b.Create("Panel_Tutorial", 0, 0, -5);
        b.Create("Tut_Dim", 0, 0, 0, tut).Sprite("White", 17.8f, 10f, new Rgba(0.02f, 0.04f, 0.1f, 0.3f)).Blocker(17.8f, 10f);
        b.Create("Tut_Back", 0, -2.9f, -0.1f, tut).Sprite("Panel", 14.5f, 4.2f);
        b.Create("Txt_Tut_Title", 2.6f, -1.2f, -0.2f, tut).Label("HOW TO PLAY", 0.42f, Gold);
        b.Create("Txt_Tut", 2.6f, -2.5f, -0.2f, tut).Label("the game is completely based on concentration and timing", 0.38f, wrap: 8.4f);
        b.Create("Txt_Tut_Time", 2.6f, -3.6f, -0.2f, tut).Label("", 0.32f, Gold);
        TutorialPicturesOf(b, tut, new Vector3(-4.3f, -2.55f, -0.2f));
        // Next pages forward with 1; Prev sends any other value.
        foreach (var (name, x, argument) in new[] { ("Prev", -0.95f, 0), ("Next", 4.3f, 1) })
        {
            var button = b.Create("Btn_" + name, x, -4.4f, -0.2f, tut).Sprite("Button_Round", 0.85f, 0.85f, Rgba.FromHex(0x23406E))
                .Button(Controller, nameof(Game.HandleTutorial), 0.95f, 0.95f, argument);
            b.Create("Icon_" + name, 0, 0, -0.05f, button).Sprite("Icon_" + name, 0.5f, 0.5f);
        }
        b.Create("Btn_Skip", 1.7f, -4.4f, -0.2f, tut).Sprite("Button", 2.6f, 0.85f, Rgba.FromHex(0x2FB35A))
            .Button(Controller, nameof(Game.StartGame), 2.6f, 0.85f, 0).FocusFirst();
        b.Create("Txt_Skip", 1.7f, -4.4f, -0.3f, tut).Label("SKIP", 0.42f);
    }

    /// <summary>
    /// One picture a page: the four blocks; a shot landing on a block; the value at the landing is
    /// the one that counts, and a 0 is out; the clock; the power-ups. Only the first page's is in
    /// view until the pages turn.
    /// </summary>
    private static void TutorialPicturesOf(SceneBuilder b, SceneObject tut, Vector3 at)
    {
        int part = 0;
        SceneObject Page(int n) => b.Create(TutorialPictures[n], at.X, at.Y, n == 0 ? at.Z : 10, tut);
        void Disc(SceneObject page, float x, float y, float size, int value)
        {
            var disc = b.Create(page.Name + "_Block_" + ++part, x, y, 0, page).Sprite("Block_Face", size, size, BlockColor);
            b.Create(disc.Name + "_Runs", 0, 0.01f, -0.02f, disc).Sprite(ChangeRuns.RunSprites[value], size * 0.6f, size * 0.6f);
        }
        void Caption(SceneObject page, float x, float y, string text, Rgba? color = null, float wrap = 4.2f) =>
            b.Create(page.Name + "_Txt_" + ++part, x, y, -0.05f, page).Label(text, 0.21f, color ?? Rgba.White, wrap: wrap);

        var blocks = Page(0);
        int[] values = [1, 4, 0, 6];
        for (int i = 0; i < 4; i++) Disc(blocks, -1.5f + i * 1.0f, 0.35f, 0.9f, values[i]);
        Caption(blocks, 0, -0.75f, "four blocks, each value changing every second");

        var landing = Page(1);
        b.Create("Tut_Landing_Ball", -1.2f, 0.55f, -0.05f, landing).Sprite("Ball", 0.3f, 0.3f);
        b.Create("Tut_Landing_Path", -0.55f, 0.6f, -0.04f, landing).Label("· · · ·", 0.3f, new Rgba(1, 1, 1, 0.7f));
        Disc(landing, 0.6f, 0.1f, 1.2f, 4);
        b.Create("Tut_Landing_Score", 0.6f, 0.95f, -0.05f, landing).Label("+4", 0.34f, Gold);
        Caption(landing, 0, -0.85f, $"tap a block, or press {Controls.BlockKeysText(b.Runtime.Input.Bindings)}: the ball flies to it");

        var counts = Page(2);
        Disc(counts, -1.8f, 0.45f, 0.85f, 3);
        Caption(counts, -1.8f, -0.15f, "tap: 3");
        b.Create("Tut_Counts_Arrow", -0.9f, 0.45f, -0.05f, counts).Sprite("Icon_Next", 0.35f, 0.35f);
        Disc(counts, 0, 0.45f, 0.85f, 6);
        Caption(counts, 0, -0.15f, "lands: 6 runs", Gold);
        Disc(counts, 1.75f, 0.45f, 0.85f, 0);
        b.Create("Tut_Counts_Out", 1.75f, -0.15f, -0.06f, counts).Sprite("SG_Out", 1.1f, 0.46f);
        Caption(counts, 0, -0.8f, "the value when the ball lands counts; a 0 is out");

        var clock = Page(3);
        b.Create("Tut_Clock_Back", 0, 0.25f, -0.03f, clock).Sprite("TimerBar_Back", 3.6f, 0.3f);
        var bar = b.Create("Tut_Clock_Bar", -1.75f, 0.25f, -0.05f, clock).Sprite("TimerBar", 2.4f, 0.22f);
        bar.Require<SpriteRenderer>().Pivot = new Vector2(0, 0.5f);
        b.Create("Tut_Clock_Seconds", 0, 0.75f, -0.05f, clock).Label("64 s left", 0.3f);
        Caption(clock, 0, -0.6f, "the green bar is the time left");

        var powerUps = Page(4);
        (string Sprite, string Text)[] kinds = [("PU_Multiplier", "next shot x6"), ("PU_Freeze", "values stand still"), ("PU_Time", "+10 seconds")];
        for (int i = 0; i < kinds.Length; i++)
        {
            float x = -1.5f + i * 1.5f;
            b.Create("Tut_PU_" + (i + 1), x, 0.6f, -0.05f, powerUps).Sprite(kinds[i].Sprite, 0.8f, 0.8f);
            // Each under its own power-up, in the width between its neighbours.
            Caption(powerUps, x, -0.3f, kinds[i].Text, wrap: 1.45f);
        }
        Caption(powerUps, 0, -1.25f, $"catch a falling power-up: tap it, or {Controls.KeyText(b.Runtime.Input.Bindings, Controls.Catch)}", Gold);
    }

    private static SceneObject PauseAndGameOver(SceneBuilder b)
    {
        // Hidden above the screen; the rules read a height above 0 as hidden. It moves in real
        // time, since it comes down when the game is paused.
        var panel = b.Create("Panel_Pause_GO", 0, 12, 0)
            .Tweens(MoveTo("Show", Vector3.Zero, 0.45f, Ease.OutBack, realTime: true),
                    MoveTo("Hide", new Vector3(0, 12, 0), 0.35f, Ease.InQuad, realTime: true));
        b.Create("PG_Dim", 0, 0, -4f, panel).Sprite("White", 17.8f, 10f, Dim).Blocker(17.8f, 10f);
        // Laid out for the largest text: every line has the panel's width to itself, between the
        // top banner's pop-up above (to 3.6) and the foot's below (from -3.6).
        b.Create("PG_Back", 0, 0, -4.1f, panel).Sprite("Panel", 10f, 7.7f);
        b.Create("Txt_Panel_Title", 0, 3.1f, -4.2f, panel).Label("PAUSED", 0.62f, Gold);
        b.Create("Txt_Pause_Msg", 0, 0.6f, -4.2f, panel).Label("catch your breath, the bowler waits", 0.45f, wrap: 7f);

        var go = b.Create("Panel_GO", 0, 0, 5, panel);
        b.Create("Txt_F_1", 0, 2.2f, -4.2f, go).Label("", 0.45f);
        b.Create("Txt_F_2", 0, 1.4f, -4.2f, go).Label("", 0.6f, Gold);
        b.Create("Txt_F_3", 0, 0.38f, -4.2f, go).Label("", 0.45f);
        // The innings in figures, the mode's best, and the goal or stage with what comes next.
        b.Create("Txt_GO_Score", 0, -0.25f, -4.2f, go).Label("", 0.32f);
        b.Create("Txt_GO_Boundaries", 0, -0.78f, -4.2f, go).Label("", 0.3f);
        var normal = b.Create("Panel_Normal", 0, 0, 0, go);
        b.Create("Txt_GO_Goal", 0, -1.25f, -4.2f, normal).Label("", 0.28f, Gold, wrap: 9.4f);
        b.Create("Txt_GO_Next", 0, -1.95f, -4.2f, normal).Label("", 0.3f, wrap: 9.4f);
        var winner = b.Create("Panel_WC_WIN", 0, 0, 5, go);
        b.Create("WCW_Trophy", -3.9f, -1.7f, -4.2f, winner).Sprite("Icon_Trophy", 0.8f, 0.8f);
        b.Create(Game.WinnerTitle, 0.5f, -1.45f, -4.2f, winner).Label(Game.WorldChampions, 0.45f, Gold);
        b.Create(Game.WinnerStage, 0.5f, -2.05f, -4.2f, winner).Label("", 0.3f);

        // The shared buttons that matter after a match, over the share button in the band left of
        // the panel (that share button is the panel's; no second one here): this game's share, with
        // the result, then the studio's sibling game and the feedback form.
        b.Create("GO_Common_Back", -6.9f, 0.25f, -4.1f, go).Sprite("Panel", 3.5f, 6.0f);
        CommonButtons.Line(b, Controller, go, new Vector3(-7.9f, 2.55f, -4.4f), new Vector2(1.0f, 0), 0.85f, 1, 2, 7);
        (string Name, string Caption, string Target, string Method, int Argument, float Y)[] share =
        [
            (CommonButtons.ByValue[8].Name, "SHARE", Controller, nameof(CommonStuff.HandleButtons), 8, 1.45f),
            ("Btn_Share_Stumpwave", "SHARE STUMPWAVE", "NativeShare", nameof(NativeTextShare.Share), 0, 0.35f),
            ("Btn_Rate_Stumpwave", "RATE STUMPWAVE", "NativeShare", nameof(NativeTextShare.RateUs), 0, -0.75f),
            ("Btn_FeedBack", "FEEDBACK", "NativeShare", nameof(NativeTextShare.FeedBack), 0, -1.85f),
        ];
        foreach (var btn in share)
        {
            b.Create(btn.Name, -6.9f, btn.Y, -4.4f, go).Sprite("Button", 3.0f, 1.0f, Rgba.FromHex(0x23406E))
                .Button(btn.Target, btn.Method, 3.0f, 1.0f, btn.Argument);
            b.Create(btn.Name + "_Caption", -6.9f, btn.Y, -4.5f, go).Label(btn.Caption, 0.27f, wrap: 2.5f);
        }

        // Right of the panel, over the house advert (and the notice before an advert under it), as
        // the shared buttons are left of it: what the online boards made of the innings, up once
        // there is something to say.
        var verdict = b.Create(Online.ResultCardVerdict.Name, 6.9f, 1.68f, Online.ResultCardVerdict.Hidden, go);
        verdict.Script(new Online.ResultCardVerdict());
        b.Create("GO_Verdict_Back", 0, 0, -4.1f, verdict).Sprite("Panel", 3.6f, 1.5f);
        b.Create(Online.ResultCardVerdict.Label, 0, 0, -4.2f, verdict).Label("", 0.26f, Gold, wrap: 3.2f);

        var temp = b.Create("Panel_GO_Temp", 0, 0, 10, panel);
        b.Create("GOT_Back", 0, 0, -4.5f, temp).Sprite("Panel", 7.4f, 2.0f);
        b.Create("Txt_GO_Temp_Msg", 0, 0, -4.6f, temp).Label("", 0.8f, Gold);

        // The three that go on playing, along the foot: wide, their captions on them, two lines
        // where the text is large.
        (string Name, string Caption, string Method, float X)[] buttons =
        [
            ("Btn_Resume", ResultCard.PauseCaption, nameof(Game.Resume), -3.2f),
            ("Btn_Restart", "RESTART", nameof(Game.Restart), 0f),
            ("Btn_Home", "MENU", nameof(Game.ShowMS), 3.2f),
        ];
        foreach (var btn in buttons)
        {
            var o = b.Create(btn.Name, btn.X, -2.95f, -4.2f, panel).Sprite("Button", 3.1f, 1.0f, Rgba.FromHex(0x2FB35A))
                .Button(Controller, btn.Method, 3.1f, 1.0f);
            if (btn.Method == nameof(Game.Resume)) o.FocusFirst();
            b.Create(btn.Name + "_Caption", 0, 0, -0.05f, o).Label(btn.Caption, 0.28f, wrap: 2.7f);
        }
        // The ways to the replays and to Tavrin's records sit in the panel's top corners, apart
        // from the three that go on playing; the settings under the records, for a paused match as
        // for a finished one.
        (string Name, string Icon, float IconSize, string Caption, string Target, string Method, float X, float Y, float Size)[] corners =
        [
            ("Btn_Replays", "Icon_Play", 0.5f, "REPLAYS", Controller, nameof(Game.ShowReplays), -4.15f, 3.1f, 0.9f),
            ("Btn_WOF", "Icon_Trophy", 0.52f, "WALL OF FAME", Controller, nameof(Game.ShowWOF), 4.15f, 3.1f, 0.9f),
            ("Btn_Settings", "Icon_Settings", 0.42f, "SETTINGS", SettingsPanel.Name, nameof(SettingsPanel.Open), 4.15f, 1.55f, 0.7f),
        ];
        foreach (var c in corners)
        {
            var o = b.Create(c.Name, c.X, c.Y, -4.2f, panel).Sprite("Button_Round", c.Size, c.Size, Rgba.FromHex(0x23406E))
                .Button(c.Target, c.Method, c.Size, c.Size);
            b.Create(c.Name + "_Icon", 0, 0, -0.05f, o).Sprite(c.Icon, c.IconSize, c.IconSize);
            b.Create(c.Name + "_Caption", 0, -c.Size / 2 - 0.27f, -0.05f, o).Label(c.Caption, c.Size > 0.8f ? 0.2f : 0.18f, wrap: 1.4f);
        }
        return panel;
    }

    /// <summary>A watched replay's badge, and its controls in the middle of the top strip, which a replay shows no banner over.</summary>
    private static void ReplayOverlay(SceneBuilder b)
    {
        var controls = b.Create(ReplayControls.Name, 0, 0, -1.5f);
        controls.Add(new ReplayControls());
        b.Create("Replay_Badge", -7.55f, 2.95f, -1.5f).Sprite("Button", 2.5f, 0.8f, Rgba.FromHex(0xC0392B));
        b.Create("Txt_Replay_Badge", -7.55f, 2.95f, -1.6f).Label("REPLAY", 0.34f);
        (string Name, string Caption, string Method, float X)[] buttons =
        [
            ("Pause", "PAUSE", nameof(ReplayControls.TogglePause), -2.4f),
            ("Speed", "×1", nameof(ReplayControls.NextSpeed), -0.8f),
            ("Skip", "SKIP", nameof(ReplayControls.Skip), 0.8f),
            ("Back", "BACK", nameof(ReplayControls.Back), 2.4f),
        ];
        foreach (var (name, caption, method, x) in buttons)
        {
            b.Create("Btn_Replay_" + name, x, 4.35f, -1.5f).Sprite("Button", 1.4f, 0.62f, Rgba.FromHex(0x23406E))
                .Button(ReplayControls.Name, method, 1.4f, 0.62f);
            b.Create("Txt_Replay_" + name, x, 4.35f, -1.6f).Label(caption, 0.28f);
        }
        b.Runtime.Require("Txt_Keys").Require<TextLabel>().Set(Controls.ReplayKeyLine(b.Runtime.Input.Bindings));
    }

    private static void Cards(SceneBuilder b)
    {
        var shown = new Vector3(6.9f, -0.3f, -4.8f);
        b.Create("GameAd", 12, shown.Y, shown.Z).Sprite("White", 3.4f, 2.3f)
            .Button(Controller, nameof(Game.OpenGame), 3.4f, 2.3f).Tweens(MoveTo("Show", shown, 0.5f));
        b.Create("InGameAd", 12, shown.Y, shown.Z).Sprite("Card_InGameAd", 3.4f, 2.3f)
            .Button(Controller, nameof(Game.OpenGame), 3.4f, 2.3f).Tweens(MoveTo("Show", shown, 0.5f));
    }
}
