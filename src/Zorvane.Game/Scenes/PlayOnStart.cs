using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Screens;

namespace Zorvane.Game.Scenes;

/// <summary>Plays a tween event of an object on the scene's first frame.</summary>
public sealed class PlayOnStart(SceneObject target, string eventName) : Script
{
    protected override void Start() => PlayTween(target, eventName);
}
