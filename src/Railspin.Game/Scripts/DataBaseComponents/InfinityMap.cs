using System.Globalization;
using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Builds an arcade level's board when the scene is created. The level number comes from the
/// preference "CurentInfinityName" (1 when absent, and then stored); arcade level n uses the map
/// file ArcLVLn. Before the map is read it sets the train's start direction and has the arcade
/// path-table loader read its table.
/// </summary>
public sealed class InfinityMap : Behaviour
{
    public const string CurentInfinityNameKey = "CurentInfinityName";

    /// <summary>Piece templates by rail type code (0 to 5 in use).</summary>
    public GameObject?[] rails = new GameObject?[4];

    /// <summary>The board's holder; rotatable pieces become its children.</summary>
    public GameObject? Rails;

    /// <summary>Resource name of the map file; set from the arcade level number.</summary>
    public string? mapName;

    /// <summary>True once building has begun, false when it was refused.</summary>
    public bool status;

    /// <summary>When false the map file is read but no piece is made.</summary>
    public bool load = true;

    /// <summary>The pieces made, in record order.</summary>
    public List<GameObject> railsMap = new();

    /// <summary>Position of the piece being made.</summary>
    public Vector3 createdObjPosition = new(-4, 0, 4);

    public MapServise? mapServise;

    /// <summary>The arcade level number.</summary>
    public int CurentInfinityIndex;

    /// <summary>The arcade level's resource name, "ArcLVL" and the number.</summary>
    public string? CurentInfinityName;

    /// <summary>Name prefix of arcade resources.</summary>
    public string MapTypespase = "ArcLVL";

    /// <summary>The scene's train, which gets its start direction from here.</summary>
    public Train? curent_train;

    /// <summary>The scene's arcade path-table loader, started from here.</summary>
    public InfinityDataBase? data_load;

    protected override void Awake()
    {
        CurentInfinityIndex = ReadArcadeLevel(Runtime);
        CurentInfinityName = MapTypespase + CurentInfinityIndex.ToString(CultureInfo.InvariantCulture);
        mapName = CurentInfinityName;

        // Hand-over: the start direction first, then the arcade path table.
        if (curent_train != null)
        {
            curent_train.SetFlagByInfinityindex();
        }
        else
        {
            Runtime.Log.Error("InfinityMap: no train is set; the start direction is not chosen.");
        }

        if (data_load != null)
        {
            data_load.RegularAwake();
        }
        else
        {
            Runtime.Log.Error("InfinityMap: no path-table loader is set; the arcade path table is not read.");
        }

        mapServise = new MapServise(CurentInfinityName, Runtime);
        status = Map.BuildBoard(Runtime, mapServise, load, rails, Rails, railsMap, ref createdObjPosition);
    }

    /// <summary>The current arcade level number; when none is stored yet, stores and gives 1.</summary>
    internal static int ReadArcadeLevel(Runtime runtime)
    {
        if (runtime.Prefs.HasKey(CurentInfinityNameKey))
        {
            return runtime.Prefs.GetInt(CurentInfinityNameKey);
        }

        runtime.Prefs.SetInt(CurentInfinityNameKey, 1);
        return 1;
    }
}
