namespace Railspin.Engine;

/// <summary>A part attached to a scene object. Built-in parts (camera, widgets, audio) derive from it.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => GameObject.Transform;

    public Runtime Runtime => GameObject.Runtime;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal void Bind(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>
    /// Clone support: the engine makes a field-by-field copy of every component of a template.
    /// Components that hold references to objects inside the template, or mutable arrays and lists
    /// they change at run time, override this to remap or copy them.
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map)
    {
    }

    internal Component CloneFor(GameObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy._gameObject = target;
        copy.IsDestroyed = false;
        copy.Awoken = false;
        copy.ResetAfterClone();
        return copy;
    }

    internal virtual void ResetAfterClone()
    {
    }

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name ?? "(unattached)"}";
}

/// <summary>Maps template objects and components to their clones during one instantiation.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object clone) => _map[original] = clone;

    /// <summary>The clone of an object or component of the template, or the value itself when it lies outside.</summary>
    public T Remap<T>(T value) where T : class =>
        value != null && _map.TryGetValue(value, out object? clone) ? (T)clone : value!;
}
