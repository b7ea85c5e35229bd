using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// An object of a scene: a name, a place in the object tree (position and scale, no rotation),
/// an active flag and a list of components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private readonly List<SceneObject> children = new();
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private bool active = true;

    internal SceneObject(Runtime runtime, string name, SceneObject? parent)
    {
        Runtime = runtime;
        Name = name;
        Parent = parent;
        parent?.children.Add(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public SceneObject? Parent { get; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Kept across scene loads (with its children).</summary>
    public bool IsPersistent { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>The object's own flag; <see cref="ActiveInHierarchy"/> also needs every parent active.</summary>
    public bool ActiveSelf => active;
    public bool ActiveInHierarchy => active && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool value) => active = value;

    internal void RemoveChild(SceneObject child) => children.Remove(child);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>The product of the scales from the root down to this object.</summary>
    public Vector3 WorldScale => Parent is null ? localScale : Parent.WorldScale * localScale;

    /// <summary>World position: the parent's position plus the local position scaled by the parent's scale.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.Position + Parent.WorldScale * localPosition;
        set
        {
            if (Parent is null) { localPosition = value; return; }
            var s = Parent.WorldScale;
            var d = value - Parent.Position;
            localPosition = new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(d.Z, s.Z));
        }
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Moves the object by <paramref name="delta"/> world units along its own (unrotated) axes.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    public T Add<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The component, or an error naming the object: a scene that lacks it is built wrong.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new SceneContractException($"\"{Name}\" has no {typeof(T).Name}");

    public void SendMessage(string method) => Runtime.Messages.Send(this, method, MessageArg.None);
    public void SendMessage(string method, int value) => Runtime.Messages.Send(this, method, MessageArg.Of(value));
    public void SendMessage(string method, bool value) => Runtime.Messages.Send(this, method, MessageArg.Of(value));
    public void SendMessage(string method, string value) => Runtime.Messages.Send(this, method, MessageArg.Of(value));

    public override string ToString() => Name;
}
