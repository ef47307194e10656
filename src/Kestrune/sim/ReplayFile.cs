/*
 * Turns a recorded match into a self-checking binary file and back, and fingerprints the content
 * folder. ToBytes writes the JSON header and the events through a deflate stream, then puts the
 * prefix in front. Load reads the disk and hands the bytes to FromBytes, which checks the prefix
 * and checksum before Decode unpacks the header and then the events. Writer and reader each keep a
 * running step and pointer position that must advance identically, so a change to one side's field
 * order, sizes or delta rules needs the same change on the other.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kestrune;

/// <summary>A replay file that cannot be played: damaged, truncated, of another format or other content.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// A recorded match: its start, the input changes stamped with their step, and the number of
/// steps it ran. On disk: "KRPL", the format version (uint16), the payload length (int32), the
/// SHA-256 of the payload, then the payload, deflated: a JSON header and the delta-coded events.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// Stored as a uint16 and compared for equality on load, so raising it makes files written
    /// under the previous number unreadable.
    /// </summary>
    public const int FormatVersion = 1;
    static ReadOnlySpan<byte> Magic => "KRPL"u8;
    /// <summary>
    /// Magic, version, payload length and SHA-256 make 42 bytes. The offsets 4, 6 and 10 in ToBytes
    /// and FromBytes follow from these sizes.
    /// </summary>
    const int PrefixLength = 4 + 2 + 4 + 32;
    /// <summary>
    /// 67,108,864. The reader applies it to the compressed payload's length, to the header's length
    /// and to the event count.
    /// </summary>
    const int MaxPayload = 64 << 20;

    /// <summary>
    /// Comes back from the header as it was written; decoding does not compare it with a content
    /// folder.
    /// </summary>
    public required string contentVersion;
    public required MatchStart start;
    /// <summary>
    /// Must be at least the step of the last event, because Decode refuses an event stamped later
    /// than this.
    /// </summary>
    public int steps;
    public int screenWidth = 1280, screenHeight = 720;
    /// <summary>The result line the match printed when it was recorded.</summary>
    public string? result;
    /// <summary>
    /// Must be in non-decreasing step order: a step that goes back is written as a negative delta,
    /// which Decode rejects.
    /// </summary>
    public List<InputEvent> events = new();

    public byte[] ToBytes()
    {
        var raw = new MemoryStream();
        // This scope has to close before the payload is taken from raw, since disposing the writer
        // and the deflater is what flushes the last compressed bytes.
        using (var deflate = new DeflateStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8))
        {
            byte[] header = HeaderJson();
            w.Write7BitEncodedInt(header.Length);
            w.Write(header);
            w.Write7BitEncodedInt(events.Count);
            int lastStep = 0;
            int px = 0, py = 0;
            foreach (var e in events)
            {
                // Events at steps 10, 10 and 25 are stored as 10, 0 and 15, so the usual small gap
                // takes one byte.
                w.Write7BitEncodedInt(e.step - lastStep);
                lastStep = e.step;
                w.Write((byte)e.op);
                switch (e.op)
                {
                    case InputOp.Pointer:
                        // Whole pixels (the usual case) go as the move from the last position.
                        if (e.x == MathF.Round(e.x) && e.y == MathF.Round(e.y) && Math.Abs(e.x) < 1e6f && Math.Abs(e.y) < 1e6f)
                        {
                            // The casts are exact here, as the test let through only whole numbers
                            // below a million. A move from (100, 50) to (97, 52) is stored as -3
                            // and 2, zigzagged to 5 and 4.
                            int x = (int)e.x, y = (int)e.y;
                            w.Write((byte)0);
                            w.Write7BitEncodedInt(ZigZag(x - px));
                            w.Write7BitEncodedInt(ZigZag(y - py));
                            // Only whole-pixel events move the base position. A fractional one
                            // leaves it alone, and Decode does the same; otherwise later moves
                            // would be off.
                            px = x; py = y;
                        }
                        else
                        {
                            w.Write((byte)1);
                            w.Write(e.x);
                            w.Write(e.y);
                        }
                        break;
                    case InputOp.Button:
                    case InputOp.Key:
                        w.Write7BitEncodedInt(e.a);
                        // Only the low eight bits of b are kept, so values from 0 to 255 survive
                        // the round trip.
                        w.Write((byte)e.b);
                        break;
                    case InputOp.KeyTap:
                        w.Write7BitEncodedInt(e.a);
                        break;
                    case InputOp.Text:
                        // A null text comes back as an empty string.
                        w.Write(e.text ?? "");
                        break;
                    case InputOp.Scroll:
                        w.Write(e.x);
                        w.Write(e.y);
                        break;
                    case InputOp.Screen:
                        w.Write7BitEncodedInt(e.a);
                        w.Write7BitEncodedInt(e.b);
                        break;
                    default:
                        throw new InvalidOperationException($"unknown input kind {e.op}");
                }
            }
        }
        byte[] payload = raw.ToArray();
        var file = new byte[PrefixLength + payload.Length];
        Magic.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(4), (ushort)FormatVersion);
        BitConverter.TryWriteBytes(file.AsSpan(6), payload.Length);
        // The hash covers the compressed payload only; the prefix fields are checked one by one in
        // FromBytes.
        SHA256.HashData(payload, file.AsSpan(10, 32));
        payload.CopyTo(file, PrefixLength);
        return file;
    }

    /// <summary>
    /// Fields that are null are left out, and ParseHeader reads exactly those as optional. The
    /// property names must match the ones it looks up.
    /// </summary>
    byte[] HeaderJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("contentVersion", contentVersion);
            w.WriteNumber("stage", start.stage);
            w.WriteNumber("seed", start.seed);
            w.WriteNumber("gameMode", start.gameMode);
            if (start.profileJson is not null) w.WriteString("profile", start.profileJson);
            if (start.sessionGold is { } g) w.WriteNumber("sessionGold", g);
            w.WriteString("username", start.username);
            w.WriteBoolean("isTest", start.isTest);
            w.WriteNumber("steps", steps);
            w.WriteNumber("screenWidth", screenWidth);
            w.WriteNumber("screenHeight", screenHeight);
            if (result is not null) w.WriteString("result", result);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Folds the sign into the lowest bit so small moves either way stay short as 7-bit integers: 3
    /// becomes 6 and -3 becomes 5. Unfolded, a negative number would take five bytes.
    /// </summary>
    static int ZigZag(int v) => (v << 1) ^ (v >> 31);
    /// <summary>
    /// The lowest bit tells the sign: 5 halves to 2, and the XOR with -1 gives -3.
    /// </summary>
    static int UnZigZag(int v) => (int)((uint)v >> 1) ^ -(v & 1);

    /// <summary>Reads a replay; anything wrong with it throws <see cref="ReplayFormatException"/> with one clear line.</summary>
    public static Replay FromBytes(ReadOnlySpan<byte> file)
    {
        // Six bytes cover the magic and the version. The version is judged before the full prefix
        // length, so a short file of another version is reported as unsupported rather than
        // truncated.
        if (file.Length < 6 || !file[..4].SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file");
        int version = BitConverter.ToUInt16(file[4..6]);
        if (version != FormatVersion)
            throw new ReplayFormatException($"replay format version {version} is not supported (this game reads version {FormatVersion})");
        if (file.Length < PrefixLength) throw new ReplayFormatException("the replay file is truncated");
        int length = BitConverter.ToInt32(file[6..10]);
        if (length < 0 || length > MaxPayload) throw new ReplayFormatException("the replay file is damaged (bad length)");
        if (file.Length - PrefixLength < length) throw new ReplayFormatException("the replay file is truncated");
        if (file.Length - PrefixLength > length) throw new ReplayFormatException("the replay file is damaged (data after its end)");
        var payload = file.Slice(PrefixLength, length);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(payload, hash);
        // Checked before decompressing, so a flipped byte is reported as a checksum mismatch and
        // not as some odd parse error.
        if (!hash.SequenceEqual(file.Slice(10, 32))) throw new ReplayFormatException("the replay file is damaged (checksum mismatch)");
        try
        {
            return Decode(payload.ToArray());
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or JsonException
            or FormatException or InvalidOperationException or OverflowException or ArgumentException or DecoderFallbackException)
        {
            throw new ReplayFormatException($"the replay file is damaged ({e.Message})");
        }
    }

    static Replay Decode(byte[] payload)
    {
        using var deflate = new DeflateStream(new MemoryStream(payload), CompressionMode.Decompress);
        // The second argument makes invalid UTF-8 throw instead of silently turning into
        // replacement characters.
        using var r = new BinaryReader(deflate, new UTF8Encoding(false, true));
        int headerLength = r.Read7BitEncodedInt();
        // Two bytes is the shortest JSON object, {}.
        if (headerLength < 2 || headerLength > MaxPayload) throw new FormatException("bad header length");
        var header = r.ReadBytes(headerLength);
        // ReadBytes returns a shorter array at the end of the stream instead of throwing, so the
        // length has to be compared.
        if (header.Length != headerLength) throw new EndOfStreamException("the header is cut short");
        var replay = ParseHeader(header);
        int count = r.Read7BitEncodedInt();
        if (count < 0 || count > MaxPayload) throw new FormatException("bad event count");
        // Reserves at most 65,536 slots up front, so a wrong count cannot claim a huge block of
        // memory; the list grows if the events are really there.
        replay.events = new List<InputEvent>(Math.Min(count, 1 << 16));
        int step = 0, px = 0, py = 0;
        for (int i = 0; i < count; i++)
        {
            int delta = r.Read7BitEncodedInt();
            if (delta < 0) throw new FormatException("events out of order");
            step = checked(step + delta);
            // An event stamped exactly at the step count is accepted.
            if (step > replay.steps) throw new FormatException("an event after the last step");
            var op = (InputOp)r.ReadByte();
            InputEvent e;
            switch (op)
            {
                case InputOp.Pointer:
                    byte kind = r.ReadByte();
                    if (kind == 0)
                    {
                        px = checked(px + UnZigZag(r.Read7BitEncodedInt()));
                        py = checked(py + UnZigZag(r.Read7BitEncodedInt()));
                        e = new InputEvent(step, op, 0, 0, px, py);
                    }
                    else if (kind == 1) e = new InputEvent(step, op, 0, 0, r.ReadSingle(), r.ReadSingle());
                    else throw new FormatException($"bad pointer kind {kind}");
                    break;
                case InputOp.Button:
                case InputOp.Key:
                    // C# evaluates arguments from left to right, so a is read before b, the order
                    // in which ToBytes wrote them. The Scroll and Screen cases rely on this too.
                    e = new InputEvent(step, op, r.Read7BitEncodedInt(), r.ReadByte(), 0, 0);
                    break;
                case InputOp.KeyTap:
                    e = new InputEvent(step, op, r.Read7BitEncodedInt(), 0, 0, 0);
                    break;
                case InputOp.Text:
                    e = new InputEvent(step, op, 0, 0, 0, 0, r.ReadString());
                    break;
                case InputOp.Scroll:
                    e = new InputEvent(step, op, 0, 0, r.ReadSingle(), r.ReadSingle());
                    break;
                case InputOp.Screen:
                    e = new InputEvent(step, op, r.Read7BitEncodedInt(), r.Read7BitEncodedInt(), 0, 0);
                    break;
                default:
                    throw new FormatException($"unknown input kind {(int)op}");
            }
            replay.events.Add(e);
        }
        // The count and the stream must end together; leftover decompressed bytes mean the two
        // disagree.
        if (deflate.ReadByte() != -1) throw new FormatException("data after the last event");
        return replay;
    }

    static Replay ParseHeader(byte[] header)
    {
        using var doc = JsonDocument.Parse(header);
        var h = doc.RootElement;
        if (h.ValueKind != JsonValueKind.Object) throw new FormatException("the header is not an object");
        var start = new MatchStart
        {
            stage = h.GetProperty("stage").GetInt32(),
            seed = h.GetProperty("seed").GetInt32(),
            gameMode = h.GetProperty("gameMode").GetInt32(),
            profileJson = h.TryGetProperty("profile", out var p) ? p.GetString() : null,
            sessionGold = h.TryGetProperty("sessionGold", out var g) ? g.GetInt32() : null,
            username = h.GetProperty("username").GetString() ?? "",
            isTest = h.GetProperty("isTest").GetBoolean(),
        };
        var replay = new Replay
        {
            contentVersion = h.GetProperty("contentVersion").GetString() ?? "",
            start = start,
            steps = h.GetProperty("steps").GetInt32(),
            screenWidth = h.GetProperty("screenWidth").GetInt32(),
            screenHeight = h.GetProperty("screenHeight").GetInt32(),
            result = h.TryGetProperty("result", out var res) ? res.GetString() : null,
        };
        // Caught here because a replay without events would never reach the step check in Decode.
        if (replay.steps < 0) throw new FormatException("negative step count");
        return replay;
    }

    /// <summary>Reads a replay file from disk (one clear line when it cannot).</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        // The listed file errors become ReplayFormatException, so a caller can handle an
        // unreadable file and a damaged one in the same way.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"cannot read {path}: {e.Message}");
        }
        return FromBytes(bytes);
    }
}

/// <summary>The version of a content folder: a hash of its data files, names and bytes.</summary>
public static class ContentHash
{
    /// <summary>
    /// Only .json files directly in the folder count, and only their names, not their paths, so the
    /// same content in another place gives the same version.
    /// </summary>
    public static string Of(string folder)
    {
        var files = Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly);
        // Directory.GetFiles promises no order, and a culture-aware sort could differ between
        // machines; either would change the hash for equal content.
        Array.Sort(files, StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(f) + "\n"));
            byte[] bytes = File.ReadAllBytes(f);
            // The length marks where each file's bytes end, so moving bytes from one file into the
            // next changes the hash.
            hash.AppendData(BitConverter.GetBytes((long)bytes.Length));
            hash.AppendData(bytes);
        }
        // Keeps the first 16 of the 32 hash bytes, giving 32 lowercase hex digits.
        return Convert.ToHexString(hash.GetHashAndReset(), 0, 16).ToLowerInvariant();
    }
}
