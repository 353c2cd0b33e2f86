/*
 * Builds the small scene the train tests run in: a train with its cars and sound, and a loader
 * that reads the path from an in-memory resource folder. Create fills the folder, makes a headless
 * host from it and loads a scene whose content comes from Make, so the objects exist when Create
 * returns, but the train is placed only by a later step. GameStaticsTest is the base for tests
 * that touch the game's static state and event.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Tests.Boards;

namespace Railspin.Game.Tests.TrainMotion;

/// <summary>
/// A level scene with a train: the locomotive and two carriages placed by the scene with the
/// given spacings, the train's audio source and movement sound, and a story path-table loader.
/// </summary>
public sealed class TrainScene : IDisposable
{
    /// <summary>
    /// Names both the file in the folder and the loader's entry; the two must agree for the path to
    /// be found.
    /// </summary>
    public const string PathName = "Level1pass";

    private TrainScene(ResourceFolder files, HeadlessHost host)
    {
        Files = files;
        Host = host;
    }

    public ResourceFolder Files { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Train Train { get; private set; } = null!;

    public DataBase Loader { get; private set; } = null!;

    /// <summary>
    /// Null when the scene was created without this car, as with One and Two; Pos and Yaw then
    /// throw.
    /// </summary>
    public GameObject? Loco { get; private set; }

    public GameObject? One { get; private set; }

    public GameObject? Two { get; private set; }

    public AudioSource Sound { get; private set; } = null!;

    /// <summary>
    /// Where the locomotive stands before placement. The carriages are set off from it along x, at
    /// x = 47 and 44 with the default spacings.
    /// </summary>
    public static readonly Vector3 SceneSpot = new(50, 0, 50);

    public static TrainScene Create(string? pathText, string? flag, float spacingOne = 3, float spacingTwo = 6,
        bool withLoco = true, bool withOne = true, bool withTwo = true, Action<Train>? setup = null, Action<Runtime>? more = null,
        Action<ResourceFolder>? files = null)
    {
        var folder = new ResourceFolder();
        if (pathText != null)
        {
            folder.With(PathName, pathText);
        }

        // Runs after the path text is added and before the host exists, so a test can still change
        // the files.
        files?.Invoke(folder);

        var scene = new TrainScene(folder, folder.Host());
        scene.Host.LoadScene("Level1", rt => scene.Make(rt, flag, spacingOne, spacingTwo, withLoco, withOne, withTwo, setup, more));
        return scene;
    }

    private void Make(Runtime rt, string? flag, float spacingOne, float spacingTwo, bool withLoco, bool withOne, bool withTwo,
        Action<Train>? setup, Action<Runtime>? more)
    {
        GameObject holder = rt.CreateObject("Train");
        Sound = holder.AddComponent<AudioSource>();
        Train = holder.AddComponent<Train>();
        Train.flag = flag;
        Train.trainMove = new AudioClip("move", new float[11025], 22050); // half a second
        Loco = withLoco ? Car(rt, "loco", SceneSpot) : null;
        One = withOne ? Car(rt, "carriage1", SceneSpot - new Vector3(spacingOne, 0, 0)) : null;
        Two = withTwo ? Car(rt, "carriage2", SceneSpot - new Vector3(spacingTwo, 0, 0)) : null;
        Train.train = Loco;
        Train.carriageOne = One;
        Train.carriageTwo = Two;
        // Runs after the cars are assigned, so a test can override them.
        setup?.Invoke(Train);

        Loader = rt.CreateObject("Data").AddComponent<DataBase>();
        Loader.data_names.Add(PathName);
        Loader.car1 = holder;
        more?.Invoke(rt);
    }

    private static GameObject Car(Runtime rt, string name, Vector3 at)
    {
        GameObject car = rt.CreateObject(name);
        car.Transform.Position = at;
        return car;
    }

    public static Vector3 Pos(GameObject? car) => car!.Transform.Position;

    public static float Yaw(GameObject? car) => car!.Transform.EulerAngles.Y;

    /// <summary>
    /// The host reads from the folder, so it is released first.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        Files.Dispose();
    }
}

/// <summary>Puts the game's statics back as a level finds them, and counts the train's announcements.</summary>
public abstract class GameStaticsTest : IDisposable
{
    protected GameStaticsTest()
    {
        GameManager.state = GameState.Playing;
        // The event is static and outlives the test, so Dispose has to remove this handler again.
        Train.OnTrans += CountTrans;
    }

    protected int TransCount { get; private set; }

    private void CountTrans() => TransCount++;

    public virtual void Dispose()
    {
        Train.OnTrans -= CountTrans;
        GameManager.state = GameState.Playing;
    }
}
