using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Game.Services;

/// <summary>A diagnostic: signs in after 3 s and shows the result on "Txt_Test".</summary>
public sealed class TestGPS : GameScript
{
    protected override void Start() => StartSequence(login());

    // Named as the diagnostic has always been named.
    private IEnumerator<Wait> login()
    {
        yield return Wait.ForSeconds(3);
        GameServices.Platform(Runtime).Authenticate(ok =>
        {
            GameConstants.IsGPSAuthenticated = ok;
            Log.Info("Inside login.............................");
            SetTest(ok ? "True" : "False");
        });
        yield return Wait.ForSeconds(3);
        Log.Info("Outside login.............................");
        SetTest("Error");
    }

    private void SetTest(string text) => Require("Txt_Test").Require<TextLabel>().Set(text);
}
