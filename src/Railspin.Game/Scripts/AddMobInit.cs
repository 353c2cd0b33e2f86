using Railspin.Engine;

namespace Railspin.Game;

/// <summary>Starts the advertising service when it is created; nothing waits for it and its result is ignored.</summary>
public sealed class AddMobInit : Behaviour
{
    protected override void Awake() => Runtime.App.Ads.Initialize(_ => { });
}
