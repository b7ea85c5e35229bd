using Zorvane.Game.Services;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Game.Screens;

/// <summary>
/// The loading screen: the percentage labels follow the bar's scale, which the scene animates from
/// x 5 (0 %) to x 0 (100 %); the end of that animation opens <see cref="GameConstants.SceneToLoad"/>.
/// </summary>
public sealed class ProgressBar : GameScript
{
    public SceneObject ProgBar = null!;
    public SceneObject TxtPercentage = null!;
    public SceneObject TxtPercentageShadow = null!;
    public Vector3 CurrScale = new(5, 0.5f, 1);
    public Vector3 TargetScale = new(0, 0.5f, 1);
    public bool IsLoadingComplete;

    protected override void Awake() => Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.ShowHideNativeBanner), true);

    protected override void Update()
    {
        if (!IsLoadingComplete) HandleProgBar();
    }

    public void HandleProgBar()
    {
        CurrScale = ProgBar.LocalScale;
        int p = (int)MathF.Floor((5f - CurrScale.X) * 20f);
        SetBoth("Loading... " + p + " %");
        if (CurrScale.X < 0.15f)
        {
            SetBoth("Loading... 100 %");
            IsLoadingComplete = true;
        }
    }

    public void OpenNextScene()
    {
        Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.ShowHideNativeBanner), false);
        Runtime.LoadScene(GameConstants.SceneToLoad ?? Scenes.SceneNames.ModeSelect);
    }

    public void OpenContestPage() => Runtime.OpenLink(ContestPage);

    /// <summary>Our community page for contests; any http(s) address the team runs.</summary>
    public const string ContestPage = "https://zorvane.example.com/contest";

    private void SetBoth(string text)
    {
        var main = TxtPercentage.Require<TextLabel>();
        main.Set(text);
        TxtPercentageShadow.Require<TextLabel>().Set(main.Text);
    }
}
