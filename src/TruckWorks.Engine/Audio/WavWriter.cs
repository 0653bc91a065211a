/*
 * Builds a complete WAV file in memory, a 44-byte header followed by little-endian 16-bit samples,
 * and saves it in one call. Write resolves the path and makes the folder before ToBytes does the
 * conversion. Channel count and rate come from the clip, and samples keep the order the clip gives
 * them.
 */
using System.Buffers.Binary;

namespace TruckWorks.Engine.Audio;

/// <summary>Writes clips as 16-bit PCM WAV files, for listening to and measuring synthesised sound.</summary>
public static class WavWriter
{
    private const int HeaderBytes = 44;

    /// <summary>The clip as the bytes of a WAV file; samples beyond ±1 are clipped.</summary>
    public static byte[] ToBytes(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ReadOnlySpan<float> data = clip.IsStreamed ? clip.CopySamples() : clip.Data;
        var dataBytes = data.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        // Bytes per frame: a stereo clip has 4, which at 44100 Hz makes 176400 bytes per second in
        // the header.
        var blockAlign = clip.Channels * 2;
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the 8 bytes of its own tag and size field, so it is 36 plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderBytes - 8 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.Frequency * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var o = HeaderBytes;
        foreach (var x in data)
        {
            // Clamp would let NaN through, so it is turned into silence first. Scaling by 32767
            // keeps both ends within a short: -1 becomes -32767, and 0.5 becomes 16384.
            var v = float.IsNaN(x) ? 0f : Math.Clamp(x, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(span[o..], (short)MathF.Round(v * 32767f));
            o += 2;
        }
        return bytes;
    }

    /// <summary>Writes the clip to a WAV file, creating its folder.</summary>
    public static void Write(AudioClip clip, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, ToBytes(clip));
    }
}
