using System.Collections.Immutable;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Screens;

namespace Zorvane.Game.Match;

/// <summary>Names of the parts of the four run blocks, by block number (index 0 unused).</summary>
public static class BlockNames
{
    public static readonly ImmutableArray<string> Button = ["", "PR_1", "PR_2", "PR_3", "PR_4"];
    public static readonly ImmutableArray<string> Face = ["", "RC_1", "RC_2", "RC_3", "RC_4"];
    public static readonly ImmutableArray<string> Runs = ["", "Runs_1", "Runs_2", "Runs_3", "Runs_4"];
    public static readonly ImmutableArray<string> Path = ["", "Path_1", "Path_2", "Path_3", "Path_4"];
    /// <summary>The freeze badge a frozen block wears, and the label of its seconds.</summary>
    public static readonly ImmutableArray<string> Freeze = ["", "Freeze_1", "Freeze_2", "Freeze_3", "Freeze_4"];
    public static readonly ImmutableArray<string> FreezeSeconds = ["", "Txt_Freeze_1", "Txt_Freeze_2", "Txt_Freeze_3", "Txt_Freeze_4"];
    public static readonly ImmutableArray<string> Delay = ["", "Del_1", "Del_2"];
}
