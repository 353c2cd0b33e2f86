using System.Globalization;
using System.Text.Json;
using Railspin.Game.Looks;
using Railspin.SoundTool;

// Makes the game's audio content. tools/audio/render.sh runs these steps in order:
//   scores --out DIR      write the MIDI scores (music-*.mid, sfx-*.mid) and each effect's sox steps (sfx-*.sox)
//   loudness FILE         print the integrated loudness of a WAV or Ogg file in LUFS
//   gain FILE LUFS PEAK   print the gain in dB that brings FILE to LUFS, or less if its peak would pass PEAK dBFS
//   manifest DIR          write DIR/AudioManifest.json from the Ogg files in DIR (lengths read from the files)
//   measure DIR           print loudness, RMS and peak of every Ogg file in DIR
var inv = CultureInfo.InvariantCulture;
try
{
    switch (args.Length > 0 ? args[0] : "")
    {
        case "scores":
            {
                string dir = Option(args, "--out") ?? throw new ArgumentException("scores needs --out DIR");
                Directory.CreateDirectory(dir);
                foreach (Song song in Scores.Music)
                {
                    var composer = new Composer(song);
                    MidiFile.Write(Path.Combine(dir, song.Name + ".mid"), composer.Compose());
                    Console.WriteLine(string.Format(inv, "{0}: {1} bars, {2:F1} s of notes", song.Name, composer.Bars, composer.Seconds));
                }

                foreach ((string name, List<MidiTrack> tracks, string sox) in Effects.All())
                {
                    MidiFile.Write(Path.Combine(dir, "sfx-" + name + ".mid"), tracks);
                    File.WriteAllText(Path.Combine(dir, "sfx-" + name + ".sox"), sox + "\n");
                    Console.WriteLine($"sfx-{name}");
                }

                return 0;
            }

        case "loudness":
            {
                (float[] s, int ch, int rate) = SoundFiles.Read(args[1]);
                Console.WriteLine(Loudness.Measure(s, ch, rate).Lufs.ToString("F2", inv));
                return 0;
            }

        case "gain":
            {
                (float[] s, int ch, int rate) = SoundFiles.Read(args[1]);
                Levels l = Loudness.Measure(s, ch, rate);
                double target = double.Parse(args[2], inv), ceiling = double.Parse(args[3], inv);
                Console.WriteLine(Math.Min(target - l.Lufs, ceiling - l.PeakDb).ToString("F2", inv));
                return 0;
            }

        case "manifest":
            {
                string dir = args[1];
                var manifest = new AudioManifest();
                foreach (string file in Directory.GetFiles(dir, "*.ogg").Order(StringComparer.Ordinal))
                {
                    string stem = Path.GetFileNameWithoutExtension(file);
                    // The length of what a decoder really gives, not the length the file's header claims.
                    (float[] samples, int channels, int rate) = SoundFiles.ReadOgg(file);
                    double seconds = Math.Round(samples.Length / (double)channels / rate, 3);
                    (string name, string list) = stem.StartsWith("sfx-", StringComparison.Ordinal)
                        ? (stem["sfx-".Length..], SoundBank.EffectList)
                        : (stem, stem.Split('-')[1]);
                    manifest.clips.Add(new AudioManifestClip { name = name, file = Path.GetFileName(file), seconds = seconds, list = list });
                }

                string json = JsonSerializer.Serialize(manifest, new JsonSerializerOptions { WriteIndented = true }) + "\n";
                string path = Path.Combine(dir, "AudioManifest.json");
                File.WriteAllText(path + ".tmp", json);
                File.Move(path + ".tmp", path, overwrite: true);
                Console.WriteLine($"{manifest.clips.Count} clips in {path}");
                return 0;
            }

        case "measure":
            {
                long bytes = 0;
                Console.WriteLine("| clip | seconds | loudness (LUFS) | RMS (dBFS) | peak (dBFS) |");
                Console.WriteLine("|---|---|---|---|---|");
                foreach (string file in Directory.GetFiles(args[1], "*.ogg").Order(StringComparer.Ordinal))
                {
                    bytes += new FileInfo(file).Length;
                    (float[] s, int ch, int rate) = SoundFiles.Read(file);
                    Levels l = Loudness.Measure(s, ch, rate);
                    Console.WriteLine(string.Format(inv, "| {0} | {1:F2} | {2:F1} | {3:F1} | {4:F1} |", Path.GetFileNameWithoutExtension(file),
                        l.Seconds, l.Lufs, l.RmsDb, l.PeakDb));
                }

                Console.WriteLine(string.Format(inv, "{0:F2} MB in all", bytes / 1048576.0));
                return 0;
            }

        default:
            Console.Error.WriteLine("usage: scores --out DIR | loudness FILE | manifest DIR | measure DIR");
            return 2;
    }
}
catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}

static string? Option(string[] args, string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
