using System.IO.Compression;
using System.Text;

namespace TruckWorks.Game.Replays;

/// <summary>A replay file that cannot be played: another format version, cut short, or not a replay at all.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// One recorded run: the level, truck and seeds it was played with, the input of each fixed
/// step, a hash of every body every <see cref="CheckEvery"/> steps, and how the run ended. The run
/// is re-simulated from these, not stored as positions.
/// </summary>
public sealed class Replay
{
    /// <summary>The format this game writes and reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>Steps between two hashes of the bodies (one a second).</summary>
    public const int CheckEvery = 50;

    private static ReadOnlySpan<byte> Magic => "TWRPLAY\n"u8;

    public string Truck { get; init; } = "";
    public int LevelId { get; init; }
    public string Scene { get; init; } = "";

    /// <summary>Length of a fixed step the run was simulated with, seconds.</summary>
    public float StepSeconds { get; init; } = 0.02f;

    /// <summary>Seeds of the level's randoms (the course's checkpoint chain).</summary>
    public int[] Seeds { get; init; } = [];

    /// <summary>Whether the autopilot drove the run.</summary>
    public bool ByAutopilot { get; init; }

    public List<StepInput> Inputs { get; } = [];
    public List<ulong> Checks { get; } = [];

    /// <summary>Steps to the run's end.</summary>
    public int EndStep { get; set; }
    public bool Won { get; set; }
    public int Stars { get; set; }
    public ulong EndHash { get; set; }

    public float Seconds => EndStep * StepSeconds;

    public string Level => Truck + "/" + LevelId;

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8))
        {
            w.Write(Truck);
            w.Write(LevelId);
            w.Write(Scene);
            w.Write(StepSeconds);
            w.Write(ByAutopilot);
            w.Write7BitEncodedInt(Seeds.Length);
            foreach (var s in Seeds) w.Write(s);
            w.Write(EndStep);
            w.Write(Won);
            w.Write(Stars);
            w.Write(EndHash);
            writeInputs(w);
            w.Write7BitEncodedInt(Checks.Count);
            foreach (var c in Checks) w.Write(c);
        }
        var packed = body.ToArray();
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(packed.Length);
            w.Write(checksum(packed));
            w.Write(packed);
        }
        return file.ToArray();
    }

    // Runs of equal steps: a count, then what changed against the step before (a bit per field).
    private void writeInputs(BinaryWriter w)
    {
        var runs = new List<(StepInput Input, int Count)>();
        foreach (var input in Inputs)
        {
            if (runs.Count > 0 && runs[^1].Input == input) runs[^1] = (input, runs[^1].Count + 1);
            else runs.Add((input, 1));
        }
        w.Write7BitEncodedInt(runs.Count);
        var last = default(StepInput);
        foreach (var (input, count) in runs)
        {
            byte changed = 0;
            if (input.Buttons != last.Buttons) changed |= 1;
            if (input.Control != last.Control) changed |= 2;
            if (input.Pad != last.Pad) changed |= 4;
            if (input.Device != last.Device) changed |= 8;
            if (input.Sensitivity != last.Sensitivity) changed |= 16;
            w.Write(changed);
            w.Write7BitEncodedInt(count);
            if ((changed & 1) != 0) w.Write(input.Buttons);
            if ((changed & 2) != 0) w.Write(input.Control);
            if ((changed & 4) != 0) w.Write(input.Pad);
            if ((changed & 8) != 0) w.Write(input.Device);
            if ((changed & 16) != 0) w.Write(input.Sensitivity);
            last = input;
        }
    }

    /// <summary>Reads a replay; a file of another version, cut short or damaged throws <see cref="ReplayFormatException"/>.</summary>
    public static Replay FromBytes(byte[] bytes)
    {
        var magic = Magic;
        if (bytes.Length < magic.Length || !bytes.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw new ReplayFormatException("not a TruckWorks replay");
        if (bytes.Length < magic.Length + 12) throw new ReplayFormatException("the replay is truncated");
        var version = BitConverter.ToInt32(bytes, magic.Length);
        if (version != FormatVersion)
            throw new ReplayFormatException($"replay format version {version}; this game plays version {FormatVersion}");
        var length = BitConverter.ToInt32(bytes, magic.Length + 4);
        var crc = BitConverter.ToUInt32(bytes, magic.Length + 8);
        var start = magic.Length + 12;
        if (length < 0 || bytes.Length - start < length) throw new ReplayFormatException("the replay is truncated");
        var packed = bytes.AsSpan(start, length);
        if (checksum(packed) != crc) throw new ReplayFormatException("the replay is damaged (checksum)");
        try
        {
            using var r = new BinaryReader(new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress), Encoding.UTF8);
            var truck = r.ReadString();
            var id = r.ReadInt32();
            var scene = r.ReadString();
            var step = r.ReadSingle();
            var byAutopilot = r.ReadBoolean();
            var seeds = new int[checkedCount(r.Read7BitEncodedInt())];
            for (var i = 0; i < seeds.Length; i++) seeds[i] = r.ReadInt32();
            var replay = new Replay { Truck = truck, LevelId = id, Scene = scene, StepSeconds = step, ByAutopilot = byAutopilot, Seeds = seeds };
            replay.EndStep = r.ReadInt32();
            replay.Won = r.ReadBoolean();
            replay.Stars = r.ReadInt32();
            replay.EndHash = r.ReadUInt64();
            var runs = checkedCount(r.Read7BitEncodedInt());
            var last = default(StepInput);
            for (var i = 0; i < runs; i++)
            {
                var changed = r.ReadByte();
                var count = checkedCount(r.Read7BitEncodedInt());
                var input = last with
                {
                    Buttons = (changed & 1) != 0 ? r.ReadByte() : last.Buttons,
                    Control = (changed & 2) != 0 ? r.ReadByte() : last.Control,
                    Pad = (changed & 4) != 0 ? r.ReadSingle() : last.Pad,
                    Device = (changed & 8) != 0 ? r.ReadSingle() : last.Device,
                    Sensitivity = (changed & 16) != 0 ? r.ReadSingle() : last.Sensitivity,
                };
                if (replay.Inputs.Count + count > MaxSteps) throw new ReplayFormatException("the replay is damaged (too many steps)");
                for (var k = 0; k < count; k++) replay.Inputs.Add(input);
                last = input;
            }
            var checks = checkedCount(r.Read7BitEncodedInt());
            for (var i = 0; i < checks; i++) replay.Checks.Add(r.ReadUInt64());
            if (replay.EndStep < 0 || replay.EndStep > replay.Inputs.Count || step <= 0f || float.IsNaN(step))
                throw new ReplayFormatException("the replay is damaged (its end)");
            return replay;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or FormatException or IOException or DecoderFallbackException)
        {
            throw new ReplayFormatException("the replay is damaged: " + ex.Message);
        }
    }

    // About five hours of steps: more is a damaged count, not a run.
    private const int MaxSteps = 1_000_000;

    private static int checkedCount(int n) =>
        n is < 0 or > MaxSteps ? throw new ReplayFormatException("the replay is damaged (a count out of range)") : n;

    // FNV-1a over the packed body: catches a damaged file, which is all it is for.
    private static uint checksum(ReadOnlySpan<byte> data)
    {
        var h = 2166136261u;
        foreach (var b in data)
        {
            h ^= b;
            h *= 16777619u;
        }
        return h;
    }

    public void Save(string path) => File.WriteAllBytes(path, ToBytes());

    public static Replay Load(string path) => FromBytes(File.ReadAllBytes(path));
}
