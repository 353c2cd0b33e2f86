using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>The "progress is not being saved" notice, added to every scene on a canvas of its own above the rest.</summary>
public static class SaveNoticeContent
{
    /// <summary>Localization key of the notice ("Progress is not being saved").</summary>
    public const string TextKey = "progress_not_saved";
    public const string CanvasName = "SaveNoticeCanvas";

    public static void Add(Runtime rt)
    {
        GameObject canvas = UiStyle.Canvas(rt, CanvasName, 90);
        SaveNotice watcher = canvas.AddComponent<SaveNotice>();
        Image panel = UiStyle.Panel(rt, canvas, "SaveNotice", UiStyle.BottomCenter, new Vector2(0, 70), new Vector2(760, 84), new Color(0.55f, 0.12f, 0.1f, 0.85f), 30f);
        UiStyle.LocalizedLabel(rt, panel.GameObject, "SaveNoticeText", UiStyle.Center, Vector2.Zero, new Vector2(720, 84), TextKey, 40f);
        panel.GameObject.SetActive(rt.Prefs.SavingFails);
        watcher.notice = panel.GameObject;
    }
}
