using System.Diagnostics;

namespace Railspin.Desktop.Tests;

/// <summary>
/// An Xvfb of a test's own, with the options the test needs (no GLX, few clients). Xvfb picks a
/// free display number and reports it once it is ready.
/// </summary>
internal sealed class OwnXServer : IDisposable
{
    private readonly Process _process;
    private readonly string _numberFile;

    private OwnXServer(Process process, string numberFile, string display)
    {
        _process = process;
        _numberFile = numberFile;
        Display = display;
    }

    public string Display { get; }

    public static bool Available => File.Exists("/usr/bin/Xvfb") || File.Exists("/usr/local/bin/Xvfb");

    public static OwnXServer Start(params string[] options) => StartScreen("640x1024x24", options);

    /// <summary>Starts one with a screen of the size and depth given as Xvfb takes it ("1280x1024x24").</summary>
    public static OwnXServer StartScreen(string screen, params string[] options)
    {
        string numberFile = Path.GetTempFileName();
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Xvfb writes its display number to a descriptor; the shell hands it the file as descriptor 3.
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("screen=$1; shift; exec Xvfb -displayfd 3 -screen 0 \"$screen\" -nolisten tcp \"$@\" 3>\"$0\"");
        start.ArgumentList.Add(numberFile);
        start.ArgumentList.Add(screen);
        foreach (string o in options)
        {
            start.ArgumentList.Add(o);
        }

        Process process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string number = "";
        DesktopProcess.WaitFor(() => (number = ReadNumber(numberFile)).Length > 0 || process.HasExited, 20_000);
        if (number.Length == 0)
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            File.Delete(numberFile);
            throw new InvalidOperationException("Xvfb " + string.Join(' ', options) + " did not start");
        }

        return new OwnXServer(process, numberFile, ":" + number);
    }

    private static string ReadNumber(string file)
    {
        try
        {
            string text = File.ReadAllText(file);
            return text.EndsWith('\n') ? text.Trim() : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Ends the server at once, as a display that goes away does.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
        File.Delete(_numberFile);
    }
}
