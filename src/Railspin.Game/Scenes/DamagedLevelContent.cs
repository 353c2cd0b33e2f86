using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// The notice of a level that could not be loaded: a dim over the whole screen (nothing under it
/// takes a press) with a plate that says so and a button back to the menu. Hidden unless needed.
/// </summary>
public static class DamagedLevelContent
{
    public const string CanvasName = "DamagedLevelCanvas";
    public const string NoticeName = "DamagedLevel";
    public const string TitleKey = "level_damaged";
    public const string BackKey = "level_damaged_back";

    public static DamagedLevel Add(Runtime rt, IslandTheme theme, List<GameObject> pieces, Train train)
    {
        GameObject canvas = UiStyle.Canvas(rt, CanvasName, 80);
        DamagedLevel watcher = canvas.AddComponent<DamagedLevel>();
        GameObject notice = DimmedPanel.Create(canvas, NoticeName);

        UiStyle.Panel(rt, notice, "DamagedLevelPlate", UiStyle.Center, new Vector2(0, 40), new Vector2(820, 620), LevelInterface.PausePlate, 70f);
        UiStyle.LocalizedLabel(rt, notice, "DamagedLevelTitle", UiStyle.Center, new Vector2(0, 180), new Vector2(740, 240), TitleKey, 72f);
        Button back = UiStyle.LocalizedButton(rt, notice, "DamagedLevelBack", UiStyle.Center, new Vector2(0, -120), new Vector2(600, 150),
            theme.Accent, Icons.Home, BackKey, 64f);
        PauseBackToMenu toMenu = canvas.AddComponent<PauseBackToMenu>();
        back.OnClick.AddListener(toMenu.LoadMainMenu);
        EscapeClose.On(notice, back);

        notice.SetActive(false);
        watcher.notice = notice;
        watcher.pieces = pieces;
        watcher.train = train;
        return watcher;
    }
}
