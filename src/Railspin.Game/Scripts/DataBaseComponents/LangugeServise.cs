using Railspin.Engine;

namespace Railspin.Game;

/// <summary>A component of the level-boards subsystem with no behaviour of its own.</summary>
public sealed class LangugeServise : Behaviour
{
    protected override void Awake()
    {
    }

    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
