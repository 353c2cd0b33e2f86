using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// An arcade level's path-table loader. <see cref="RegularAwake"/>, called by the arcade board
/// builder, reads ArcLVLnpass for the current arcade level n (and the further names of
/// <see cref="data_names"/>); before the first frame the table goes to the train on
/// <see cref="car1"/>, which is then placed.
/// </summary>
public sealed class InfinityDataBase : Behaviour
{
    /// <summary>Text resource names; the first entry is replaced by the arcade path table's name.</summary>
    public List<string> data_names = new();

    /// <summary>The texts found, packed from position 0.</summary>
    public List<string?> DataAsJson = new();

    /// <summary>The arcade level number.</summary>
    public int CurentInfinityIndex;

    /// <summary>Name prefix of arcade resources.</summary>
    public string MapTypespase = "ArcLVL";

    /// <summary>The scene object that carries the train.</summary>
    public GameObject? car1;

    // Number of texts found by the last RegularAwake.
    private int _found;

    /// <summary>Reads the arcade path table and the further named texts; names without a text are skipped.</summary>
    public void RegularAwake()
    {
        CurentInfinityIndex = InfinityMap.ReadArcadeLevel(Runtime);
        string pathName = MapTypespase + CurentInfinityIndex.ToString(CultureInfo.InvariantCulture) + "pass";
        if (data_names.Count == 0)
        {
            data_names.Add(pathName);
        }
        else
        {
            data_names[0] = pathName;
        }

        DataAsJson.Add("");
        DataAsJson.Add("");
        DataAsJson.Add("");
        _found = 0;
        foreach (string name in data_names)
        {
            string? text = Runtime.Resources.LoadText(name);
            if (text == null)
            {
                continue;
            }

            if (_found < DataAsJson.Count)
            {
                DataAsJson[_found] = text;
            }
            else
            {
                DataAsJson.Add(text);
            }

            _found++;
        }
    }

    protected override void Start()
    {
        Train? train = car1 != null ? car1.GetComponent<Train>() : null;
        if (train == null)
        {
            Runtime.Log.Error("InfinityDataBase: car1 carries no Train; the path table is not handed over.");
            return;
        }

        string name = data_names.Count > 0 ? data_names[0] : MapTypespase + "?pass";
        string? text = DataAsJson.Count > 0 ? DataAsJson[0] : null;
        if (text != null)
        {
            train.TrainDataAsJson = text;
            train.TrainPathData = RailJson.TryReadPath(text, out string? error);
            if (train.TrainPathData == null)
            {
                Runtime.Log.Error(_found == 0
                    ? $"Path table \"{name}\" not found; the train is not placed."
                    : $"Path table \"{name}\" could not be read: {error}");
            }
        }
        else
        {
            Runtime.Log.Error($"Path table \"{name}\" was never read; the train is not placed.");
        }

        train.trainStart();
    }
}
