using Railspin.LevelTool;

namespace Railspin.LevelTool.Tests;

/// <summary>Small hand-made boards and folders shared by the tests.</summary>
internal static class TestBoards
{
    public const int Seed = 4242;

    /// <summary>
    /// A U-shaped track on a 3 x 3 board: start at (0,0) going up, straight, curve right, curve
    /// down, straight, end leaving the board at the bottom.
    /// </summary>
    public static List<Piece> UTrack() =>
    [
        new(0, 0, PieceKind.Start, 0),
        new(1, 0, PieceKind.Straight, 0),
        new(2, 0, PieceKind.Curve, 90),
        new(2, 1, PieceKind.Curve, 0),
        new(1, 1, PieceKind.Straight, 0),
        new(0, 1, PieceKind.End, 180),
    ];

    /// <summary>Four curves forming a closed ring on their own.</summary>
    public static List<Piece> Ring(int row, int col) =>
    [
        new(row, col, PieceKind.Curve, 180),
        new(row, col + 1, PieceKind.Curve, 270),
        new(row + 1, col + 1, PieceKind.Curve, 0),
        new(row + 1, col, PieceKind.Curve, 90),
    ];

    public static string RepoRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Railspin.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("repository root not found");
    }

    public static string ShippedResources => Path.Combine(RepoRoot(), "src", "Railspin.Game", "Resources");
    /// <summary>Copies a generated data folder's resources into a temporary folder, to change them.</summary>
    public static void CopyResources(string dataFolder, string target)
    {
        string source = Path.Combine(dataFolder, "Resources");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }
}

/// <summary>A temporary folder, deleted when disposed.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "railspin-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The levels of <see cref="TestBoards.Seed"/>, generated once for a test class.</summary>
public sealed class GeneratedLevels : IDisposable
{
    private readonly TempDir _dir = new();

    public GeneratedLevels()
    {
        Levels = LevelFiles.GenerateAll(TestBoards.Seed, _dir.Path);
    }

    /// <summary>The generated levels, with their boards.</summary>
    public List<GeneratedLevel> Levels { get; }

    public string Folder => _dir.Path;

    public void Dispose() => _dir.Dispose();
}
