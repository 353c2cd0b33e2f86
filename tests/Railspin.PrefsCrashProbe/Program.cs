using Railspin.Engine;

// Writes generation after generation of ten preference keys, saving after each, until it is
// killed. The crash-safety test kills it at random moments and checks the file it leaves.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Railspin.PrefsCrashProbe DIR");
    return 2;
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
