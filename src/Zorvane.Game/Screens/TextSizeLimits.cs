using System.Collections.Frozen;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Screens;

/// <summary>
/// The screens and panels whose texts keep within a smaller size than the player's text size
/// asks, because they were laid out tight and have no room to grow: every other text grows to
/// the player's size (<see cref="Zorvane.Engine.Runtime.TextScaleLimits"/>). The layout checks
/// hold each screen at every text size, so a panel comes off this list once it is laid out for
/// the larger sizes.
/// </summary>
public static class TextSizeLimits
{
    public static FrozenDictionary<string, float> ByName { get; } = new Dictionary<string, float>
    {
        // Its tabs, the career's columns and the records' lines are laid out for one size still.
        [SceneNames.WallOfFame] = 1f,
        // The board's figures: display numerals, drawn large already, in the strip the top banner
        // leaves them, under captions that grow.
        // The result card's verdict: three lines in the strip between the pause button and the house advert.
        [Online.ResultCardVerdict.Name] = 1.25f,
        ["Txt_Score_1"] = 1f,
        ["Txt_Overs_1"] = 1f,
        ["Txt_Fours"] = 1f,
        ["Txt_Sixes"] = 1f,
        ["Txt_Score_3"] = 1f,
        ["Txt_Overs_3"] = 1f,
        ["Txt_Opp_Score"] = 1f,
    }.ToFrozenDictionary(StringComparer.Ordinal);
}
