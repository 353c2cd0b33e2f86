using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The hint-key counter: shows the keys left as "N/5" and keeps the count under "HintKeys".
/// The puzzle manager spends keys through <see cref="Keys"/>; the rewarded advertisement refills it.
/// </summary>
public sealed class KeyText : Behaviour
{
    /// <summary>The label that shows the count; the label's own text component when it has one.</summary>
    public Text? text;

    private int _keys;

    /// <summary>The hint keys held. Writing refreshes the label and, while the key exists, the store.</summary>
    public int Keys
    {
        get => _keys;
        set
        {
            _keys = value;
            ChangeText();
        }
    }

    protected override void Start()
    {
        Text? own = GetComponent<Text>();
        if (own != null)
        {
            text = own;
        }

        _keys = PrefsKeys.ReadHintKeys(Runtime.Prefs);
        ChangeText();
    }

    private void ChangeText()
    {
        if (text != null)
        {
            text.Value = _keys.ToString(CultureInfo.InvariantCulture) + "/" + PrefsKeys.HintKeysMax.ToString(CultureInfo.InvariantCulture);
        }

        PrefsKeys.StoreIfPresent(Runtime.Prefs, PrefsKeys.HintKeys, _keys);
    }
}
