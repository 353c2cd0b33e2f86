using System.Diagnostics;
using System.Text;

namespace Railspin.Desktop.Tests;

/// <summary>
/// The workshop in the real window, by keyboard alone (xdotool): the bench is made 3 × 3, a start
/// rail, a curve, a straight and an end piece are placed and turned, Enter tests the board, and the
/// closed board is driven by the train and handed back to the bench. F12 pictures are kept.
/// </summary>
[Collection("Window")]
public sealed class WorkshopWindowTests : IDisposable
{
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
        using Process p = DesktopProcess.Start(_dir, env, "--scene", "Workshop", "--prefs-dir", Path.Combine(_dir, "prefs"), "--frames", "100000");
        var err = new StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            lock (err)
            {
                err.AppendLine(e.Data);
            }
        };
        p.BeginErrorReadLine();
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => Count(err, "Workshop: the bench is") == 1, 60_000), "the workshop never started:\n" + err);
            string window = XdoTool("search", "--sync", "--onlyvisible", "--pid", p.Id.ToString(), "--name", "^Railspin$").Trim().Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(window), "no window named Railspin");
            XdoTool("windowraise", window);
            XdoTool("windowfocus", "--sync", window);
            Thread.Sleep(1000);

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
                XdoTool("key", key);
                Thread.Sleep(250);
            }

            Picture("workshop-built", pictures, err);
            XdoTool("key", "Return");
            Assert.True(DesktopProcess.WaitFor(() => Count(err, "Workshop: test drive over 4 pieces.") == 1, 20_000), "the test did not drive the board:\n" + err);
            Thread.Sleep(2500);
            Picture("workshop-drive", pictures, err);
            Assert.True(DesktopProcess.WaitFor(() => Count(err, "Workshop: the bench is 3 across and 3 up with 4 pieces.") == 1, 60_000), "the drive did not end on the bench:\n" + err);
            Thread.Sleep(800);
            Picture("workshop-back", pictures, err);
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

    private static void Picture(string name, string pictures, StringBuilder log)
    {
        int before = Directory.GetFiles(pictures, "*.png").Length;
        XdoTool("key", "F12");
        Assert.True(DesktopProcess.WaitFor(() => Directory.GetFiles(pictures, "*.png").Length > before, 10_000), $"F12 wrote no picture for {name}:\n{log}");
        string newest = Directory.GetFiles(pictures, "*.png").OrderBy(File.GetLastWriteTimeUtc).Last();
        string shots = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(shots);
        Thread.Sleep(300);
        File.Copy(newest, Path.Combine(shots, name + ".png"), overwrite: true);
    }

    private static int Count(StringBuilder sb, string text)
    {
        string all;
        lock (sb)
        {
            all = sb.ToString();
        }

        int n = 0;
        for (int at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    private static string XdoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }

        return output;
    }
}
