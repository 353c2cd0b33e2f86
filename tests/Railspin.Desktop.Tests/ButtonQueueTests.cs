using Railspin.Desktop.Input;

namespace Railspin.Desktop.Tests;

public class ButtonQueueTests
{
    /// <summary>
    /// Frames of button changes (d = down, u = up) with what the window shows ("D" down, "-" up),
    /// and the steps the game sees frame by frame: P press, R release, H held, . nothing.
    /// </summary>
    [Theory]
    [InlineData("d|.|u|.", "D|D|-|-", "P|H|R|.")]      // a hand's click over several frames
    [InlineData("du|.|.", "-|-|-", "P|R|.")]          // press and release within one frame
    [InlineData("dudu|.|.|.|.", "-|-|-|-|-", "P|R|P|R|.")] // a double click within one frame
    [InlineData("d|ud|.|u", "D|D|D|-", "P|R|P|R")]     // release and press again within one frame
    [InlineData("u|.", "-|-", ".|.")]                 // a release of a press made elsewhere
    [InlineData("d|d|u", "D|D|-", "P|H|R")]           // a second press reported while down
    [InlineData("d|.|.|.|.|.", "D|-|-|-|-|-", "P|H|H|R|.|.")] // the release was never reported: the window's state ends it
    public void EveryPressAndReleaseReachesTheGameOneStepAFrame(string changes, string window, string expected)
    {
        var queue = new ButtonQueue();
        string[] frames = changes.Split('|'), shown = window.Split('|');
        var seen = new List<string>();
        for (int i = 0; i < frames.Length; i++)
        {
            foreach (char c in frames[i].Trim('.'))
            {
                queue.Add(c == 'd');
            }

            queue.Next(shown[i] == "D");
            seen.Add(queue.Pressed ? "P" : queue.Released ? "R" : queue.Down ? "H" : ".");
        }

        Assert.Equal(expected, string.Join('|', seen));
    }
}
