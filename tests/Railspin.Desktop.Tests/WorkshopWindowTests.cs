using System.Diagnostics;

namespace Railspin.Desktop.Tests;

/// <summary>
/// The workshop in the real window, by keyboard alone (xdotool): the bench is made 3 × 3, a start
/// rail, a curve, a straight and an end piece are placed and turned, Enter tests the board, and the
/// closed board is driven by the train and handed back to the bench. F12 pictures are kept.
/// </summary>
public sealed class WorkshopWindowTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private readonly OwnDisplay _display = display.Use();
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-workshop-window").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [DisplayFact]
    public void A_three_by_three_board_is_built_by_keys_tested_and_driven()
    {
        string pictures = Path.Combine(_dir, "pictures");
        Directory.CreateDirectory(pictures);
        var env = new Dictionary<string, string?>
        {
            ["XDG_PICTURES_DIR"] = pictures,
            ["XDG_DATA_HOME"] = Path.Combine(_dir, "data"),
        };
        using Process p = DesktopProcess.Start(_dir, env, "--scene", "Workshop", "--prefs-dir", Path.Combine(_dir, "prefs"), "--frames", "100000", "--fixed-step");
        GameLog err = GameLog.Follow(p);
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => err.Count("Workshop: the bench is") == 1, 60_000), "the workshop never started:\n" + err);
            string window = Xdo.FindWindow(p);
            Assert.False(string.IsNullOrEmpty(window), "no window named Railspin");
            Xdo.Tool("windowraise", window);
            Xdo.Tool("windowfocus", "--sync", window);
            Xdo.Tool("mousemove", "0", "0"); // the pointer off the window: the keys alone

            // A second of game time for the bench to come in, then each key with a quarter of one after it.
            long frame = Xdo.WaitFrames(window, err, 0, 60).Frame;

            // From 4 across and 5 up to 3 × 3; then the pieces, the cursor starting bottom left.
            string[] keys =
            {
                "less", "minus", "minus",
                "1", "space",
                "Up", "4", "space", "r",
                "Right", "3", "space", "r",
                "Right", "2", "space",
            };
            foreach (string key in keys)
            {
                Xdo.Tool("key", key);
                frame = Xdo.WaitFrames(window, err, frame + 1, 15).Frame;
            }

            Xdo.KeepF12Picture(pictures, "workshop-built", err);
            Xdo.Tool("key", "Return");
            Assert.True(DesktopProcess.WaitFor(() => err.Count("Workshop: test drive over 4 pieces.") == 1, 20_000), "the test did not drive the board:\n" + err);
            Xdo.WaitFrames(window, err, Xdo.Picture(window, err).Frame, 150); // the train well on its way
            Xdo.KeepF12Picture(pictures, "workshop-drive", err);
            Assert.True(DesktopProcess.WaitFor(() => err.Count("Workshop: the bench is 3 across and 3 up with 4 pieces.") == 1, 60_000), "the drive did not end on the bench:\n" + err);
            Xdo.WaitFrames(window, err, Xdo.Picture(window, err).Frame, 48);
            Xdo.KeepF12Picture(pictures, "workshop-back", err);
            Assert.DoesNotContain("[Error]", err.ToString());
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(10_000);
            }
        }
    }
}
