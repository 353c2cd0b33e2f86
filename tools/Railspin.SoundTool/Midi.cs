/*
 * Collects timed MIDI messages and writes them as a standard MIDI file. Callers add events to a
 * MidiTrack in any order, at absolute ticks; each is stored as ready-made bytes with a running
 * number. MidiFile.Write then asks each track for its sorted events, turns absolute ticks into the
 * gaps the format stores, and wraps each track in a chunk with its name first and an end marker
 * last.
 */
namespace Railspin.SoundTool;

/// <summary>One timed MIDI event of a track: a tick and its bytes (status first).</summary>
internal readonly record struct MidiEvent(long Tick, int Order, byte[] Data);

/// <summary>A track of a standard MIDI file being written.</summary>
internal sealed class MidiTrack
{
    private readonly List<MidiEvent> _events = new();
    private int _order;

    public MidiTrack(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<MidiEvent> Events => _events;

    /// <summary>
    /// Negative ticks are moved to 0. The running number lets Sorted keep insertion order among
    /// equals.
    /// </summary>
    private void Add(long tick, params byte[] data) => _events.Add(new MidiEvent(Math.Max(0, tick), _order++, data));

    public void Tempo(long tick, double bpm)
    {
        // Tempo is stored as microseconds per beat in three bytes, high byte first: 60 bpm gives
        // 1000000, or 0F 42 40.
        int micro = (int)Math.Round(60_000_000 / bpm);
        Add(tick, 0xFF, 0x51, 3, (byte)(micro >> 16), (byte)(micro >> 8), (byte)micro);
    }

    public void TimeSignature(long tick, int beats) => Add(tick, 0xFF, 0x58, 4, (byte)beats, 2, 24, 8);

    public void Program(long tick, int channel, int program) => Add(tick, (byte)(0xC0 | channel), (byte)program);

    public void Control(long tick, int channel, int controller, int value) =>
        Add(tick, (byte)(0xB0 | channel), (byte)controller, (byte)Math.Clamp(value, 0, 127));

    /// <summary>Pitch bend, -1..1 of the bend range (two semitones by default).</summary>
    public void Bend(long tick, int channel, double amount)
    {
        // 8192 is the centre, meaning no bend; -1 gives 1 and 1 gives 16383, the 14-bit maximum.
        // The low seven bits are sent first.
        int v = Math.Clamp((int)Math.Round(8192 + amount * 8191), 0, 16383);
        Add(tick, (byte)(0xE0 | channel), (byte)(v & 0x7F), (byte)(v >> 7));
    }

    public void Note(long tick, long length, int channel, int key, int velocity)
    {
        // A key out of range or an empty length drops the whole note silently, so a note-on is
        // never added without its note-off.
        if (key < 0 || key > 127 || length <= 0)
        {
            return;
        }

        // Velocity is at least 1 because a note-on with velocity 0 counts as a note-off.
        Add(tick, (byte)(0x90 | channel), (byte)key, (byte)Math.Clamp(velocity, 1, 127));
        Add(tick + length, (byte)(0x80 | channel), (byte)key, 0);
    }

    /// <summary>The events in time order; at one tick, note-offs before note-ons, else in the order added.</summary>
    public List<MidiEvent> Sorted()
    {
        var list = new List<MidiEvent>(_events);
        // List.Sort is not stable, so ties must be settled by Order.
        list.Sort((a, b) =>
        {
            int c = a.Tick.CompareTo(b.Tick);
            if (c != 0)
            {
                return c;
            }

            int pa = Priority(a), pb = Priority(b);
            return pa != pb ? pa.CompareTo(pb) : a.Order.CompareTo(b.Order);
        });
        return list;
    }

    /// <summary>
    /// Ranks events that share a tick. Meta events, whose 0xFF status is masked to 0xF0, come
    /// first, then program, control and bend, so they apply to notes starting there. Note-offs
    /// precede note-ons so that a key struck again as it ends is not cut off.
    /// </summary>
    private static int Priority(MidiEvent e) => (e.Data[0] & 0xF0) switch
    {
        0xFF or 0xF0 => 0,
        0xC0 or 0xB0 or 0xE0 => 1,
        0x80 => 2,
        _ => 3,
    };
}

/// <summary>Writes standard MIDI files (format 1).</summary>
internal static class MidiFile
{
    public const int TicksPerBeat = 480;

    public static void Write(string path, IReadOnlyList<MidiTrack> tracks)
    {
        using var ms = new MemoryStream();
        WriteAscii(ms, "MThd");
        WriteBE(ms, 6, 4);
        WriteBE(ms, 1, 2);
        WriteBE(ms, tracks.Count, 2);
        WriteBE(ms, TicksPerBeat, 2);
        foreach (MidiTrack track in tracks)
        {
            // The chunk's length comes before its content, so the track is built in its own buffer
            // first.
            using var body = new MemoryStream();
            byte[] name = System.Text.Encoding.ASCII.GetBytes(track.Name);
            WriteVarLen(body, 0);
            body.WriteByte(0xFF);
            body.WriteByte(0x03);
            WriteVarLen(body, name.Length);
            body.Write(name);
            long last = 0;
            foreach (MidiEvent e in track.Sorted())
            {
                // Relies on the sorted order: a tick below the last one would give a negative gap,
                // which WriteVarLen rejects.
                WriteVarLen(body, e.Tick - last);
                last = e.Tick;
                body.Write(e.Data);
            }

            WriteVarLen(body, 0);
            body.Write(new byte[] { 0xFF, 0x2F, 0x00 });
            WriteAscii(ms, "MTrk");
            WriteBE(ms, (int)body.Length, 4);
            body.Position = 0;
            body.CopyTo(ms);
        }

        // Writing beside the target and then moving means a failed write leaves an existing file
        // intact.
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ms.ToArray());
        File.Move(tmp, path, overwrite: true);
    }

    private static void WriteAscii(Stream s, string text) => s.Write(System.Text.Encoding.ASCII.GetBytes(text));

    private static void WriteBE(Stream s, int value, int bytes)
    {
        for (int i = bytes - 1; i >= 0; i--)
        {
            s.WriteByte((byte)(value >> (8 * i)));
        }
    }

    internal static void WriteVarLen(Stream s, long value)
    {
        if (value < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(value));
        }

        // Seven bits go in each byte, lowest group first, then the bytes are written in reverse;
        // all but the final byte carry the 0x80 flag. So 200 becomes 81 48. Five bytes hold values
        // below 2^35.
        Span<byte> buf = stackalloc byte[5];
        int n = 0;
        buf[n++] = (byte)(value & 0x7F);
        while ((value >>= 7) > 0)
        {
            buf[n++] = (byte)((value & 0x7F) | 0x80);
        }

        for (int i = n - 1; i >= 0; i--)
        {
            s.WriteByte(buf[i]);
        }
    }
}
