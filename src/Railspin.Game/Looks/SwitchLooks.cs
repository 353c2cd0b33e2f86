using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// The game's on/off switch: a rounded track with a round handle, driven by a <see cref="SwitchToggle"/>.
/// Off, the track is slate grey and the handle white at the left; on, the handle sits at the right
/// and the track takes the active green.
/// </summary>
public static class SwitchLooks
{
    public static readonly Color TrackOff = Color.FromHex("#8A8F96");
    public static readonly Color TrackOn = Color.FromHex("#4E9A52");
    public static readonly Color HandleOff = Color.FromHex("#F4F1EA");
    public static readonly Color HandleOn = Color.White;

    /// <summary>The default switch size on the reference canvas.</summary>
    public static readonly Vector2 Size = new(200, 110);

    /// <summary>
    /// A switch under <paramref name="parent"/>: the toggle and its <see cref="SwitchToggle"/> on the
    /// returned object, its track ("Track") and the handle inside it ("Handle"). The toggle starts
    /// as <paramref name="isOn"/>; listeners added to its value-changed event see every flip.
    /// </summary>
    public static Toggle Create(Runtime rt, GameObject parent, string name, Vector2 anchor, Vector2 position, bool isOn,
        Vector2? size = null)
    {
        Toggle? made = null;
        rt.BuildContent(() => made = Build(rt, parent, name, anchor, position, isOn, size ?? Size), "switch " + name);
        return made!;
    }

    private static Toggle Build(Runtime rt, GameObject parent, string name, Vector2 anchor, Vector2 position, bool isOn, Vector2 size)
    {
        GameObject root = Ui.Element(rt, name, parent, anchor, position, size);

        // A clear image of its own: the switch is drawn by its track and handle, not as a plain toggle.
        Image clear = root.AddComponent<Image>();
        clear.Color = Color.White.WithAlpha(0f);
        Toggle toggle = root.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);

        GameObject track = root.CreateChild("Track");
        track.AddComponent<RectTransform>().Stretch();
        Image trackImage = track.AddComponent<Image>();
        trackImage.Color = TrackOff;
        trackImage.CornerRadius = size.Y * 0.5f;
        trackImage.RaycastTarget = false;

        float handle = size.Y - 18f;
        float travel = (size.X - size.Y) * 0.5f;
        GameObject knob = Ui.Element(rt, "Handle", track, new Vector2(0.5f, 0.5f), new Vector2(-travel, 0), new Vector2(handle, handle));
        Image knobImage = knob.AddComponent<Image>();
        knobImage.Color = HandleOff;
        knobImage.CornerRadius = handle * 0.5f;
        knobImage.RaycastTarget = false;

        SwitchToggle look = root.AddComponent<SwitchToggle>();
        look.uiHandleRectTransform = knob.GetComponent<RectTransform>();
        look.backgroundActiveColor = TrackOn;
        look.handleActiveColor = HandleOn;
        return toggle;
    }
}
