using Zorvane.Engine;
using Zorvane.Game.Content;
using Zorvane.Game.Rules;
using Zorvane.Game.Screens;
using Zorvane.Game.Services;

namespace Zorvane.Game.Scenes;

/// <summary>The first scene: the logo, and the objects that live for the whole run.</summary>
public static class SplashScene
{
    public static void Build(SceneBuilder b)
    {
        var services = b.Create("PersistantObject");
        services.Script(new DontDestroyThis());
        services.Script(new AdsManager());
        services.Script(new FirebaseManager());
        services.Script(new HandleAdNetworks());
        services.Script(new GPSManager());
        services.Script(new HandleZRVData());

        var share = b.Create("NativeShare");
        share.Script(new DontDestroyThis());
        share.Script(new NativeTextShare());

        var shareNotice = b.Create(ShareNotice.Name);
        shareNotice.Script(new DontDestroyThis());
        shareNotice.Script(new ShareNotice());

        var backKey = b.Create("BackKey");
        backKey.Script(new DontDestroyThis());
        backKey.Script(new ExitScript());

        var overlay = b.Create(GameServicesOverlay.Name);
        overlay.Script(new DontDestroyThis());
        overlay.Script(new GameServicesOverlay());

        var settings = b.Create(SettingsPanel.Name);
        settings.Script(new DontDestroyThis());
        settings.Script(new SettingsPanel());
        settings.Script(new ControlsSection());

        // At the screen's foot on the left, over the clock's left end in a match, clear of the pop-ups' place in the middle.
        var captions = b.Create(SoundCaptions.Name, 0, 0, 0);
        captions.Script(new DontDestroyThis());
        b.Create(SoundCaptions.Name + "_Text", -8.5f, -3.5f, 6, captions).Label("", 0.28f, align: TextAlign.Left, wrap: 4f);
        captions.Script(new SoundCaptions());

        var effects = b.Create("AudioManager").Sound(loop: false);
        effects.Script(new DontDestroyThis());
        effects.Script(new AudioManager());

        var music = b.Create("BGMusic").Sound(loop: true, volume: 0.6f);
        music.Script(new DontDestroyThis());
        music.Script(new BGSoundManager());

        b.Create("BG", 0, 0, 1.9f).Sprite("White", 17.8f, 10f, Rgba.FromHex(0x0B1A3A));
        // The logo comes up out of the dark in about a second; the screen darkens into the quotes.
        b.Create("Logo", 0, 0.6f, 1f).Sprite("Logo", 8f, 3.2f, new Rgba(1, 1, 1, 0))
            .Script(new FadeScript { FadeDelay = 0, FadeType = 1, FadeValue = 1, FadeTimer = 0.01f });
        b.Create("Txt_Tagline", 0, -2.2f, 1f).Label("time your shots", 0.45f, Rgba.FromHex(0xF6D77A));
        b.Create("Fade_Out", 0, 0, -1f).Sprite("White", 17.8f, 10f, new Rgba(0, 0, 0, 0))
            .Script(new FadeScript { FadeDelay = 4, FadeType = 1, FadeValue = 1, FadeTimer = 0.01f });
        b.Create("Txt_ClearData_Hint", 0, -4.3f, -1.5f).Label("", 0.32f, new Rgba(1, 1, 1, 0.8f));
        var prompt = ClearDataPrompt(b, null, "UICamera", nameof(SplashScreen.AnswerClearData), "");
        prompt.Position = SplashScreen.PromptHidden;
        b.Create("UICamera").Script(new SplashScreen());
    }

    /// <summary>
    /// The question before every stored value is erased, with its two answers sent as
    /// <paramref name="method"/> to <paramref name="target"/> (1 erases, 0 keeps); its objects'
    /// names start with <paramref name="prefix"/>, so a second one can live beside the splash's.
    /// </summary>
    public static SceneObject ClearDataPrompt(SceneBuilder b, SceneObject? parent, string target, string method, string prefix)
    {
        var prompt = b.Create(prefix + "Panel_ClearData", 0, 0, 0, parent);
        b.Create(prefix + "CD_Dim", 0, 0, 0, prompt).Sprite("White", 17.8f, 10f, new Rgba(0, 0, 0, 0.7f)).Blocker(17.8f, 10f);
        b.Create(prefix + "CD_Back", 0, 0, -0.1f, prompt).Sprite("Panel", 9f, 4.6f);
        b.Create(prefix + "Txt_ClearData", 0, 0.9f, -0.2f, prompt)
            .Label("Erase all progress and settings?\nScores, challenges, the World Cup and the sound setting start again.", 0.4f, wrap: 8f);
        b.Create(prefix + "Btn_ClearData_Yes", -2f, -1.1f, -0.2f, prompt).Sprite("Button", 3f, 0.9f, Rgba.FromHex(0xC8463C))
            .Button(target, method, 3f, 0.9f, 1);
        b.Create(prefix + "Txt_ClearData_Yes", -2f, -1.1f, -0.3f, prompt).Label("ERASE (Y)", 0.4f);
        // Keeping is the safe choice, so Enter pressed on the question by mistake erases nothing.
        b.Create(prefix + "Btn_ClearData_No", 2f, -1.1f, -0.2f, prompt).Sprite("Button", 3f, 0.9f, Rgba.FromHex(0x2FB35A))
            .Button(target, method, 3f, 0.9f, 0).FocusFirst();
        b.Create(prefix + "Txt_ClearData_No", 2f, -1.1f, -0.3f, prompt).Label("KEEP (N)", 0.4f);
        return prompt;
    }
}
