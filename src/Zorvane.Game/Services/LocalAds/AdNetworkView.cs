using System.Collections.Immutable;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Services.LocalAds;

/// <summary>
/// What the local network draws, on a persistent object of its own: each banner at its place over
/// the scene, and one full-screen surface over everything for the interstitial and the rewarded
/// video, with a close button and, for the video, the countdown to its reward. Once a frame it also
/// hands the game's clock to the network, so due loads get answered.
/// </summary>
public sealed class AdNetworkView : Script
{
    public const string ObjectName = "AdNetwork";
    public const string FullScreenName = "Ad_FullScreen", CloseButtonName = "Btn_Ad_Close";
    /// <summary>In front of every scene panel and of the game services' own screens.</summary>
    private const float BannerZ = -9.6f, FullScreenZ = -9.9f, Hidden = 6f;

    private static readonly ImmutableArray<string> Countdown = ["Reward earned: close to collect", "Reward in 1 s", "Reward in 2 s", "Reward in 3 s", "Reward in 4 s", "Reward in 5 s"];
    private static readonly Rgba Ink = Rgba.FromHex(0x10142A);

    private readonly LocalAdNetwork network;
    private readonly List<Slot> slots = new();
    private SceneObject surface = null!;
    private Creative fullScreen = null!;
    private TextLabel countdown = null!;
    private float rewardLeft;
    private int shownSecond;

    internal AdNetworkView(LocalAdNetwork network) => this.network = network;

    protected override void Awake()
    {
        var b = new SceneBuilder(Runtime);
        surface = b.Create(FullScreenName, 0, 0, Hidden, Owner);
        float w = 2 * Runtime.HalfWidth, h = 2 * Runtime.HalfHeight;
        b.Create("Ad_FullScreen_Dim", 0, 0, 0, surface).Sprite("White", w, h, new Rgba(0.02f, 0.03f, 0.08f, 0.92f)).Blocker(w, h);
        fullScreen = Creative.Build(b, surface, "Ad_FullScreen", 15.6f, 8.8f, CreativeLayout.FullScreen, nameof(ClickFullScreen), 0);
        countdown = b.Create("Txt_Ad_Countdown", 0, -3.75f, -0.3f, surface).Label("", 0.38f, Rgba.White).Require<TextLabel>();
        // The close button takes the ring, so Enter closes the advert as Escape does.
        b.Create(CloseButtonName, 7.95f, 4.3f, -0.4f, surface).Sprite("Button_Round", 0.9f, 0.9f, Ink)
            .Button(ObjectName, nameof(CloseFullScreen), 1.0f, 1.0f, silent: true).FocusFirst();
        b.Create("Txt_Ad_Close", 7.95f, 4.31f, -0.45f, surface).Label("X", 0.42f);
    }

    internal void AddBanner(BannerView banner)
    {
        var b = new SceneBuilder(Runtime);
        float w = banner.Size.Width * LocalAdNetwork.LayoutPixelsPerPoint / Runtime.PixelsPerUnit;
        float h = banner.Size.Height * LocalAdNetwork.LayoutPixelsPerPoint / Runtime.PixelsPerUnit;
        float y = banner.Position switch
        {
            AdPosition.Top => Runtime.HalfHeight - h / 2,
            AdPosition.Bottom => -Runtime.HalfHeight + h / 2,
            _ => 0,
        };
        int index = slots.Count;
        var root = b.Create("Ad_Banner_" + (index + 1), 0, y, Hidden, Owner);
        var layout = w > 2 * h ? CreativeLayout.Strip : CreativeLayout.Block;
        slots.Add(new Slot(banner, root, y, BannerZ - 0.01f * index, Creative.Build(b, root, root.Name, w, h, layout, nameof(ClickBanner), index)));
    }

    protected override void Update()
    {
        network.Advance(Runtime.Clock.Elapsed.TotalSeconds);
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.Banner.Creative is { } creative && !ReferenceEquals(creative, slot.Parts.Shown)) slot.Parts.Show(creative);
            float z = slot.Banner.IsVisible ? slot.Z : Hidden;
            if (slot.Root.LocalPosition.Z != z) slot.Root.LocalPosition = new Vector3(0, slot.Y, z);
        }
        if (network.OnScreen is RewardBasedVideoAd video && rewardLeft > 0) CountDown(video);
    }

    private void CountDown(RewardBasedVideoAd video)
    {
        rewardLeft -= Time.UnscaledDeltaTime;
        int second = Math.Max(0, (int)MathF.Ceiling(rewardLeft - 1e-4f));
        if (second != shownSecond)
        {
            shownSecond = second;
            countdown.Set(Countdown[second]);
        }
        if (second == 0)
        {
            rewardLeft = 0;
            network.Rewarded(video);
        }
    }

    internal void Present(FullScreenAd ad)
    {
        if (ad.Creative is { } creative) fullScreen.Show(creative);
        bool video = ad is RewardBasedVideoAd;
        rewardLeft = video ? RewardBasedVideoAd.RewardSeconds : 0;
        shownSecond = video ? (int)RewardBasedVideoAd.RewardSeconds : 0;
        countdown.Set(video ? Countdown[shownSecond] : "");
        surface.LocalPosition = new Vector3(0, 0, FullScreenZ);
    }

    internal void Dismiss() => surface.LocalPosition = new Vector3(0, 0, Hidden);

    /// <summary>Seconds of the rewarded video still to watch; 0 when none is up or it has been watched.</summary>
    public float RewardSecondsLeft => network.OnScreen is RewardBasedVideoAd ? rewardLeft : 0;

    public void ClickBanner(int slot)
    {
        if (slot >= 0 && slot < slots.Count && slots[slot].Banner.Creative is { } creative) network.Clicked(creative, null);
    }

    public void ClickFullScreen()
    {
        if (network.OnScreen is { Creative: { } creative } ad) network.Clicked(creative, ad);
    }

    public void CloseFullScreen() => network.Dismiss();

    private sealed record Slot(BannerView Banner, SceneObject Root, float Y, float Z, Creative Parts);

    private enum CreativeLayout
    {
        /// <summary>A wide strip: emblem, lines and button side by side.</summary>
        Strip,
        /// <summary>A box: emblem above, lines and button below.</summary>
        Block,
        /// <summary>The whole window: emblem on the left, lines and button on the right.</summary>
        FullScreen,
    }

    /// <summary>The drawn parts of one promotion on screen; filled with a creative when one arrives.</summary>
    private sealed class Creative
    {
        private SpriteRenderer back = null!, emblem = null!, button = null!;
        private TextLabel title = null!, tagline = null!;

        public AdCreative? Shown { get; private set; }

        public void Show(AdCreative creative)
        {
            Shown = creative;
            back.Color = creative.Backdrop;
            emblem.SpriteName = creative.Emblem;
            button.Color = creative.Accent;
            title.Set(creative.Title);
            tagline.Set(creative.Tagline);
        }

        public static Creative Build(SceneBuilder b, SceneObject parent, string prefix, float w, float h, CreativeLayout layout, string click, int argument)
        {
            var parts = new Creative();
            var backObject = b.Create(prefix + "_Back", 0, 0, -0.05f, parent).Sprite("Promo_Backdrop", w, h);
            parts.back = backObject.Require<SpriteRenderer>();
            // A banner is its link, as an advert is, for the mouse only: the ring passes over it, so
            // Enter never leaves the game for an advert. The full screen opens its page only from
            // its button, so a click meant to close it never leaves the game either.
            if (layout != CreativeLayout.FullScreen) backObject.Button(ObjectName, click, w, h, argument, silent: true).NoFocus();
            var (emblemAt, emblemSize, textX, titleY, titleH, taglineY, taglineH, buttonAt, buttonSize, cta, align) = layout switch
            {
                CreativeLayout.Strip => (new Vector2(-w / 2 + h * 0.6f, 0), h * 0.84f, -w / 2 + h * 1.2f, h * 0.17f, h * 0.3f, -h * 0.2f, h * 0.19f,
                    new Vector2(w / 2 - h * 1.0f, 0), new Vector2(h * 1.6f, h * 0.56f), "PLAY", TextAlign.Left),
                CreativeLayout.Block => (new Vector2(0, h * 0.16f), h * 0.46f, 0f, -h * 0.13f, h * 0.085f, -h * 0.23f, h * 0.045f,
                    new Vector2(0, -h * 0.36f), new Vector2(w * 0.42f, h * 0.12f), "PLAY FREE", TextAlign.Center),
                _ => (new Vector2(-w * 0.26f, 0.1f), h * 0.52f, w * 0.16f, h * 0.17f, h * 0.11f, h * 0.05f, h * 0.048f,
                    new Vector2(w * 0.16f, -h * 0.14f), new Vector2(w * 0.27f, h * 0.13f), "PLAY FREE", TextAlign.Center),
            };
            parts.emblem = b.Create(prefix + "_Emblem", emblemAt.X, emblemAt.Y, -0.1f, parent).Sprite("White", emblemSize, emblemSize).Require<SpriteRenderer>();
            parts.title = b.Create(prefix + "_Title", textX, titleY, -0.1f, parent).Label("", titleH, Rgba.White, align).Require<TextLabel>();
            parts.tagline = b.Create(prefix + "_Tagline", textX, taglineY, -0.1f, parent).Label("", taglineH, new Rgba(1, 1, 1, 0.85f), align).Require<TextLabel>();
            var play = b.Create(prefix + "_Play", buttonAt.X, buttonAt.Y, -0.1f, parent).Sprite("Button", buttonSize.X, buttonSize.Y);
            if (layout == CreativeLayout.FullScreen) play.Button(ObjectName, click, buttonSize.X, buttonSize.Y, argument, silent: true);
            parts.button = play.Require<SpriteRenderer>();
            var caption = b.Create(prefix + "_Play_Text", buttonAt.X, buttonAt.Y, -0.15f, parent).Label(cta, buttonSize.Y * 0.46f, Ink).Require<TextLabel>();
            caption.Shadow = false;
            float badge = layout == CreativeLayout.Strip ? h * 0.17f : 0.26f;
            var tag = b.Create(prefix + "_Badge", -w / 2 + badge * 1.2f, h / 2 - badge * 0.9f, -0.1f, parent).Label("Ad", badge, new Rgba(1, 1, 1, 0.8f)).Require<TextLabel>();
            tag.Shadow = false;
            return parts;
        }
    }
}
