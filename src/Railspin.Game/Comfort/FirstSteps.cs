using Railspin.Engine;

namespace Railspin.Game;

/// <summary>The first level's hint to a new player; it goes once the first piece turns.</summary>
public sealed class FirstSteps : Behaviour
{
    /// <summary>The hint's object, shown until the first turn; set by the scene.</summary>
    public GameObject? hint;

    protected override void OnEnable() => Rotation.OnPlayerTurn += Turned;

    protected override void OnDisable() => Rotation.OnPlayerTurn -= Turned;

    private void Turned(Rotation piece, int direction) => hint?.SetActive(false);
}
