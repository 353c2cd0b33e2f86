namespace Railspin.SoundTool;

/// <summary>
/// The sound effects, each a short score for General MIDI instruments and the sox steps that shape
/// the rendered sound (trim, filters, fades, peak level).
/// </summary>
internal static class Effects
{
    private const int T = MidiFile.TicksPerBeat;

    /// <summary>Name, the tracks of its score, and the sox effects applied after rendering.</summary>
    public static IEnumerable<(string Name, List<MidiTrack> Tracks, string Sox)> All()
    {
        // At 60 beats per minute one beat is one second, so ticks read as milliseconds * 0.48.
        yield return ("turn", Turn(), "trim 0 0.24 highpass 90 fade q 0.002 0.24 0.14 norm -6");
        yield return ("correct", Correct(), "trim 0 0.75 highpass 300 fade q 0.002 0.75 0.45 norm -11");
        yield return ("hint", Hint(), "trim 0 1.7 fade q 0.005 1.7 0.7 norm -6");
        yield return ("solved", Solved(), "trim 0 3.2 fade q 0.005 3.2 1.2 norm -6");
        yield return ("whistle", Whistle(), "trim 0 1.9 highpass 250 reverb 25 fade q 0.02 1.9 0.5 norm -6");
        yield return ("train-loop", TrainLoop(), "lowpass 2600 bass +3 trim 1.99 2.0 norm -8");
        yield return ("click", Click(), "trim 0 0.12 highpass 500 fade q 0.001 0.12 0.08 norm -12");
        yield return ("fade", Fade(), "trim 0 1.6 fade q 0.01 1.6 0.7 norm -9");
    }

    private static long Ms(double ms) => (long)Math.Round(ms / 1000.0 * T);

    private static (MidiTrack Conductor, MidiTrack Notes) Start(string name)
    {
        var conductor = new MidiTrack(name);
        conductor.Tempo(0, 60);
        var notes = new MidiTrack(name + " notes");
        return (conductor, notes);
    }

    /// <summary>Keeps the player running after the last note, so the ring-out is rendered too.</summary>
    private static void Tail(MidiTrack track, double ms) => track.Control(Ms(ms), 15, 11, 127);

    private static void Setup(MidiTrack t, int channel, int program, int volume, int reverb)
    {
        if (channel != 9)
        {
            t.Program(0, channel, program);
        }

        t.Control(0, channel, 7, volume);
        t.Control(0, channel, 91, reverb);
        t.Control(0, channel, 10, 64);
    }

    /// <summary>A wooden clack: a low wood block over a side stick.</summary>
    private static List<MidiTrack> Turn()
    {
        (MidiTrack c, MidiTrack n) = Start("turn");
        Setup(n, 9, 0, 110, 20);
        n.Note(0, Ms(120), 9, 77, 104);
        n.Note(0, Ms(60), 9, 37, 46);
        Tail(n, 500);
        return new List<MidiTrack> { c, n };
    }

    /// <summary>A brighter, softer tick: two quick glockenspiel notes up a fourth.</summary>
    private static List<MidiTrack> Correct()
    {
        (MidiTrack c, MidiTrack n) = Start("correct");
        Setup(n, 0, 9, 100, 40);
        n.Note(0, Ms(200), 0, 83, 64);
        n.Note(Ms(55), Ms(400), 0, 88, 70);
        Tail(n, 1000);
        return new List<MidiTrack> { c, n };
    }

    /// <summary>A chime: a rising celesta arpeggio and a soft tubular bell under its top.</summary>
    private static List<MidiTrack> Hint()
    {
        (MidiTrack c, MidiTrack n) = Start("hint");
        Setup(n, 0, 8, 110, 60);
        Setup(n, 1, 14, 70, 60);
        int[] keys = { 84, 88, 91, 96 };
        for (int i = 0; i < keys.Length; i++)
        {
            n.Note(Ms(i * 70), Ms(900 - i * 70), 0, keys[i], 80 + i * 6);
        }

        n.Note(Ms(210), Ms(900), 1, 84, 52);
        Tail(n, 2000);
        return new List<MidiTrack> { c, n };
    }

    /// <summary>A warm fanfare: horns climbing through the tonic, subdominant and dominant to a held tonic, strings and a soft timpani under the close.</summary>
    private static List<MidiTrack> Solved()
    {
        (MidiTrack c, MidiTrack n) = Start("solved");
        Setup(n, 0, 60, 110, 60); // French horns
        Setup(n, 1, 56, 70, 60);  // trumpet, soft, on top
        Setup(n, 2, 48, 80, 70);  // strings
        Setup(n, 3, 47, 90, 50);  // timpani
        int[][] chords = { new[] { 55, 60, 64 }, new[] { 57, 60, 65 }, new[] { 59, 62, 67 }, new[] { 55, 60, 64, 72 } };
        int[] top = { 67, 69, 71, 72 };
        double[] at = { 0, 200, 400, 640 };
        double[] len = { 190, 190, 230, 1500 };
        for (int i = 0; i < chords.Length; i++)
        {
            foreach (int k in chords[i])
            {
                n.Note(Ms(at[i]), Ms(len[i]), 0, k, i == 3 ? 92 : 78);
            }

            n.Note(Ms(at[i]), Ms(len[i]), 1, top[i], i == 3 ? 80 : 66);
        }

        foreach (int k in new[] { 48, 55, 64, 72 })
        {
            n.Note(Ms(640), Ms(1700), 2, k, 70);
        }

        n.Note(Ms(640), Ms(800), 3, 36, 84);
        Tail(n, 3500);
        return new List<MidiTrack> { c, n };
    }

    /// <summary>A steam whistle: a short and a long toot of a three-note chord that slides up into pitch, with a breath of steam.</summary>
    private static List<MidiTrack> Whistle()
    {
        (MidiTrack c, MidiTrack n) = Start("whistle");
        Setup(n, 0, 78, 110, 50); // whistle
        Setup(n, 1, 72, 70, 50);  // piccolo for the edge
        Setup(n, 2, 121, 90, 30); // breath noise
        int[] chord = { 74, 77, 81 };
        foreach ((double start, double length) in new[] { (0.0, 330.0), (450.0, 1050.0) })
        {
            n.Bend(Ms(start), 0, -0.5);
            n.Bend(Ms(start), 1, -0.5);
            for (int s = 1; s <= 6; s++)
            {
                n.Bend(Ms(start + s * 20), 0, -0.5 + s / 12.0);
                n.Bend(Ms(start + s * 20), 1, -0.5 + s / 12.0);
            }

            foreach (int k in chord)
            {
                n.Note(Ms(start), Ms(length), 0, k, 96);
            }

            n.Note(Ms(start), Ms(length), 1, 81, 50);
            n.Note(Ms(start), Ms(length + 150), 2, 72, 80);
        }

        Tail(n, 2500);
        return new List<MidiTrack> { c, n };
    }

    /// <summary>
    /// Steam chuffs four to the second (maracas, cabasa and a soft low drum, strong-weak-middle-weak)
    /// with the clack of the rail joints; rendered longer than needed, and two seconds from the middle
    /// are kept, cut just before a chuff, so the loop joins without a seam.
    /// </summary>
    private static List<MidiTrack> TrainLoop()
    {
        (MidiTrack c, MidiTrack n) = Start("train-loop");
        Setup(n, 9, 0, 110, 25);
        int[] accent = { 96, 52, 74, 50 };
        for (int i = 0; i < 24; i++)
        {
            long at = Ms(i * 250);
            int v = accent[i % 4];
            n.Note(at, Ms(120), 9, 70, v);
            n.Note(at, Ms(120), 9, 69, v * 2 / 3);
            if (i % 2 == 0)
            {
                n.Note(at, Ms(100), 9, 35, 44 + (i % 4 == 0 ? 16 : 0));
            }

            if (i % 8 == 5 || i % 8 == 6)
            {
                n.Note(at + Ms(110), Ms(60), 9, 77, 58);
            }
        }

        Tail(n, 6500);
        return new List<MidiTrack> { c, n };
    }

    /// <summary>The fade to the next level: a soft harp glissando up two octaves of the major scale.</summary>
    private static List<MidiTrack> Fade()
    {
        (MidiTrack c, MidiTrack n) = Start("fade");
        Setup(n, 0, 46, 110, 80);
        int[] scale = { 0, 2, 4, 5, 7, 9, 11 };
        for (int i = 0; i < 15; i++)
        {
            int key = 60 + 12 * (i / 7) + scale[i % 7];
            n.Note(Ms(i * 45), Ms(700), 0, key, 40 + i * 2);
        }

        Tail(n, 2200);
        return new List<MidiTrack> { c, n };
    }

    /// <summary>A soft click: claves, quietly.</summary>
    private static List<MidiTrack> Click()
    {
        (MidiTrack c, MidiTrack n) = Start("click");
        Setup(n, 9, 0, 100, 10);
        n.Note(0, Ms(50), 9, 75, 58);
        Tail(n, 400);
        return new List<MidiTrack> { c, n };
    }
}
