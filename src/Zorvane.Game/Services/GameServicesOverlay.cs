using System.Globalization;
using Zorvane.Engine;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Services;

/// <summary>
/// The game-services platform's own screens, drawn by the game over whatever scene is up: the
/// unlock pop-up, the leaderboard list and the achievement list (all achievements, locked and
/// unlocked). It lives on a persistent object made by the first scene.
/// </summary>
public sealed class GameServicesOverlay : Script
{
    public const string Name = "GS_Overlay";
    private const float Hidden = 6, InFront = -9.5f;
    private const float PopUpSeconds = 2.2f;
    private const int Rows = 16;

    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A), Locked = new(0.6f, 0.64f, 0.72f, 1);

    private readonly Queue<(string Title, int Gravity)> unlocks = new();
    private SceneObject popUp = null!, list = null!;
    private TextLabel popUpText = null!, listTitle = null!;
    private readonly List<TextLabel> rows = new();
    private bool showingUnlock;

    public bool IsListOpen => InputRouter.InView(list);

    /// <summary>What the open list shows, one entry a row; empty when no list is open.</summary>
    public IReadOnlyList<string> ListRows => IsListOpen ? rows.Where(r => r.Committed.Length > 0).Select(r => r.Committed).ToList() : [];

    public string? PopUpText => InputRouter.InView(popUp) ? popUpText.Committed : null;

    protected override void Awake()
    {
        var b = new SceneBuilder(Runtime);
        popUp = b.Create("GS_PopUp", 0, -4.1f, Hidden, Owner);
        b.Create("GS_PopUp_Back", 0, 0, 0, popUp).Sprite("Panel", 8.4f, 0.95f);
        b.Create("GS_PopUp_Icon", -3.7f, 0, -0.05f, popUp).Sprite("Icon_Trophy", 0.7f, 0.7f);
        popUpText = b.Create("GS_PopUp_Text", 0.4f, 0, -0.1f, popUp).Label("", 0.34f, Gold).Require<TextLabel>();

        list = b.Create("GS_List", 0, 0, Hidden, Owner);
        b.Create("GS_List_Dim", 0, 0, 0, list).Sprite("White", 17.8f, 10f, new Rgba(0.02f, 0.04f, 0.1f, 0.8f)).Blocker(17.8f, 10f);
        b.Create("GS_List_Back", 0, 0, -0.05f, list).Sprite("Panel", 16.4f, 9.4f);
        listTitle = b.Create("GS_List_Title", 0, 4.15f, -0.1f, list).Label("", 0.55f, Gold).Require<TextLabel>();
        for (int i = 0; i < 2 * Rows; i++)
        {
            float x = i < Rows ? -7.6f : 0.4f, y = 3.35f - (i % Rows) * 0.47f;
            rows.Add(b.Create("GS_Row_" + (i + 1), x, y, -0.1f, list).Label("", 0.27f, align: TextAlign.Left).Require<TextLabel>());
        }
        b.Create("Btn_GS_Close", 7.3f, 4.15f, -0.15f, list).Sprite("Button_Round", 0.8f, 0.8f, Rgba.FromHex(0xC8463C))
            .Button(Name, nameof(Close), 0.8f, 0.8f).FocusFirst();
        b.Create("GS_Close_Icon", 7.3f, 4.15f, -0.2f, list).Label("X", 0.4f);
    }

    public void ShowUnlock(string title, int gravity)
    {
        unlocks.Enqueue((title, gravity));
        if (!showingUnlock) StartSequence(PlayUnlocks());
    }

    public void ShowLeaderboards(LocalGameServices services)
    {
        Fill("LEADERBOARDS  ·  " + services.PlayerName,
            AchievementTitles.Leaderboards.Select(lb => (
                lb.Title + ":  " + (services.BestScores.TryGetValue(lb.Id, out long s) ? s.ToString(CultureInfo.InvariantCulture) : "no score yet"), true)));
    }

    public void ShowAchievements(LocalGameServices services)
    {
        int count = services.Unlocked.Count(u => AchievementTitles.All.Any(a => a.Id == u.Key));
        Fill($"ACHIEVEMENTS  ·  {count} of {AchievementTitles.All.Length}",
            AchievementTitles.All.Select(a => services.Unlocked.TryGetValue(a.Id, out var when)
                ? ($"✔ {a.Title}  ({a.Goal}), {when.ToLocalTime():d MMM yyyy}", true)
                : ($"· {a.Title}  ({a.Goal})", false)));
    }

    public void Close() => list.LocalPosition = list.LocalPosition with { Z = Hidden };

    private void Fill(string title, IEnumerable<(string Text, bool Lit)> entries)
    {
        listTitle.Set(title);
        var items = entries.ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            rows[i].Color = i < items.Count && items[i].Lit ? Gold : Locked;
            rows[i].Set(i < items.Count ? items[i].Text : "");
        }
        list.LocalPosition = list.LocalPosition with { Z = InFront };
    }

    private IEnumerator<Wait> PlayUnlocks()
    {
        showingUnlock = true;
        while (unlocks.Count > 0)
        {
            var (title, gravity) = unlocks.Dequeue();
            popUpText.Set("Achievement unlocked:  " + title);
            popUp.LocalPosition = new(0, gravity == 80 ? -4.1f : 4.1f, InFront);
            yield return Wait.ForSeconds(PopUpSeconds);
        }
        popUp.LocalPosition = popUp.LocalPosition with { Z = Hidden };
        showingUnlock = false;
    }
}
