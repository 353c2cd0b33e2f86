/*
 * Decodes a sound file into one float array with its channel count and sample rate. Read picks the
 * decoder from the file extension; the Ogg path leaves decoding to NVorbis, while the WAV path
 * walks the chunks itself. Samples of all channels are interleaved, so the length in frames is the
 * array length divided by the channels.
 */
using NVorbis;

namespace Railspin.SoundTool;

/// <summary>Reads the sounds the render makes: 16-bit or float WAV files and Ogg Vorbis files.</summary>
internal static class SoundFiles
{
    /// <summary>
    /// Case is ignored, so .OGG also counts; any other extension goes to ReadWav, which checks the
    /// header itself.
    /// </summary>
    public static (float[] Samples, int Channels, int Rate) Read(string path) =>
        Path.GetExtension(path).Equals(".ogg", StringComparison.OrdinalIgnoreCase) ? ReadOgg(path) : ReadWav(path);

    public static (float[] Samples, int Channels, int Rate) ReadOgg(string path)
    {
        using var reader = new VorbisReader(path);
        // TotalSamples counts per channel, hence the product. It only sets the starting capacity,
        // and Min keeps the cast within int.
        var all = new List<float>((int)Math.Min(int.MaxValue, reader.TotalSamples * reader.Channels));
        // A multiple of the channel count, so a block holds whole frames: 8192 floats for stereo.
        var buffer = new float[reader.Channels * 4096];
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                all.Add(buffer[i]);
            }
        }

        return (all.ToArray(), reader.Channels, reader.SampleRate);
    }

    public static (float[] Samples, int Channels, int Rate) ReadWav(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        // The length test comes first so that the two tag reads stay inside the array.
        if (b.Length < 12 || System.Text.Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || System.Text.Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
        {
            throw new InvalidDataException($"{path} is not a WAV file.");
        }

        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            int body = pos + 8;
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(b, body);
                channels = BitConverter.ToUInt16(b, body + 2);
                rate = BitConverter.ToInt32(b, body + 4);
                bits = BitConverter.ToUInt16(b, body + 14);
                // 0xFFFE marks the extensible header, where the real format code is the first two
                // bytes of the subformat GUID, 24 bytes into the chunk.
                if (format == 0xFFFE)
                {
                    format = BitConverter.ToUInt16(b, body + 24);
                }
            }
            else if (id == "data")
            {
                // A truncated file can declare more data than it holds, so only the bytes present
                // are read.
                size = Math.Min(size, b.Length - body);
                // The sample width comes from the fmt chunk, which must therefore precede data.
                // Division drops a partial last sample: 1001 bytes at 16 bits give 500.
                int count = size / (bits / 8);
                var samples = new float[count];
                for (int i = 0; i < count; i++)
                {
                    // Integers are divided by their full scale, so 16-bit -32768 becomes -1 and
                    // 32767 just under 1. For 24 bits the sbyte cast on the top byte carries the
                    // sign: FF FF FF gives -1, not 16777215.
                    samples[i] = (format, bits) switch
                    {
                        (1, 16) => BitConverter.ToInt16(b, body + i * 2) / 32768f,
                        (1, 24) => ((b[body + i * 3] | (b[body + i * 3 + 1] << 8) | ((sbyte)b[body + i * 3 + 2] << 16))) / 8388608f,
                        (1, 32) => BitConverter.ToInt32(b, body + i * 4) / 2147483648f,
                        (3, 32) => BitConverter.ToSingle(b, body + i * 4),
                        _ => throw new InvalidDataException($"{path}: {bits}-bit format {format} is not read."),
                    };
                }

                return (samples, channels, rate);
            }

            // Chunks are padded to an even length, so a size of 5 advances 6 bytes past the body.
            pos = body + size + (size & 1);
        }

        throw new InvalidDataException($"{path} has no data.");
    }
}
