using Railspin.Engine;

namespace Railspin.Game;

/// <summary>A copy of the advertising choice ("NPA") as it was stored when the component was created.</summary>
public sealed class GDPRsystem : Behaviour
{
    private static int _NPA;

    protected override void Awake() => _NPA = Runtime.Prefs.GetInt(PrefsKeys.NPA);

    /// <summary>The cached "NPA" value; it is not refreshed after start-up.</summary>
    public static int NPA() => _NPA;
}
