using BenchmarkDotNet.Attributes;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Scenes;

namespace Railspin.Bench;

/// <summary>
/// A language change as the picker makes it: the table read and parsed again, "locate" stored and
/// every active label of the start scene with its options panel open refreshed.
/// </summary>
[MemoryDiagnoser]
public class LocalizationBenchmarks
{
    private HeadlessHost _host = null!;
    private TestButton _picker = null!;

    [GlobalSetup]
    public void Setup()
    {
        Locate.Reset();
        _host = new HeadlessHost(new HeadlessOptions
        {
            BuildList = GameScenes.CreateBuildList(),
            Resources = TextResources.BesideAssembly(AppContext.BaseDirectory),
        });
        _host.Runtime.Prefs.SetInt(PrefsKeys.NPA, 0);
        _host.LoadScene(0);
        _host.Step();
        _host.Press(_host.Runtime.Find("OptionsButton")!.GetComponent<Button>()!);
        _picker = _host.Runtime.FindObjectOfType<TestButton>()
            ?? throw new InvalidOperationException("The start scene has no language picker.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Locate.Reset();
    }

    /// <summary>One step of the picker's right arrow.</summary>
    [Benchmark]
    public void SwitchLanguage() => _picker.SetRightArrow();
}
