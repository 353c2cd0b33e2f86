using System.Numerics;

namespace Railspin.Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and a list of components.
/// Objects live in the runtime's current scene, or are templates (stored objects outside any
/// scene that are only ever cloned).
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal GameObject(Runtime runtime, string name, bool isTemplate)
    {
        Runtime = runtime;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
        Id = runtime.NextObjectId();
    }

    public Runtime Runtime { get; }

    /// <summary>Creation order; also a stable identity for hosts.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public Transform Transform { get; }

    /// <summary>True for stored templates: they never run any component step.</summary>
    public bool IsTemplate { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Survives scene loads (set by <see cref="Runtime.DontDestroyOnLoad"/>).</summary>
    public bool Persistent { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    /// <summary>True when this object's components may run (active, alive, not a template).</summary>
    internal bool IsLive => !IsTemplate && !IsDestroyed && ActiveInHierarchy;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        component.Bind(this);
        _components.Add(component);
        Runtime.OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Shows (true) or hides (false) the object and everything under it.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyChanged(wasActive);
    }

    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        bool nowActive = ActiveInHierarchy;
        if (IsTemplate || wasActiveInHierarchy == nowActive)
        {
            return;
        }

        Runtime.OnActivationChanged(this, nowActive);
    }

    internal List<Component> ComponentList => _components;

    /// <summary>
    /// How many components were ever attached (destroyed ones included). Components go only with
    /// their object, so while this stays the same, a component looked for and not found is still not there.
    /// </summary>
    public int ComponentCount => _components.Count;

    public override string ToString() => $"{Name} ({Tag})";

    /// <summary>Convenience for scene content: a child object at a local position.</summary>
    public GameObject CreateChild(string name, Vector3 localPosition = default)
    {
        GameObject child = IsTemplate ? Runtime.CreateTemplate(name) : Runtime.CreateObject(name);
        child.Transform.SetParent(Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}
