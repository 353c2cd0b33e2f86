using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// An on/off switch bound to one preference key: it shows the stored value when it is created
/// (0 on, 1 off, anything else as the scene set it) and stores 0 or 1 when the player flips it.
/// The switch bound to "Analitics" also switches the play log on or off.
/// </summary>
public sealed class ToggleActiveControl : Behaviour
{
    /// <summary>The key whose switch also switches the analytics service.</summary>
    public const string AnalyticsKey = "Analitics";

    public Toggle? curent_toggle;

    /// <summary>The preference key the switch stands for, set in the scene.</summary>
    public string prefs_id = "";

    protected override void Awake()
    {
        if (curent_toggle == null || string.IsNullOrEmpty(prefs_id))
        {
            Runtime.Log.Error($"ToggleActiveControl on '{GameObject.Name}' needs its switch and its key.");
            return;
        }

        int stored = Runtime.Prefs.GetInt(prefs_id);
        if (stored == 0)
        {
            ConsentSwitch.Show(curent_toggle, true);
        }
        else if (stored == 1)
        {
            ConsentSwitch.Show(curent_toggle, false);
        }
    }

    /// <summary>Bound to the change of the switch: stores 0 when it is on and 1 when it is off.</summary>
    public void set_to_curent()
    {
        if (curent_toggle == null || string.IsNullOrEmpty(prefs_id))
        {
            Runtime.Log.Error($"ToggleActiveControl on '{GameObject.Name}' needs its switch and its key.");
            return;
        }

        bool on = curent_toggle.IsOn;
        Runtime.Prefs.SetInt(prefs_id, on ? 0 : 1);
        if (prefs_id == AnalyticsKey)
        {
            Runtime.App.Analytics.SetEnabled(on);
        }
    }
}
