/*
 * Lists the game's pictures and sounds as fixed data: a name, a description in words and, for
 * sprites, a size in pixels. Both tables are built once, when the class is initialised, and cannot
 * be changed afterwards. The class draws nothing, plays nothing and offers no lookup by name, so a
 * caller that wants one entry has to search the table or index it. The names act as keys, so
 * renaming an entry means renaming it wherever a scene or the drawing code asks for it.
 */
using System.Collections.Immutable;
namespace Zorvane.Game.Art;

/// <summary>
/// Every sprite and sound clip the scenes name, with the size its picture is drawn at. The
/// scenes stretch a sprite to the world size they give it, so the pixel size only sets the detail.
/// </summary>
public static class ArtCatalog
{
    /// <summary>
    /// Width and Height are the pixel size of the canvas the picture is made for, so drawing code
    /// with fixed coordinates depends on them. Look is prose for a reader: a size, colour or number
    /// mentioned there has no effect on the other fields. As a record, two entries with the same
    /// four values compare equal.
    /// </summary>
    public sealed record SpriteEntry(string Name, int Width, int Height, string Look);

    /// <summary>
    /// Names are unique and must stay so, or a lookup by name becomes ambiguous. Numbered names
    /// have limits: the run values are 0 to 4 and 6, with no Txt_5, and teams use two digits,
    /// Team_01 to Team_14. The three Tavr sprites share 256×384, the pixel space the Batsman poses
    /// are written in, so resizing them means moving the joints as well. The two timer bars match
    /// in size, as do the two loading bars, so a fill lies exactly over its track. White or light
    /// pictures are meant for tinting; a tint would shift the colours of the others.
    /// </summary>
    public static readonly ImmutableArray<SpriteEntry> Sprites =
    [
        new("White", 4, 4, "plain white, tinted by the renderer's colour (bars, dimmers, solid rectangles)"),
        new("BG_Ground", 1280, 720, "the cricket ground seen from behind the batsman: evening sky, stands with crowd dots and floodlights, green outfield with mowing stripes, boundary rope, a light-brown pitch strip with creases leading to the batsman at the lower left"),
        new("Block_Face", 256, 256, "a run block: a round disc with a soft rim and a glossy highlight, drawn in white/light grey so the renderer's tint gives it its colour"),
        new("Txt_0", 192, 192, "the run value 0 in big bold rounded digits, white with a dark outline (also reads as a wicket)"),
        new("Txt_1", 192, 192, "the run value 1, same style"),
        new("Txt_2", 192, 192, "the run value 2, same style"),
        new("Txt_3", 192, 192, "the run value 3, same style"),
        new("Txt_4", 192, 192, "the run value 4, same style, gold tint"),
        new("Txt_6", 192, 192, "the run value 6, same style, gold/orange tint"),
        new("Tavr_Stance", 256, 384, "the batsman in his stance, side view facing right: helmet, pads, gloves, bat grounded, team-blue kit"),
        new("Tavr_Shot_1", 256, 384, "the batsman mid swing, bat raised behind"),
        new("Tavr_Shot_2", 256, 384, "the batsman after the shot, bat swept forward and up"),
        new("Ball", 64, 64, "a red leather cricket ball with a white seam"),
        new("Stumps", 96, 192, "three stumps with bails"),
        new("Panel", 512, 384, "a rounded dark navy panel with a thin light border and a subtle vertical gradient"),
        new("Panel_Light", 512, 384, "a rounded cream panel with a gold border"),
        new("Button", 256, 96, "a rounded glossy button, white base so a tint colours it"),
        new("Button_Round", 128, 128, "a round glossy button, white base"),
        new("Icon_Pause", 96, 96, "a white pause icon (two bars)"),
        new("Icon_Play", 96, 96, "a white play triangle"),
        new("Icon_Home", 96, 96, "a white house icon"),
        new("Icon_Restart", 96, 96, "a white circular arrow"),
        new("Icon_Trophy", 96, 96, "a gold trophy cup"),
        new("Icon_Prev", 96, 96, "a white left chevron"),
        new("Icon_Next", 96, 96, "a white right chevron"),
        new("Icon_Settings", 96, 96, "a white cog wheel with eight teeth and a hole in the middle"),
        new("TimerBar", 512, 32, "a rounded bar in bright green with a light top highlight"),
        new("TimerBar_Back", 512, 32, "the empty timer track: rounded, dark translucent"),
        new("PU_Multiplier", 128, 128, "a power-up token: glowing purple orb with 'x6' on it"),
        new("PU_Freeze", 128, 128, "a power-up token: icy blue orb with a snowflake"),
        new("PU_Time", 128, 128, "a power-up token: green orb with a clock face and '+10'"),
        new("SG_Out", 384, 160, "a result burst: red starburst banner with the word OUT"),
        new("SG_Four", 384, 160, "a result burst: blue starburst banner with the word FOUR"),
        new("SG_Six", 384, 160, "a result burst: gold starburst banner with the word SIX"),
        new("Card_InGameAd", 384, 256, "the built-in house advert card: a framed poster of a cricket bat and ball with the words MORE GAMES"),
        new("Logo", 640, 256, "the Zorvane logo: the word ZORVANE in bold with a cricket ball as the O"),
        new("Crowd_Strip", 1024, 256, "a strip of packed stands under a roof line, with waving flags and boundary boards; its left and right edges join without a seam, so copies side by side scroll as one endless strip"),
        new("Quote_Mask", 256, 512, "soft beams and a glow of light rising from below, white on transparent so the scene tints it; slides slowly up behind the quotes"),
        new("Loading_Back", 512, 48, "the loading bar's track: rounded, dark"),
        new("Loading_Bar", 512, 48, "the loading bar's fill: rounded, orange to yellow gradient"),
        new("Mode_Classic", 320, 320, "mode card: a bat and a stopwatch on a blue rounded card"),
        new("Mode_Challenges", 320, 320, "mode card: a target with a ball on a red rounded card"),
        new("Mode_WorldCup", 320, 320, "mode card: a golden cup on a green rounded card"),
        new("Promo_Backdrop", 512, 288, "the house adverts' card: a rounded card in white and light grey with a sheen and soft diagonal stripes, tinted by each promoted game's colour"),
        new("Promo_Stumpwave", 256, 256, "emblem of our sibling game Stumpwave: a round blue badge, three stumps riding a breaking wave, the bails flying off"),
        new("Promo_Spinfall", 256, 256, "emblem of our sibling game Spinfall: a round purple badge, a ball spinning down a spiral trail onto a toppling tower of blocks"),
        new("Promo_Nightwatch", 256, 256, "emblem of our sibling game Nightwatch: a round night-blue badge, a floodlight tower under a crescent moon, its beams on the grass"),
        new("Team_01", 192, 128, "flag of our side IND: a flag design of our own (not a real national flag)"),
        new("Team_02", 192, 128, "flag design of our own for AUS"),
        new("Team_03", 192, 128, "flag design of our own for NZL"),
        new("Team_04", 192, 128, "flag design of our own for ENG"),
        new("Team_05", 192, 128, "flag design of our own for RSA"),
        new("Team_06", 192, 128, "flag design of our own for SRI"),
        new("Team_07", 192, 128, "flag design of our own for WIN"),
        new("Team_08", 192, 128, "flag design of our own for PAK"),
        new("Team_09", 192, 128, "flag design of our own for BAN"),
        new("Team_10", 192, 128, "flag design of our own for SCO"),
        new("Team_11", 192, 128, "flag design of our own for ZIM"),
        new("Team_12", 192, 128, "flag design of our own for UAE"),
        new("Team_13", 192, 128, "flag design of our own for IRE"),
        new("Team_14", 192, 128, "flag design of our own for AFG"),
        new("Btn_Leaderboard", 128, 128, "shared button: three podium bars on a blue glossy disc"),
        new("Btn_Achievements", 128, 128, "shared button: a gold cup on an amber glossy disc"),
        new("Btn_Social", 128, 128, "shared button: a speech bubble on a teal glossy disc (the game's social page)"),
        new("Btn_Maker", 128, 128, "shared button: a person's head and shoulders on a violet glossy disc (the maker's account)"),
        new("Btn_Rate", 128, 128, "shared button: a five-pointed star on an orange glossy disc"),
        new("Btn_MoreGames", 128, 128, "shared button: four rounded tiles on a green glossy disc (more of the maker's games)"),
        new("Btn_Sound", 128, 128, "shared button: a speaker with two sound waves on a navy glossy disc"),
        new("Btn_Share", 128, 128, "shared button: three dots joined by lines on a pink glossy disc"),
        new("Icon_Power", 96, 96, "a white power sign (a broken circle with a bar), for the quit button"),
        new("Focus_Ring", 128, 128, "a bright cream-gold rounded frame with a soft glow, drawn round the focused button"),
        new("Icon_App", 64, 64, "the window icon: a red ball and a bat on a navy rounded tile"),
    ];

    /// <summary>Clip names and what they should sound like.</summary>
    public static readonly ImmutableArray<(string Name, string Sound)> Clips =
    [
        ("PlayShot", "a wooden bat hitting a leather ball: short sharp knock, ~0.25 s"),
        ("BlockHit", "the ball striking a block: a bright thump with a short ring, ~0.3 s"),
        ("PopUpTone", "a rising three-note chime, ~0.6 s"),
        ("PUSound", "a sparkly upward sweep, ~0.5 s"),
        ("BtnSound", "a soft click, ~0.06 s"),
        ("TavrinTavrin", "a stadium chant: two crowd-like swells, ~1.6 s"),
        ("BG_Intro", "a calm looping menu tune, ~8 s loop, gentle pads and plucks"),
        ("BG_InGame", "an upbeat looping match tune with a drum groove, ~8 s loop"),
        ("BG_Quotes", "the quotes screen's soundtrack: a slow, reflective loop of warm pads, a low pulse and a music-box melody, ~16 s loop"),
    ];
}
