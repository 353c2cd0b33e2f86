using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Words for the sound button's four pictures: a label that names the state the button shows
/// ("Music and effects", "Music only", "Effects only", "Sound off"), kept up to date as the state
/// changes. As a tooltip (<see cref="tooltip"/> set) it shows only while the pointer is over the
/// button or the keyboard's focus is on it. It looks at the button's state counter each frame and
/// touches the label only when something changed.
/// </summary>
public sealed class SoundStateWords : Behaviour
{
    /// <summary>The label's keys in the language tables, by the sound button's counter (the state minus 1).</summary>
    public static readonly string[] Keys = { "sound_state_all", "sound_state_music", "sound_state_effects", "sound_state_off" };

    public ToggleManager? sound;

    public LocalizeTexts? words;

    /// <summary>The button whose hover and focus show the tooltip.</summary>
    public Button? button;

    /// <summary>The tooltip's object, shown on hover and focus; null for a label that always shows.</summary>
    public GameObject? tooltip;

    private int _shown = -1;

    /// <summary>The key of the words for a sound button's counter.</summary>
    public static string KeyOf(int countMus) => Keys[countMus is >= 0 and < 4 ? countMus : 0];

    protected override void Update()
    {
        if (sound != null && words != null && sound.countMus != _shown)
        {
            _shown = sound.countMus;
            words.UpdateKey(KeyOf(_shown));
        }

        if (tooltip != null && button != null)
        {
            bool show = button.Interactable && (button.IsHovered || button.IsFocused) && button.GameObject.ActiveInHierarchy;
            if (tooltip.ActiveSelf != show)
            {
                tooltip.SetActive(show);
            }
        }
    }
}
