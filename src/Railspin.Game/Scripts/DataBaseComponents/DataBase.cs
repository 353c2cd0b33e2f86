using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// A story level's path-table loader: reads the texts named in <see cref="data_names"/> when the
/// scene is created (the first is the train's path table) and, before the first frame, hands the
/// path table to the <see cref="Train"/> on <see cref="car1"/> and places the train.
/// </summary>
public sealed class DataBase : Behaviour
{
    /// <summary>Text resource names; the first names the level's path table.</summary>
    public List<string> data_names = new();

    /// <summary>The loaded texts, by position in <see cref="data_names"/>.</summary>
    public List<string?> DataAsJson = new();

    /// <summary>The scene object that carries the train.</summary>
    public GameObject? car1;

    // Whether the path table itself could not be loaded (that failure is already in the log).
    private bool _pathTableMissing;

    protected override void Awake()
    {
        DataAsJson.Add("");
        DataAsJson.Add("");
        DataAsJson.Add("");
        _pathTableMissing = data_names.Count == 0;
        if (_pathTableMissing)
        {
            Runtime.Log.Error("DataBase: no path table is named; the train is not placed.");
            return;
        }

        for (int k = 0; k < data_names.Count; k++)
        {
            string name = data_names[k];
            string? text = Runtime.Resources.LoadText(name);
            if (text == null || k >= DataAsJson.Count)
            {
                Runtime.Log.Error(text == null
                    ? $"DataBase: text resource \"{name}\" not found; loading stops here."
                    : $"DataBase: no room for text resource \"{name}\" (entry {k}); loading stops here.");
                _pathTableMissing = k == 0;
                return;
            }

            DataAsJson[k] = text;
        }
    }

    protected override void Start()
    {
        Train? train = car1 != null ? car1.GetComponent<Train>() : null;
        if (train == null)
        {
            Runtime.Log.Error("DataBase: car1 carries no Train; the path table is not handed over.");
            return;
        }

        string? text = DataAsJson.Count > 0 ? DataAsJson[0] : null;
        train.TrainDataAsJson = text;
        train.TrainPathData = null;
        if (!_pathTableMissing)
        {
            train.TrainPathData = RailJson.TryReadPath(text, out string? error);
            if (train.TrainPathData == null)
            {
                Runtime.Log.Error($"Path table \"{data_names[0]}\" could not be read: {error}");
            }
        }

        train.trainStart();
    }
}
