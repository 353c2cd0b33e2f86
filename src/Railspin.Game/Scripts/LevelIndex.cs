using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>The story level's number on screen: "#", the build index less one, "/126".</summary>
public sealed class LevelIndex : Behaviour
{
    public Text? text;

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        if (text == null)
        {
            return;
        }

        int number = Runtime.Scenes.ActiveScene.BuildIndex - 1;
        text.Value = "#" + number.ToString(CultureInfo.InvariantCulture) + "/126";
    }
}
