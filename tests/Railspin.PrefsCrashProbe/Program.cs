using Railspin.Engine;

// Without options: writes generation after generation of ten preference keys, saving after
// each, until it is killed. The crash-safety test kills it at random moments and checks the file
// it leaves.
// With --once: opens the store, sets "k0" to one more than it read, saves once and reports what
// happened, one fact a line ("log: ...", "k0=N", "saved=True", "fails=False"). The permission
// tests run it as an unprivileged user.
bool once = args.Length == 2 && args[0] == "--once";
if (args.Length != 1 && !once)
{
    Console.Error.WriteLine("usage: Railspin.PrefsCrashProbe [--once] DIR");
    return 2;
}

if (once)
{
    var log = new Log(echoToStderr: false);
    var one = new PreferenceStore(args[1], log);
    int k0 = one.GetInt("k0");
    one.SetInt("k0", k0 + 1);
    bool saved = one.Save();
    foreach (LogLine line in log.Lines)
    {
        Console.WriteLine($"log: {line.Level}: {line.Text}");
    }

    Console.WriteLine($"k0={k0}");
    Console.WriteLine($"saved={saved}");
    Console.WriteLine($"fails={one.SavingFails}");
    return 0;
}

var store = new PreferenceStore(args[0], new Log(echoToStderr: false));
int generation = store.GetInt("k0");
Console.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    generation++;
    for (int k = 0; k < 10; k++)
    {
        store.SetInt("k" + k, generation);
    }

    store.Save();
}
