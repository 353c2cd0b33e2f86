using System.Data;

namespace Railspin.Game;

/// <summary>A table model kept for the localization's structure; nothing calls it.</summary>
public sealed class Model
{
    public DataTable ChangingTable(string Lang) => GetDataTableByLocal(Lang);

    /// <summary>A new, empty table (no columns, no rows), whatever the language.</summary>
    private static DataTable GetDataTableByLocal(string Lang) => new();
}
