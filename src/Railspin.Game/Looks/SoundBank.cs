using System.Text.Json;
using System.Text.Json.Serialization;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>One clip of the audio manifest: its name, its file beside the manifest, its length and its list.</summary>
public sealed class AudioManifestClip
{
    public string name { get; set; } = "";

    public string file { get; set; } = "";

    public double seconds { get; set; }

    /// <summary>"general", "forest", "desert", "ruins", "snow" for music; "effect" for a sound effect.</summary>
    public string list { get; set; } = "";
}

/// <summary>The audio manifest: every shipped clip.</summary>
public sealed class AudioManifest
{
    public List<AudioManifestClip> clips { get; set; } = new();
}

[JsonSerializable(typeof(AudioManifest))]
internal sealed partial class AudioManifestJsonContext : JsonSerializerContext
{
}

/// <summary>
/// The game's clips: the five music lists and the effects by name. A missing or damaged manifest,
/// or a listed file that is not there, is logged once and leaves those clips out (the game then
/// runs without them).
/// </summary>
public sealed class SoundBank
{
    public const string ManifestResource = "AudioManifest";

    public const string General = "general";
    public const string EffectList = "effect";

    /// <summary>The names of the effects the game plays.</summary>
    public static class Effects
    {
        public const string Turn = "turn";
        public const string Correct = "correct";
        public const string Hint = "hint";
        public const string Solved = "solved";
        public const string TrainLoop = "train-loop";
        public const string Whistle = "whistle";
        public const string Click = "click";
        public const string Fade = "fade";
    }

    private readonly Dictionary<string, AudioClip> _effects = new(StringComparer.Ordinal);

    private SoundBank()
    {
    }

    /// <summary>General music, usable in every scene.</summary>
    public List<AudioClip> GeneralMusic { get; } = new();

    public List<AudioClip> ForestMusic { get; } = new();

    public List<AudioClip> DesertMusic { get; } = new();

    public List<AudioClip> RuinsMusic { get; } = new();

    public List<AudioClip> SnowMusic { get; } = new();

    /// <summary>Every clip the manifest listed and the bank could find, music and effects.</summary>
    public List<AudioClip> All { get; } = new();

    /// <summary>The effect of that name, or null when it is not shipped.</summary>
    public AudioClip? Effect(string name) => _effects.TryGetValue(name, out AudioClip? clip) ? clip : null;

    public AudioClip? Turn => Effect(Effects.Turn);

    public AudioClip? Correct => Effect(Effects.Correct);

    public AudioClip? Hint => Effect(Effects.Hint);

    public AudioClip? Solved => Effect(Effects.Solved);

    public AudioClip? TrainLoop => Effect(Effects.TrainLoop);

    public AudioClip? Whistle => Effect(Effects.Whistle);

    public AudioClip? Click => Effect(Effects.Click);

    public AudioClip? Fade => Effect(Effects.Fade);

    /// <summary>Parses a manifest; null (with the reason) when it is not a manifest.</summary>
    public static AudioManifest? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            AudioManifest? manifest = JsonSerializer.Deserialize(text, AudioManifestJsonContext.Default.AudioManifest);
            if (manifest?.clips == null)
            {
                problem = "it holds no clip list";
                return null;
            }

            return manifest;
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    public static SoundBank Load(TextResources resources, Log log)
    {
        var bank = new SoundBank();
        string? path = resources.Locate(ManifestResource);
        string? text = resources.LoadText(ManifestResource);
        if (path == null || text == null)
        {
            log.Error($"The audio manifest \"{ManifestResource}\" is missing: the game runs without music and sound effects.");
            return bank;
        }

        AudioManifest? manifest = Parse(text, out string? problem);
        if (manifest == null)
        {
            log.Error($"The audio manifest could not be read ({problem}): the game runs without music and sound effects.");
            return bank;
        }

        string folder = Path.GetDirectoryName(path)!;
        foreach (AudioManifestClip entry in manifest.clips)
        {
            if (entry == null)
            {
                continue;
            }

            // A listed file is a plain name in the manifest's folder, nothing else.
            if (string.IsNullOrEmpty(entry.file) || entry.file != Path.GetFileName(entry.file) || entry.file.Contains("..", StringComparison.Ordinal)
                || !(entry.seconds > 0) || !double.IsFinite(entry.seconds))
            {
                log.Error($"The audio manifest lists an unusable clip '{entry.name}' ({entry.file}, {entry.seconds} s); it is left out.");
                continue;
            }

            string file = Path.Combine(folder, entry.file);
            if (!File.Exists(file))
            {
                log.Error($"The sound file '{entry.file}' is missing; '{entry.name}' is left out.");
                continue;
            }

            bool music = entry.list != EffectList;
            var clip = AudioClip.FromFile(entry.name, file, (float)entry.seconds, streamed: music);
            List<AudioClip>? list = entry.list switch
            {
                General => bank.GeneralMusic,
                "forest" => bank.ForestMusic,
                "desert" => bank.DesertMusic,
                "ruins" => bank.RuinsMusic,
                "snow" => bank.SnowMusic,
                _ => null,
            };

            if (list != null)
            {
                list.Add(clip);
            }
            else if (!music)
            {
                bank._effects[entry.name] = clip;
            }
            else
            {
                log.Error($"The audio manifest puts '{entry.name}' in an unknown list '{entry.list}'; it is left out.");
                continue;
            }

            bank.All.Add(clip);
        }

        return bank;
    }
}
