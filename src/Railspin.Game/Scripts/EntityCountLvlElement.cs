using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>The arcade level counter: the stored arcade level number, 0 before the arcade was ever set up.</summary>
public sealed class EntityCountLvlElement : Behaviour
{
    public Text? LvlCount;

    protected override void Start()
    {
        if (LvlCount == null)
        {
            return;
        }

        int level = PrefsKeys.ReadCurentInfinityNamePlain(Runtime.Prefs);
        LvlCount.Value = level.ToString(CultureInfo.InvariantCulture);
    }
}
