using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TruckWorks.Engine.Audio;

/// <summary>
/// A named piece of sound as float PCM samples in -1..1, mono or stereo (interleaved left,
/// right), held in memory or, for a long one, read from a file as it plays (see
/// <see cref="Spool"/>). Clips are made in code; a clip never changes after it is created.
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? _data;
    // A spooled clip's samples: raw floats in a file that has no name any more.
    private readonly SafeFileHandle? _file;

    private AudioClip(string name, float[]? data, SafeFileHandle? file, int samples, int channels, int frequency)
    {
        Name = name;
        _data = data;
        _file = file;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    /// <summary>Name for logs and tests.</summary>
    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one value per channel each).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Read from a file as it plays rather than held in memory.</summary>
    public bool IsStreamed => _file != null;

    /// <summary>The interleaved samples of a clip held in memory; a streamed clip has none (see <see cref="ReadFrames"/>).</summary>
    public ReadOnlySpan<float> Data =>
        _data ?? throw new InvalidOperationException($"Clip '{Name}' is read from its file as it plays; read its frames instead.");

    /// <summary>
    /// Copies the interleaved samples of the frames from <paramref name="frame"/> on into
    /// <paramref name="destination"/> (a whole number of frames); past the end it goes on from the
    /// start when <paramref name="loop"/> is set, else it gives silence.
    /// </summary>
    public void ReadFrames(long frame, Span<float> destination, bool loop)
    {
        var ch = Channels;
        if (destination.Length % ch != 0) throw new ArgumentException("Whole frames only.", nameof(destination));
        if (frame < 0) throw new ArgumentOutOfRangeException(nameof(frame));
        if (loop) frame %= Samples;
        while (destination.Length > 0)
        {
            if (frame >= Samples)
            {
                if (!loop)
                {
                    destination.Clear();
                    return;
                }
                frame = 0;
            }
            var count = (int)Math.Min(destination.Length / ch, Samples - frame);
            var part = destination[..(count * ch)];
            if (_data != null) _data.AsSpan((int)(frame * ch), part.Length).CopyTo(part);
            else ReadFile(frame * ch, part);
            destination = destination[part.Length..];
            frame += count;
        }
    }

    private void ReadFile(long sample, Span<float> into)
    {
        var bytes = MemoryMarshal.AsBytes(into);
        var offset = sample * sizeof(float);
        while (bytes.Length > 0)
        {
            var n = RandomAccess.Read(_file!, bytes, offset);
            if (n <= 0)
            {
                // The file is ours alone and of the clip's length: short only if the disk failed.
                bytes.Clear();
                return;
            }
            bytes = bytes[n..];
            offset += n;
        }
    }

    /// <summary>Every interleaved sample in a new array (a streamed clip's read from its file).</summary>
    public float[] CopySamples()
    {
        var all = new float[Samples * Channels];
        ReadFrames(0, all, loop: false);
        return all;
    }

    /// <summary>
    /// The same clip read from a temporary file as it plays, so its samples need not stay in
    /// memory: they are written to a file in <paramref name="folder"/> (the system's temporary
    /// folder by default) that is removed at once and lives on only through the clip. Where no
    /// such file can be made, the clip itself.
    /// </summary>
    public AudioClip Spool(string? folder = null)
    {
        if (_data == null) return this;
        var path = Path.Combine(folder ?? Path.GetTempPath(), $"truckworks-{Environment.ProcessId}-{Guid.NewGuid():N}.pcm");
        SafeFileHandle? file = null;
        try
        {
            // Windows cannot remove a file that is open; there it goes when the handle closes.
            var options = OperatingSystem.IsWindows() ? FileOptions.DeleteOnClose | FileOptions.RandomAccess : FileOptions.RandomAccess;
            file = File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read | FileShare.Delete, options);
            RandomAccess.Write(file, MemoryMarshal.AsBytes(_data.AsSpan()), 0);
            if (!OperatingSystem.IsWindows()) File.Delete(path);
            return new AudioClip(Name, null, file, Samples, Channels, Frequency);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return this;
        }
    }

    /// <summary>
    /// Makes a clip from interleaved samples. The array is taken as it is (not copied): do not
    /// change it afterwards.
    /// </summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples.Length == 0 || samples.Length % channels != 0)
            throw new ArgumentException("A clip needs at least one whole frame.", nameof(samples));
        return new AudioClip(name, samples, null, samples.Length / channels, channels, frequency);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz{(IsStreamed ? ", streamed" : "")})";
}
