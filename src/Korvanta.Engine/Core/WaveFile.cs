/*
 * Converts audio clips to and from 16-bit PCM WAV data. Writing emits a fixed 44-byte header and
 * then the samples, each turned into a 16-bit integer by ToPcm. Reading walks the chunks one after
 * another, takes the format from "fmt " and the samples from "data", and skips other chunks. The
 * format chunk has to come before the data chunk, because its bit depth is checked when the data
 * is reached.
 */
using System.Buffers.Binary;
using System.Text;

namespace Korvanta.Engine;

/// <summary>
/// Sounds as WAV files: 16-bit PCM, the format every sound tool reads. A sample beyond full scale
/// is written at full scale (clipped, as a sound device would play it).
/// </summary>
public static class WaveFile
{
    const int HeaderSize = 44;

    public static void Write(string path, AudioClip clip)
    {
        using var file = File.Create(path);
        Write(file, clip);
    }

    public static void Write(Stream to, AudioClip clip)
    {
        // Two bytes per entry of Samples, whatever the channel count, so the array length already
        // covers all channels.
        int data = clip.Samples.Length * 2;
        var header = new byte[HeaderSize];
        var h = header.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(h);
        // The RIFF size leaves out its own 8 leading bytes: 100 samples give 36 + 200 = 236.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], HeaderSize - 8 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], data);
        to.Write(header);
        var pcm = new byte[data];
        for (int i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), ToPcm(clip.Samples[i]));
        to.Write(pcm);
    }

    /// <summary>A sample in -1..1 as a 16-bit value, rounded, beyond full scale at full scale.</summary>
    public static short ToPcm(float sample) => (short)Math.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);

    /// <summary>Reads a 16-bit PCM WAV file; other formats and damaged files throw <see cref="InvalidDataException"/>.</summary>
    public static AudioClip Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var b = bytes.AsSpan();
        if (b.Length < 12 || Encoding.ASCII.GetString(b[..4]) != "RIFF" || Encoding.ASCII.GetString(b[8..12]) != "WAVE")
            throw new InvalidDataException($"{path}: not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        float[]? samples = null;
        for (int at = 12; at + 8 <= b.Length;)
        {
            string id = Encoding.ASCII.GetString(b.Slice(at, 4));
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(at + 4)..]);
            // The sum is done in long, since a size near int.MaxValue would overflow an int and
            // pass the check.
            if (size < 0 || at + 8 + (long)size > b.Length) throw new InvalidDataException($"{path}: chunk \"{id}\" runs past the end");
            var chunk = b.Slice(at + 8, size);
            if (id == "fmt " && size >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(chunk) != 1) throw new InvalidDataException($"{path}: not PCM");
                channels = BinaryPrimitives.ReadInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(chunk[14..]);
            }
            else if (id == "data")
            {
                // bits is still 0 if no format chunk came first, so that order is rejected here
                // too.
                if (bits != 16) throw new InvalidDataException($"{path}: {bits}-bit samples, not 16");
                samples = new float[size / 2];
                // Dividing by 32767 mirrors ToPcm; a stored -32768 comes out slightly below -1.
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]) / (float)short.MaxValue;
            }
            // Chunks are padded to an even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        // An empty data chunk gives an empty array, not null, and is accepted.
        if (samples is null || channels <= 0 || rate <= 0) throw new InvalidDataException($"{path}: no format or no samples");
        return new AudioClip(Path.GetFileNameWithoutExtension(path), samples, rate, channels);
    }
}
