using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services;

namespace Zorvane.Game.Screens;

/// <summary>
/// The settings panel's keys: each action (<see cref="Controls"/>) with its key and its pad button.
/// Pressing one waits for the next key (or pad button) and binds it, unless another action read at
/// the same time has it: then the panel's foot says which, and nothing changes. Every key and
/// button is the panel's while it waits, so the one that is pressed neither presses a button nor
/// goes back. Pressing the same one again stops waiting; "DEFAULT KEYS" puts every action back.
/// </summary>
public sealed class ControlsSection : Script
{
    private const string Prefix = "Settings_Key_";
    private const int PerColumn = 7;
    private static readonly Rgba Navy = Rgba.FromHex(0x23406E), Waiting = Rgba.FromHex(0xC98A1E);

    private readonly Func<string, bool> takeKey;
    private readonly List<string> claimedKeys = new();
    /// <summary>The action waiting for a key, and whether for a pad button.</summary>
    private (ControlAction Action, bool Pad)? waiting;
    private bool built;

    public ControlsSection() => takeKey = TakeKey;

    public bool IsWaiting => waiting is not null;

    private PlayerSettings Settings => PlayerSettings.Of(Runtime);
    private SettingsPanel Panel => Owner.Require<SettingsPanel>();

    /// <summary>The two columns of actions under <paramref name="root"/>; <paramref name="says"/> learns what each button does.</summary>
    public void Build(SceneBuilder b, SceneObject root, Action<string, string> says)
    {
        for (int column = 0; column < 2; column++)
        {
            float left = column == 0 ? -7.1f : 0.5f;
            b.Create(Prefix + "Head_Key_" + column, left + 3.9f, 1.7f, -0.1f, root).Label("KEY", 0.24f, new Rgba(1, 1, 1, 0.7f));
            b.Create(Prefix + "Head_Pad_" + column, left + 5.8f, 1.7f, -0.1f, root).Label("PAD", 0.24f, new Rgba(1, 1, 1, 0.7f));
        }
        for (int i = 0; i < Controls.All.Length; i++)
        {
            var action = Controls.All[i];
            float left = i < PerColumn ? -7.1f : 0.5f, y = 1.15f - i % PerColumn * 0.56f;
            b.Create(Prefix + "Caption_" + action.Name, left, y, -0.1f, root).Label(action.Caption, 0.22f, align: TextAlign.Left);
            foreach (bool pad in new[] { false, true })
            {
                string button = ButtonName(action, pad);
                float x = left + (pad ? 5.8f : 3.9f);
                b.Create(button, x, y, -0.15f, root).Sprite("Button", 1.8f, 0.48f, Navy)
                    .Button(SettingsPanel.Name, pad ? nameof(BindPad) : nameof(BindKey), 1.8f, 0.48f, i);
                b.Create("Txt_" + button, x, y, -0.2f, root).Label("", 0.22f);
                says(button, action.Caption.ToLowerInvariant() + ": " + action.Does);
            }
        }
        b.Create("Btn_Default_Keys", 0, -2.85f, -0.15f, root).Sprite("Button", 4.2f, 0.6f, Rgba.FromHex(0xC8463C))
            .Button(SettingsPanel.Name, nameof(RestoreDefaults), 4.2f, 0.6f);
        b.Create("Txt_Default_Keys", 0, -2.85f, -0.2f, root).Label("DEFAULT KEYS", 0.28f);
        says("Btn_Default_Keys", "every action back on the keys and buttons the game came with");
        built = true;
        Show();
    }

    private static string ButtonName(ControlAction action, bool pad) => Prefix + (pad ? "Pad_" : "Keys_") + action.Name;

    /// <summary>Waits for a keyboard key for action <paramref name="index"/> of <see cref="Controls.All"/>.</summary>
    public void BindKey(int index) => Wait(index, pad: false);

    /// <summary>Waits for a pad button for action <paramref name="index"/> of <see cref="Controls.All"/>.</summary>
    public void BindPad(int index) => Wait(index, pad: true);

    public void RestoreDefaults()
    {
        StopWaiting();
        Settings.RestoreDefaultControls();
        Panel.Notice("every action is on its own keys again");
        Show();
    }

    private void Wait(int index, bool pad)
    {
        var action = Controls.All[Math.Clamp(index, 0, Controls.All.Length - 1)];
        bool again = waiting is { } w && w.Action == action && w.Pad == pad;
        StopWaiting();
        if (again) return;
        waiting = (action, pad);
        // Every key is the panel's until one is pressed: none presses a button, moves the focus or goes back meanwhile.
        foreach (var key in KeyboardKeys.Names.Concat(GamePadKeys.All))
        {
            if (Runtime.Input.IsClaimed(key)) continue;
            Runtime.Input.Claim(key, true);
            claimedKeys.Add(key);
        }
        Runtime.Input.KeyCapture = takeKey;
        Panel.Notice($"press a {(pad ? "pad button" : "key")} for {action.Caption.ToLowerInvariant()}; press its button again to keep the one it has");
        Show();
    }

    /// <summary>The panel closes or turns to another section: nothing is bound.</summary>
    public void StopWaiting()
    {
        if (waiting is null) return;
        waiting = null;
        foreach (var key in claimedKeys) Runtime.Input.Claim(key, false);
        claimedKeys.Clear();
        if (Runtime.Input.KeyCapture == takeKey) Runtime.Input.KeyCapture = null;
        Panel.Notice(null);
        Show();
    }

    protected override void Update()
    {
        // A full-screen advert that came up took the keyboard: nothing is bound.
        if (waiting is not null && Runtime.Input.KeyCapture != takeKey) StopWaiting();
    }

    /// <summary>A key let go while an action waits: a key of the kind it waits for is bound, or refused with the action that has it.</summary>
    private bool TakeKey(string key)
    {
        if (waiting is not var (action, pad)) return false;
        if (Controls.IsPadButton(key) != pad) return true;
        var clash = Settings.Bind(action, key);
        StopWaiting();
        Panel.Notice(clash is null ? $"{action.Caption.ToLowerInvariant()}: {Controls.KeyText(key)}"
            : $"{Controls.KeyText(key)} is {clash.Caption.ToLowerInvariant()}'s already: {action.Caption.ToLowerInvariant()} keeps its own");
        Show();
        return true;
    }

    private void Show()
    {
        if (!built) return;
        var bindings = Settings.Bindings;
        foreach (var action in Controls.All)
            foreach (bool pad in new[] { false, true })
            {
                string button = ButtonName(action, pad);
                bool isWaiting = waiting is { } w && w.Action == action && w.Pad == pad;
                var keys = Controls.KeysOf(bindings, action.Name, pad);
                Require("Txt_" + button).Require<TextLabel>().Set(isWaiting ? "..." : keys.IsEmpty ? "—" : Controls.KeyText(keys[0]));
                Require(button).Require<SpriteRenderer>().Color = isWaiting ? Waiting : Navy;
            }
    }
}
