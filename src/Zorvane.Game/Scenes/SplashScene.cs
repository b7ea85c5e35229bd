using Zorvane.Engine;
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

        var effects = b.Create("AudioManager").Sound(loop: false);
        effects.Script(new DontDestroyThis());
        effects.Script(new AudioManager());

        var music = b.Create("BGMusic").Sound(loop: true, volume: 0.6f);
        music.Script(new DontDestroyThis());
        music.Script(new BGSoundManager());

        b.Create("BG", 0, 0, 1.9f).Sprite("White", 17.8f, 10f, Rgba.FromHex(0x0B1A3A));
        b.Create("Logo", 0, 0.6f, 1f).Sprite("Logo", 8f, 3.2f);
        b.Create("Txt_Tagline", 0, -2.2f, 1f).Label("time your shots", 0.45f, Rgba.FromHex(0xF6D77A));
        b.Create("UICamera").Script(new SplashScreen());
    }
}
