/*
 * Writes a song out as MIDI tracks, one for each instrument part plus a conductor and a percussion
 * track. Compose lays the form out as a plan of intro, sections and outro, then has each part
 * write its notes for one stretch of bars after another. Tunes come from Theme, which makes one
 * per section letter and keeps it in _themes; the accompaniments are built from the section's
 * chords. Tunes, small timing shifts and loudness changes draw on the one seeded random source, so
 * adding, removing or reordering a draw changes what follows it.
 */
namespace Railspin.SoundTool;

/// <summary>What a part plays.</summary>
internal enum Role
{
    /// <summary>
    /// Carries the tune in sections with the same letter as the song's first, and the closing note.
    /// In sections with another letter the Counter part has the tune instead.
    /// </summary>
    Melody,
    Counter,
    Bass,
    OomPah,
    Arp,
    Pad,
}

/// <summary>One instrument of a song: its role, General MIDI program, channel and mix.</summary>
internal sealed record Part(Role Role, int Program, int Channel, int Volume, int Pan, int Octave, int Reverb = 60);

/// <summary>
/// A song: key, metre, tempo, the chords of each section (one per bar, as scale degrees), the form
/// and the instruments. The melodies are drawn from a seeded random source, so the same score always
/// gives the same file.
/// </summary>
internal sealed record Song(
    string Name,
    string List,
    int Seed,
    double Bpm,
    int Beats,
    int Root,
    int[] Scale,
    bool RaisedLeadingTone,
    Dictionary<char, int[]> Sections,
    string Form,
    Part[] Parts,
    string Percussion);

/// <summary>
/// Semitones above the root for the seven degrees of each scale. Pitch counts seven degrees to the
/// octave, so a scale needs exactly seven entries. Index 2 is the third: 4 semitones in Major, 3 in
/// Minor and Dorian.
/// </summary>
internal static class Scales
{
    public static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    public static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
}

/// <summary>Turns a <see cref="Song"/> into the tracks of a MIDI file.</summary>
internal sealed class Composer
{
    /// <summary>
    /// Ticks in one beat; note lengths are written as multiples or fractions of it.
    /// </summary>
    private const int T = MidiFile.TicksPerBeat;
    private readonly Song _song;
    private readonly Random _rng;
    /// <summary>
    /// Tunes by section letter, with beats counted from the start of the section. The lists are
    /// handed out again when a letter returns, so callers must not alter them.
    /// </summary>
    private readonly Dictionary<char, List<(double Beat, double Length, int Degree)>> _themes = new();

    public Composer(Song song)
    {
        _song = song;
        _rng = new Random(song.Seed);
    }

    /// <summary>Bars of the whole song: a two-bar opening, the sections, and a two-bar close.</summary>
    public int Bars => 2 + _song.Form.Length * 8 + 2;

    /// <summary>Length of the written notes in seconds (the render adds the instruments' ring-out).</summary>
    public double Seconds => Bars * _song.Beats * 60.0 / _song.Bpm;

    /// <summary>
    /// Builds the tracks, the conductor first. Use one Composer per file: a second call would keep
    /// the tunes but continue the random sequence, giving other timings and loudness.
    /// </summary>
    public List<MidiTrack> Compose()
    {
        var conductor = new MidiTrack(_song.Name);
        conductor.Tempo(0, _song.Bpm);
        conductor.TimeSignature(0, _song.Beats);
        var tracks = new List<MidiTrack> { conductor };
        // Part is a record and compares by value, so the parts of a song must differ in at least
        // one field to have a track each.
        var byRole = new Dictionary<Part, MidiTrack>();
        foreach (Part p in _song.Parts)
        {
            var track = new MidiTrack(p.Role + " " + p.Program);
            track.Program(0, p.Channel, p.Program);
            track.Control(0, p.Channel, 7, p.Volume);
            track.Control(0, p.Channel, 10, p.Pan);
            track.Control(0, p.Channel, 91, p.Reverb);
            track.Control(0, p.Channel, 93, 12);
            track.Control(0, p.Channel, 11, 127);
            byRole[p] = track;
            tracks.Add(track);
        }

        var perc = new MidiTrack("Percussion");
        tracks.Add(perc);
        // Channel 9, counted from 0, is the drum channel of General MIDI, where the key picks a
        // sound instead of a pitch. Song parts should use other channels.
        perc.Control(0, 9, 7, 80);
        perc.Control(0, 9, 91, 40);

        // The plan: (section letter or 'I'/'O', chords, the section's number in the form).
        var plan = new List<(char Kind, int[] Chords, int Occurrence)>();
        // The form must have at least one letter and each letter needs an entry in Sections, or
        // the look-up throws. 'I' and 'O' mark the opening and the close, so they cannot serve as
        // section letters.
        int[] first = _song.Sections[_song.Form[0]];
        plan.Add(('I', new[] { first[0], first[0] }, 0));
        var seen = new Dictionary<char, int>();
        foreach (char c in _song.Form)
        {
            // Occurrences count from 1: the form "AABA" gives A1, A2, B1, A3. The opening and the
            // close carry 0.
            seen[c] = seen.GetValueOrDefault(c) + 1;
            plan.Add((c, _song.Sections[c], seen[c]));
        }

        plan.Add(('O', new[] { 0, 0 }, 0));

        long bar = 0;
        int sectionNumber = 0;
        foreach ((char kind, int[] chords, int occurrence) in plan)
        {
            bool intro = kind == 'I', outro = kind == 'O';
            bool lastSection = !outro && sectionNumber == _song.Form.Length;
            List<(double Beat, double Length, int Degree)>? theme = null;
            if (!intro && !outro)
            {
                sectionNumber++;
                theme = Theme(kind, chords);
                // A section that has been heard before ends on the root. Cadenced returns a copy,
                // so the stored tune keeps its own ending for later use.
                if (occurrence > 1 || lastSection)
                {
                    theme = Cadenced(theme, chords);
                }
            }

            // Any section whose letter differs from the first is contrasting: in "AABA" only the
            // B. This decides whether Melody or Counter carries the tune.
            bool contrast = !intro && !outro && kind != _song.Form[0];
            foreach (Part p in _song.Parts)
            {
                MidiTrack track = byRole[p];
                switch (p.Role)
                {
                    case Role.Melody:
                        if (theme != null && !contrast)
                        {
                            // A returning section is played slightly louder, by 4 velocity steps.
                            Melody(track, p, bar, theme, occurrence > 1 ? 4 : 0);
                        }
                        else if (outro)
                        {
                            // The close is a single root, an octave above degree 0, held for both
                            // bars less half a beat: 7.5 beats in a metre of four.
                            track.Note(Tick(bar, 0), 2 * _song.Beats * T - T / 2, p.Channel, Pitch(7, p.Octave), 72);
                        }

                        break;
                    case Role.Counter:
                        if (theme != null && contrast)
                        {
                            Melody(track, p, bar, theme, 0);
                        }
                        else if (theme != null && (occurrence > 1 || lastSection))
                        {
                            // While Melody has the tune, the second voice waits until a section
                            // returns and then adds a line made from the chords.
                            Counter(track, p, bar, chords);
                        }

                        break;
                    case Role.Bass:
                        Bass(track, p, bar, chords, outro);
                        break;
                    case Role.OomPah:
                        if (!intro)
                        {
                            OomPah(track, p, bar, chords, outro);
                        }

                        break;
                    case Role.Arp:
                        Arp(track, p, bar, chords, outro);
                        break;
                    case Role.Pad:
                        // The pad sounds in the opening, rests in the first section and comes back
                        // from the second on. sectionNumber was already raised above, so 1 means
                        // the first section.
                        if (!(theme != null && occurrence == 1 && sectionNumber == 1))
                        {
                            Pad(track, p, bar, chords, outro);
                        }

                        break;
                }
            }

            if (!intro)
            {
                Percussion(perc, bar, chords.Length, outro);
            }

            // Moves on by the number of chords, one per bar. Bars reckons eight for each section,
            // so sections need eight chords for Bars and Seconds to match what is written here.
            bar += chords.Length;
        }

        // Three seconds more, so the render keeps the instruments' ring-out.
        conductor.Control(Tick(bar, 0) + (long)(3 * _song.Bpm / 60 * T), 15, 11, 127);
        return tracks;
    }

    /// <summary>
    /// Turns a bar and a beat into ticks. The beat may run past the end of the bar, as tune notes
    /// count from the start of their section: in a metre of four, bar 2 and beat 5 give 13 beats.
    /// </summary>
    private long Tick(long bar, double beat) => (long)Math.Round((bar * _song.Beats + beat) * T);

    /// <summary>
    /// A random shift from -range to +range, both included; Next leaves out its upper bound, hence
    /// the + 1.
    /// </summary>
    private int Humanize(int range) => _rng.Next(-range, range + 1);

    /// <summary>The MIDI key of a scale degree (0 the root) in an octave above the song's root.</summary>
    private int Pitch(int degree, int octave)
    {
        int[] s = _song.Scale;
        // Floor rounds down for negative degrees too, which keeps d within 0 to 6. Degree 9 gives
        // octave 1 and step 2; degree -1 gives octave -1 and step 6, the note just below the root.
        int o = (int)Math.Floor(degree / 7.0);
        int d = degree - o * 7;
        return _song.Root + 12 * (octave + o) + s[d];
    }

    /// <summary>The keys of a chord on a degree: root, third, fifth (the dominant's third raised in minor).</summary>
    private int[] Chord(int degree, int octave)
    {
        int[] keys = { Pitch(degree, octave), Pitch(degree + 2, octave), Pitch(degree + 4, octave) };
        // Degree 4 is the dominant, and the modulo finds it in any octave. Its third is scale step
        // 6, which lies 10 semitones up in Minor and becomes 11, a half step below the root.
        if (_song.RaisedLeadingTone && ((degree % 7) + 7) % 7 == 4)
        {
            keys[1] += 1;
        }

        return keys;
    }

    /// <summary>
    /// True when the degree is the chord's root, third or fifth in any octave. Degree 2 on chord 5
    /// gives -3, then 4, the fifth; degree 3 gives 5, which is no chord note.
    /// </summary>
    private static bool IsChordTone(int degree, int chord) => (((degree - chord) % 7) + 7) % 7 is 0 or 2 or 4;

    /// <summary>
    /// Picks one rhythm for a two-bar phrase, as note lengths in beats. Each pattern has to add up
    /// to two bars, 8 or 6 beats, because Theme places the next phrase on that assumption. A metre
    /// other than 3 takes the patterns for four.
    /// </summary>
    private double[] Rhythm(bool cadence)
    {
        double[][] four =
        {
            new double[] { 1, 1, 1, 1, 2, 2 },
            new double[] { 1.5, 0.5, 1, 1, 3, 1 },
            new double[] { 0.5, 0.5, 1, 0.5, 0.5, 1, 2, 2 },
            new double[] { 1, 0.5, 0.5, 2, 1, 1, 2 },
            new double[] { 2, 1, 1, 1.5, 0.5, 2 },
        };
        // Closing patterns end with a note that starts on the second bar's first beat and fills
        // that bar.
        double[][] fourEnd = { new double[] { 1, 1, 2, 4 }, new double[] { 2, 1, 1, 4 } };
        double[][] three =
        {
            new double[] { 1, 1, 1, 2, 1 },
            new double[] { 1.5, 0.5, 1, 3 },
            new double[] { 2, 1, 1, 1, 1 },
            new double[] { 1, 0.5, 0.5, 1, 3 },
        };
        double[][] threeEnd = { new double[] { 1, 1, 1, 3 }, new double[] { 2, 1, 3 } };
        double[][] pool = _song.Beats == 3 ? (cadence ? threeEnd : three) : (cadence ? fourEnd : four);
        return pool[_rng.Next(pool.Length)];
    }

    /// <summary>
    /// The tune of a section, made once per section letter: a two-bar motif, an answer, the motif
    /// again and a close on a chord tone, strong beats on the chord's notes and steps in between.
    /// </summary>
    private List<(double Beat, double Length, int Degree)> Theme(char letter, int[] chords)
    {
        // A known letter returns at once without drawing random numbers, so a returning section
        // has the same tune.
        if (_themes.TryGetValue(letter, out var known))
        {
            return known;
        }

        var notes = new List<(double, double, int)>();
        double[] motif = Rhythm(false);
        double[] answer = Rhythm(false);
        // Starts on degree 7, 9 or 11: the root, third or fifth of the home chord, an octave up.
        int degree = 7 + 2 * _rng.Next(0, 3);
        int direction = _rng.Next(2) == 0 ? 1 : -1;
        int barBeats = _song.Beats;
        for (int phrase = 0; phrase < chords.Length / 2; phrase++)
        {
            bool last = phrase == chords.Length / 2 - 1;
            // Eight chords make four phrases: motif, answer, motif and a fresh closing rhythm.
            // Only rhythms are reused; the degrees are drawn anew in each phrase.
            double[] rhythm = last ? Rhythm(true) : phrase % 2 == 0 ? motif : answer;
            double beat = phrase * 2 * barBeats;
            for (int i = 0; i < rhythm.Length; i++)
            {
                int barInSection = (int)(beat / barBeats);
                int chord = chords[Math.Min(barInSection, chords.Length - 1)];
                double inBar = beat - barInSection * barBeats;
                // The first beat of a bar is strong, and in a metre of four the third beat as
                // well.
                bool strong = inBar == 0 || (barBeats == 4 && inBar == 2);
                bool final = i == rhythm.Length - 1;
                if (final && last)
                {
                    degree = NearestChordTone(degree, chord == 0 ? 0 : chord, prefer: 0);
                }
                else if (strong || final)
                {
                    // Takes the step first and then looks for the nearest chord note, so the line
                    // tends to keep moving in its direction instead of staying on one note.
                    degree = NearestChordTone(degree + direction, chord, prefer: -1);
                }
                else
                {
                    // Eight times in ten a passing note moves one scale step, otherwise two.
                    int step = _rng.Next(10) < 8 ? 1 : 2;
                    degree += direction * step;
                }

                // Keeps the tune in a comfortable range. Above 15 or below 5 it must turn back;
                // from 12 up and from 7 down it does so one time in four; otherwise the direction
                // flips one time in five. The draws happen only where the degree calls for them.
                if (degree > 15 || (degree > 11 && _rng.Next(4) == 0))
                {
                    direction = -1;
                }
                else if (degree < 5 || (degree < 8 && _rng.Next(4) == 0))
                {
                    direction = 1;
                }
                else if (_rng.Next(5) == 0)
                {
                    direction = -direction;
                }

                degree = Math.Clamp(degree, 3, 16);
                notes.Add((beat, rhythm[i], degree));
                beat += rhythm[i];
            }
        }

        _themes[letter] = notes;
        return notes;
    }

    /// <summary>The tune with its last note moved to the root, for a section that closes the song or comes back.</summary>
    private static List<(double Beat, double Length, int Degree)> Cadenced(List<(double Beat, double Length, int Degree)> theme, int[] chords)
    {
        var copy = new List<(double, double, int)>(theme);
        (double b, double l, int d) = copy[^1];
        // Chooses the root at or below the note's octave, to avoid a wide leap: a last degree of 9
        // becomes 7, and one of 4 becomes 0.
        int target = d >= 7 ? 7 : 0;
        copy[^1] = (b, l, target);
        return copy;
    }

    /// <summary>
    /// Searches outwards from a degree. No degree is more than one step from a chord note, so
    /// prefer only settles ties: with zero or less the lower note wins, and 8 on chord 0 gives 7,
    /// not 9.
    /// </summary>
    private int NearestChordTone(int from, int chord, int prefer)
    {
        for (int r = 0; r < 4; r++)
        {
            int a = prefer <= 0 ? from - r : from + r, b = prefer <= 0 ? from + r : from - r;
            if (IsChordTone(a, chord))
            {
                return a;
            }

            if (IsChordTone(b, chord))
            {
                return b;
            }
        }

        return from;
    }

    private void Melody(MidiTrack track, Part p, long bar, List<(double Beat, double Length, int Degree)> theme, int velocityLift)
    {
        int count = theme.Count;
        for (int i = 0; i < count; i++)
        {
            (double beat, double length, int degree) = theme[i];
            bool longNote = length >= 2;
            // Notes on the first beat of a bar stay exactly on time so the parts meet there; the
            // others shift by up to 8 ticks.
            long start = Tick(bar, beat) + (beat % 1 == 0 && beat % _song.Beats == 0 ? 0 : Humanize(8));
            // Notes sound a little shorter than written, long ones more so, which leaves a gap
            // before the next.
            long len = (long)(length * T * (longNote ? 0.85 : 0.93));
            int accent = beat % _song.Beats == 0 ? 8 : 0;
            int key = Pitch(degree, p.Octave);
            // Raises the seventh step as Chord does for the dominant's third, but here whatever
            // the chord beneath it.
            if (_song.RaisedLeadingTone && ((degree % 7) + 7) % 7 == 6)
            {
                key += 1; // the leading tone leans up to the root
            }

            track.Note(start, len, p.Channel, key, 70 + accent + velocityLift + Humanize(6));
        }
    }

    private void Counter(MidiTrack track, Part p, long bar, int[] chords)
    {
        // The line starts near the fifth of the home chord. Each bar then takes the chord note
        // closest to the last bar's first note, so the voice moves by small intervals; on a tie
        // the earlier chord note stays.
        int last = Pitch(4, p.Octave);
        for (int i = 0; i < chords.Length; i++)
        {
            int[] chord = Chord(chords[i], p.Octave);
            int best = chord[0];
            foreach (int k in chord)
            {
                if (Math.Abs(k - last) < Math.Abs(best - last))
                {
                    best = k;
                }
            }

            last = best;
            double half = _song.Beats == 4 ? 2 : 3;
            track.Note(Tick(bar + i, 0), (long)(half * T * 0.95), p.Channel, best, 50 + Humanize(5));
            if (_song.Beats == 4)
            {
                // The second half of the bar takes the chord's next note, going from the fifth
                // back round to the root.
                int next = chord[(Array.IndexOf(chord, best) + 1) % 3];
                track.Note(Tick(bar + i, 2), (long)(2 * T * 0.95), p.Channel, next, 46 + Humanize(5));
            }
        }
    }

    private void Bass(MidiTrack track, Part p, long bar, int[] chords, bool outro)
    {
        for (int i = 0; i < chords.Length; i++)
        {
            int root = Chord(chords[i], p.Octave)[0];
            // The fifth is dropped an octave so it lies below the root: 7 semitones up becomes 5
            // down.
            int fifth = Chord(chords[i], p.Octave)[2] - 12;
            if (outro)
            {
                if (i == 0)
                {
                    track.Note(Tick(bar, 0), 2 * _song.Beats * T - T / 2, p.Channel, root, 74);
                }

                continue;
            }

            if (_song.Beats == 4)
            {
                track.Note(Tick(bar + i, 0), (long)(1.8 * T), p.Channel, root, 78 + Humanize(4));
                // On the third beat the bass alternates by bar: the fifth in even bars, counted
                // from 0, and the root in odd ones.
                track.Note(Tick(bar + i, 2), (long)(1.6 * T), p.Channel, i % 2 == 0 ? fifth : root, 70 + Humanize(4));
            }
            else
            {
                track.Note(Tick(bar + i, 0), (long)(2.6 * T), p.Channel, root, 78 + Humanize(4));
            }
        }
    }

    private void OomPah(MidiTrack track, Part p, long bar, int[] chords, bool outro)
    {
        for (int i = 0; i < chords.Length; i++)
        {
            int[] chord = Chord(chords[i], p.Octave);
            if (outro)
            {
                if (i == 0)
                {
                    foreach (int k in chord)
                    {
                        track.Note(Tick(bar, 0), T / 2, p.Channel, k, 60);
                    }
                }

                continue;
            }

            // The root an octave lower falls on the first beat, and the third and fifth answer on
            // each remaining beat. Those two get separate shifts, so they do not strike at quite
            // the same moment.
            track.Note(Tick(bar + i, 0), T / 2, p.Channel, chord[0] - 12, 72 + Humanize(4));
            for (int b = 1; b < _song.Beats; b++)
            {
                foreach (int k in new[] { chord[1], chord[2] })
                {
                    track.Note(Tick(bar + i, b) + Humanize(5), T / 2, p.Channel, k, 54 + Humanize(5));
                }
            }
        }
    }

    private void Arp(MidiTrack track, Part p, long bar, int[] chords, bool outro)
    {
        for (int i = 0; i < chords.Length; i++)
        {
            int[] c = Chord(chords[i], p.Octave);
            // Eight half-beat steps, up to the fifth in the next octave and back down. A bar of
            // four beats plays them all; a bar of three plays the first six and starts over at the
            // next bar.
            int[] figure = { c[0], c[1], c[2], c[0] + 12, c[2] + 12, c[0] + 12, c[2], c[1] };
            int steps = _song.Beats * 2;
            if (outro)
            {
                if (i == 0)
                {
                    for (int s = 0; s < 4; s++)
                    {
                        // The notes enter half a beat apart, and each is shorter by the time it
                        // waited, so all four end together at the end of the second bar.
                        track.Note(Tick(bar, s * 0.5), (long)(2 * _song.Beats * T - s * T / 2), p.Channel, figure[s], 52 - s * 3);
                    }
                }

                continue;
            }

            for (int s = 0; s < steps; s++)
            {
                int v = (s % 2 == 0 ? 58 : 50) + Humanize(5);
                track.Note(Tick(bar + i, s * 0.5) + (s == 0 ? 0 : Humanize(6)), (long)(T * 0.55), p.Channel, figure[s % figure.Length], v);
            }
        }
    }

    private void Pad(MidiTrack track, Part p, long bar, int[] chords, bool outro)
    {
        for (int i = 0; i < chords.Length; i++)
        {
            int[] c = Chord(chords[i], p.Octave);
            // A normal bar stops 20 ticks early, so a key shared by two chords is released before
            // it is struck again.
            long length = outro ? (i == 0 ? 2 * _song.Beats * T - T / 4 : 0) : _song.Beats * T - 20;
            foreach (int k in c)
            {
                track.Note(Tick(bar + i, 0), length, p.Channel, k, 44 + Humanize(3));
            }
        }
    }

    private void Percussion(MidiTrack perc, long bar, int bars, bool outro)
    {
        // Returns before any random draw. The other styles draw a timing shift for each half beat
        // but the first of a bar, even where no sound follows.
        if (_song.Percussion == "none")
        {
            return;
        }

        for (int i = 0; i < bars; i++)
        {
            if (outro)
            {
                if (i == 0 && _song.Percussion != "shaker")
                {
                    perc.Note(Tick(bar, 0), T, 9, _song.Percussion == "hands" ? 64 : 76, 60);
                }

                continue;
            }

            // Steps count half beats, so step 3 is beat 1.5; a bar has 8 steps in a metre of four
            // and 6 in a metre of three.
            for (int s = 0; s < _song.Beats * 2; s++)
            {
                double beat = s * 0.5;
                long at = Tick(bar + i, beat) + (s == 0 ? 0 : Humanize(6));
                switch (_song.Percussion)
                {
                    case "shaker":
                        perc.Note(at, T / 4, 9, 82, (s % 2 == 0 ? 42 : 30) + Humanize(4));
                        break;
                    case "hands":
                        perc.Note(at, T / 4, 9, 70, (s % 2 == 0 ? 40 : 28) + Humanize(4));
                        if (s == 0)
                        {
                            perc.Note(at, T / 2, 9, 64, 70);
                        }
                        else if (s == 3 || (s == 5 && _song.Beats == 4))
                        {
                            perc.Note(at, T / 4, 9, 62, 58 + Humanize(5));
                        }
                        else if (s == 4 || s == 7)
                        {
                            perc.Note(at, T / 4, 9, s == 4 ? 61 : 60, 54 + Humanize(5));
                        }

                        break;
                    case "wood":
                        if (s == 0)
                        {
                            perc.Note(at, T / 4, 9, 77, 52);
                        }
                        else if (s == _song.Beats + 1)
                        {
                            perc.Note(at, T / 4, 9, 76, 40);
                        }

                        perc.Note(at, T / 4, 9, 69, (s % 2 == 0 ? 26 : 18) + Humanize(3));
                        break;
                    case "bells":
                        // The ringing stroke may fall at the start or the middle of the bar, one
                        // time in three. The draw is made only on those two steps.
                        if (s % _song.Beats == 0 && _rng.Next(3) == 0)
                        {
                            perc.Note(at, T, 9, 81, 30 + Humanize(4));
                        }

                        if (s % 2 == 1)
                        {
                            perc.Note(at, T / 4, 9, 82, 22 + Humanize(3));
                        }

                        break;
                }
            }
        }
    }
}
