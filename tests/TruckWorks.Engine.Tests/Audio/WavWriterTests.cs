/*
 * Checks the bytes WavWriter makes from a small stereo clip: header fields at fixed offsets, then
 * the samples from byte 44.
 */
using System.Buffers.Binary;
using TruckWorks.Engine.Audio;

namespace TruckWorks.Engine.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void Writes_a_16_bit_pcm_file_with_clipped_samples()
    {
        // Six values on two channels; 2 and -3 lie out of range to force clipping.
        var clip = AudioClip.Create("st", new[] { 0f, 0.5f, -1f, 2f, -3f, 0.25f }, 2, 22050);
        var b = WavWriter.ToBytes(clip);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out its own first 8 bytes.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        // Bytes per second: 2 channels of 2 bytes each.
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        var samples = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i))).ToArray();
        // Scaled by 32767 and rounded: 0.25 gives 8191.75, so 8192.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, -32767, 8192 }, samples);
        // Counted per channel.
        Assert.Equal(3, clip.Samples);
    }
}
