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

    // What the object's place in the tree adds up to, kept until it or a parent moves, scales,
    // turns on or off, or has a button taken or let go: the renderer and the frame loop read these
    // for every object every frame. A stale object's children are stale too.
    private bool stale = true;
    private Vector3 worldPosition, worldScale;
    private bool activeInHierarchy, withinFarPlane, heldInHierarchy;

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

    public bool ActiveInHierarchy
    {
        get
        {
            Refresh();
            return activeInHierarchy;
        }
    }

    /// <summary>Active, and neither it nor a parent lies beyond the far plane.</summary>
    internal bool InView
    {
        get
        {
            Refresh();
            return activeInHierarchy && withinFarPlane;
        }
    }

    /// <summary>A finger holds a push button on this object or on one of its parents.</summary>
    public bool HeldInHierarchy
    {
        get
        {
            Refresh();
            return heldInHierarchy;
        }
    }

    public void SetActive(bool value)
    {
        if (active == value) return;
        active = value;
        MarkStale();
    }

    internal void RemoveChild(SceneObject child) => children.Remove(child);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkStale();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkStale();
        }
    }

    /// <summary>The product of the scales from the root down to this object.</summary>
    public Vector3 WorldScale
    {
        get
        {
            Refresh();
            return worldScale;
        }
    }

    /// <summary>World position: the parent's position plus the local position scaled by the parent's scale.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return worldPosition;
        }
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            var s = Parent.WorldScale;
            var d = value - Parent.Position;
            LocalPosition = new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(d.Z, s.Z));
        }
    }

    /// <summary>A button on this object was taken or let go.</summary>
    internal void HeldChanged() => MarkStale();

    private void MarkStale()
    {
        if (stale) return;
        stale = true;
        foreach (var c in children) c.MarkStale();
    }

    private void Refresh()
    {
        if (!stale) return;
        bool held = Get<PushButton>() is { IsHeld: true };
        if (Parent is null)
        {
            worldScale = localScale;
            worldPosition = localPosition;
            activeInHierarchy = active;
            withinFarPlane = localPosition.Z <= Runtime.FarPlaneZ;
            heldInHierarchy = held;
        }
        else
        {
            Parent.Refresh();
            worldScale = Parent.worldScale * localScale;
            worldPosition = Parent.worldPosition + Parent.worldScale * localPosition;
            activeInHierarchy = active && Parent.activeInHierarchy;
            withinFarPlane = worldPosition.Z <= Runtime.FarPlaneZ && Parent.withinFarPlane;
            heldInHierarchy = held || Parent.heldInHierarchy;
        }
        stale = false;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Moves the object by <paramref name="delta"/> world units along its own (unrotated) axes.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    public T Add<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        if (component is PushButton) MarkStale();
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
