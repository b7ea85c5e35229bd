using Zorvane.Engine;

namespace Zorvane.Game.Screens;

/// <summary>
/// The tap control of the game: on release over it, sends its message with <see cref="Argument"/>
/// to its target; on touch, and each time a held finger slides off or back on, asks "AudioManager"
/// for the button sound unless <see cref="IsBtnPanel"/>.
/// </summary>
public sealed class MessageButton : PushButton
{
    public MessageButton(string target, string message, float width, float height, int argument = 0) : base(width, height)
    {
        Target = target;
        Message = message;
        Argument = argument;
    }

    /// <summary>Name of the object whose scripts receive the message.</summary>
    public string Target { get; set; }
    public string Message { get; set; }
    public int Argument { get; set; }
    public bool IsBtnPanel { get; set; }

    protected override void OnTouch() => PlayButtonSound();

    protected override void OnSlide(bool over) => PlayButtonSound();

    protected override void OnRelease(bool over)
    {
        if (!over) return;
        var target = Runtime.Find(Target) ?? throw new SceneContractException($"button \"{Owner.Name}\" targets the missing object \"{Target}\"");
        target.SendMessage(Message, Argument);
    }

    private void PlayButtonSound()
    {
        if (IsBtnPanel) return;
        Runtime.Require("AudioManager").SendMessage(nameof(AudioManager.PlayBtnSound));
    }
}
