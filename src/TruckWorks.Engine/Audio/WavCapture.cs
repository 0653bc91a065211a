using System.Buffers.Binary;

namespace TruckWorks.Engine.Audio;

/// <summary>
/// Writes a stereo stream of float samples to a 32-bit float WAV file as it comes, so a long run
/// needs no memory for it; values beyond full scale are kept, to be measured. The sizes in the
/// header are written when the capture is closed.
/// </summary>
public sealed class WavCapture : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    private readonly byte[] _bytes = new byte[8192 * 4];
    private long _frames;
    private bool _closed;

    public WavCapture(string path, int rate)
    {
        Path = System.IO.Path.GetFullPath(path);
        Rate = rate;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _file.Write(new byte[HeaderBytes]);
    }

    public string Path { get; }

    public int Rate { get; }

    /// <summary>Frames written so far.</summary>
    public long Frames => _frames;

    /// <summary>Largest absolute sample written.</summary>
    public float Peak { get; private set; }

    /// <summary>Samples (either channel) beyond full scale.</summary>
    public long Clipped { get; private set; }

    /// <summary>Appends interleaved left, right samples.</summary>
    public void Append(ReadOnlySpan<float> stereo)
    {
        if (_closed) return;
        while (stereo.Length > 0)
        {
            var n = Math.Min(stereo.Length, _bytes.Length / 4);
            for (var i = 0; i < n; i++)
            {
                var x = stereo[i];
                var a = MathF.Abs(x);
                if (a > Peak) Peak = a;
                if (a > 1f) Clipped++;
                BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(i * 4), x);
            }
            _file.Write(_bytes, 0, n * 4);
            stereo = stereo[n..];
            _frames += n / 2;
        }
    }

    /// <summary>Writes the header and closes the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        var data = _frames * 8;
        var h = new byte[HeaderBytes];
        var s = h.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], (int)Math.Min(int.MaxValue, HeaderBytes - 8 + data));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 3); // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Rate * 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 32);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], (int)Math.Min(int.MaxValue, data));
        _file.Position = 0;
        _file.Write(h);
        _file.Dispose();
    }

    /// <summary>Reads a file this class wrote (or any 32-bit float stereo WAV): the interleaved samples and the rate.</summary>
    public static (float[] Samples, int Rate) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var s = bytes.AsSpan();
        if (!s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8) || BinaryPrimitives.ReadInt16LittleEndian(s[20..]) != 3)
            throw new InvalidDataException("not a float WAV file: " + path);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        var count = (bytes.Length - HeaderBytes) / 4;
        var x = new float[count];
        for (var i = 0; i < count; i++) x[i] = BinaryPrimitives.ReadSingleLittleEndian(s[(HeaderBytes + i * 4)..]);
        return (x, rate);
    }
}
