using System.Numerics;

namespace Zorvane.Engine;

/// <summary>A scene lacks an object, component or event that a script relies on.</summary>
public sealed class SceneContractException(string message) : Exception(message);
