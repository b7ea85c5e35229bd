using System.Collections.Immutable;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Screens;

namespace Zorvane.Game.Scenes;

/// <summary>The shared buttons as a scene lays them out: each sends <see cref="CommonStuff.HandleButtons"/> with its number.</summary>
public static class CommonButtons
{
    /// <summary>Every shared button by its <see cref="CommonStuff.HandleButtons"/> number (index 0 unused).</summary>
    public static readonly ImmutableArray<(string Name, string Sprite)> ByValue =
    [
        ("", ""),
        ("Btn_LB", "Btn_Leaderboard"), ("Btn_Ach", "Btn_Achievements"), ("Btn_Social", "Btn_Social"), ("Btn_Maker", "Btn_Maker"),
        ("Btn_Rate", "Btn_Rate"), ("Btn_MoreGames", "Btn_MoreGames"), ("Btn_Vol", "Btn_Sound"), ("Btn_Share", "Btn_Share"),
    ];

    /// <summary>
    /// The buttons of <paramref name="values"/> in a line from <paramref name="first"/> (local to
    /// <paramref name="parent"/>), each <paramref name="step"/> from the last, sending to the
    /// <see cref="CommonStuff"/> on <paramref name="target"/>.
    /// </summary>
    public static void Line(SceneBuilder b, string target, SceneObject? parent, Vector3 first, Vector2 step, float size, params int[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            var (name, sprite) = ByValue[values[i]];
            b.Create(name, first.X + i * step.X, first.Y + i * step.Y, first.Z, parent).Sprite(sprite, size, size)
                .Button(target, nameof(CommonStuff.HandleButtons), size, size, values[i]);
        }
    }

    /// <summary>The short notice of the share button, out of view until a share shows it.</summary>
    public static void Notice(SceneBuilder b, SceneObject? parent, Vector3 at, float width, float height = 0.55f)
    {
        var notice = b.Create(CommonStuff.NoticeName, 0, 0, 5, parent);
        b.Create("Share_Notice_Back", at.X, at.Y, at.Z, notice).Sprite("Panel", width, height);
        b.Create("Txt_Share_Notice", at.X, at.Y, at.Z - 0.05f, notice).Label("", 0.26f, wrap: width - 0.3f);
    }
}
