using System.Text;

namespace Railspin.Engine;

/// <summary>
/// Packaged JSON text resources, looked up by a path without extension ("ArcLVL3",
/// "EnglishLocalization") in a list of folders shipped beside the game. A name that finds nothing
/// gives null, as does a name that tries to leave the resource folders.
/// </summary>
public sealed class TextResources
{
    private static readonly string[] Extensions = { ".json", ".txt" };
    private readonly List<string> _roots = new();
    private readonly Dictionary<string, string> _provided = new(StringComparer.Ordinal);

    public TextResources(params string[] roots)
    {
        foreach (string root in roots)
        {
            AddRoot(root);
        }
    }

    public void AddRoot(string root) => _roots.Add(Path.GetFullPath(root));

    /// <summary>The full path of the resource's file, or null when there is none.</summary>
    public string? Locate(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains("..", StringComparison.Ordinal)
            || name.IndexOf('\0') >= 0)
        {
            return null;
        }

        foreach (string root in _roots)
        {
            foreach (string ext in Extensions)
            {
                string candidate = Path.Combine(root, name + ext);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The full path of a shipped file named with its extension ("Pages/policy.html"), looked up in
    /// the resource folders in order; null when there is none or the name tries to leave them.
    /// </summary>
    public string? LocateFile(string? relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath)
            || relativePath.Contains("..", StringComparison.Ordinal) || relativePath.IndexOf('\0') >= 0)
        {
            return null;
        }

        foreach (string root in _roots)
        {
            string candidate = Path.GetFullPath(Path.Combine(root, relativePath));
            string inside = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            if (candidate.StartsWith(inside, StringComparison.Ordinal) && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Makes a text made while the game runs (a generated board, a player's board) loadable under
    /// <paramref name="name"/>; it stands in front of any file of that name until withdrawn.
    /// </summary>
    public void Provide(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        lock (_provided)
        {
            _provided[name] = text;
        }
    }

    /// <summary>Largest resource read by <see cref="LoadText(string?)"/>: the shipped ones are far smaller, so more is damage.</summary>
    public const int DefaultMaxBytes = 16 << 20;

    /// <summary>The text of the resource, or null when it does not exist, cannot be read as text or is larger than <see cref="DefaultMaxBytes"/>.</summary>
    public string? LoadText(string? name) => LoadText(name, DefaultMaxBytes, out _);

    /// <summary>
    /// The text of the resource, read up to <paramref name="maxBytes"/> and no further (a file of
    /// gigabytes costs no more than the limit); null when it does not exist, is not a plain file,
    /// cannot be read, or is larger (then <paramref name="tooLarge"/> is set).
    /// </summary>
    public string? LoadText(string? name, int maxBytes, out bool tooLarge)
    {
        tooLarge = false;
        if (name != null)
        {
            lock (_provided)
            {
                if (_provided.TryGetValue(name, out string? given))
                {
                    return given;
                }
            }
        }

        string? path = Locate(name);
        if (path == null || !FileKinds.IsRegular(path))
        {
            return null;
        }

        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            byte[] buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(fs.Length + 1, 4096))];
            int total = 0;
            while (total <= maxBytes)
            {
                if (total == buffer.Length)
                {
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }

                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n <= 0)
                {
                    break;
                }

                total += n;
            }

            if (total > maxBytes)
            {
                tooLarge = true;
                return null;
            }

            using var reader = new StreamReader(new MemoryStream(buffer, 0, total), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The resource folders shipped beside an assembly: Resources and its standard subfolders.</summary>
    public static TextResources BesideAssembly(string baseDirectory) => InFolder(Path.Combine(baseDirectory, "Resources"));

    /// <summary>
    /// The resource folder <paramref name="resources"/> and its standard subfolders, after the
    /// folders <paramref name="first"/>, whose files stand in front of the same names there.
    /// </summary>
    public static TextResources InFolder(string resources, params string[] first)
    {
        var set = new TextResources(first);
        foreach (string sub in new[] { "", "Maps", "Paths", "Localization", "Audio" })
        {
            set.AddRoot(Path.Combine(resources, sub));
        }

        return set;
    }
}
