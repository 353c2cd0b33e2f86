namespace Railspin.Engine;

/// <summary>Holds boolean parameters that scene content animates from (for example "OnBar").</summary>
public sealed class Animator : Component
{
    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    protected internal override void OnCloned(CloneMap map) => _bools = new Dictionary<string, bool>(_bools, StringComparer.Ordinal);
}
