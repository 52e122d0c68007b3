using System.Buffers.Binary;
using Shadowline.Engine;

namespace Shadowline.Game.Replays;

/// <summary>
/// A replay file: the magic "SLREPLAY", the container's version (16 bits, little-endian), then
/// chunks, each its kind (one byte), its length (32 bits), its bytes and a CRC-32 of the three.
/// Kinds: 'H' the header (JSON, first), 'F' a piece of the input track (the pieces in order
/// make the track), 'E' the end (JSON, last). A recording appends a piece every few seconds, so
/// a game that dies leaves a file that reads up to its last whole chunk.
/// </summary>
public sealed class ReplayFile
{
    public static ReadOnlySpan<byte> Magic => "SLREPLAY"u8;
    public const ushort ContainerVersion = 1;
    public const byte HeaderChunk = (byte)'H', FramesChunk = (byte)'F', EndChunk = (byte)'E';
    public const int MaxBytes = 64 * 1024 * 1024;
    private const int ChunkOverhead = 1 + 4 + 4;

    public ReplayFile(string path, ReplayHeader header, byte[] track, ReplayEnd? end, string? cutShort)
    {
        Path = path;
        Header = header;
        Track = track;
        End = end;
        CutShort = cutShort;
    }

    public string Path { get; }
    public ReplayHeader Header { get; }
    public byte[] Track { get; }

    /// <summary>The end chunk; null for an attempt whose game stopped before it ended.</summary>
    public ReplayEnd? End { get; }

    /// <summary>Why the chunks stop where they do when the file ends in a broken one (a game that died writing it); else null.</summary>
    public string? CutShort { get; }

    /// <summary>Reads a replay; a file that is not one, or whose header is broken, throws <see cref="FormatException"/> saying why.</summary>
    public static ReplayFile Read(string path)
    {
        var read = BoundedFile.Read(path, MaxBytes, "replay");
        if (!read.Ok) throw new FormatException(read.Message);
        return Parse(read.Bytes!, path);
    }

    public static ReplayFile Parse(ReadOnlySpan<byte> bytes, string path)
    {
        if (bytes.Length < Magic.Length + 2 || !bytes[..Magic.Length].SequenceEqual(Magic)) throw new FormatException("not a replay file");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        if (version != ContainerVersion) throw new FormatException($"a replay file of version {version}; this game reads version {ContainerVersion}");
        int at = Magic.Length + 2;
        ReplayHeader? header = null;
        ReplayEnd? end = null;
        string? cut = null;
        var track = new MemoryStream();
        while (at < bytes.Length)
        {
            if (bytes.Length - at < ChunkOverhead) { cut = $"{bytes.Length - at} bytes after the last whole chunk"; break; }
            byte kind = bytes[at];
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 1)..]);
            if (length > bytes.Length - at - ChunkOverhead) { cut = $"a chunk at byte {at} runs past the end of the file"; break; }
            var payload = bytes.Slice(at + 5, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 5 + (int)length)..]);
            if (crc != Crc32.Of(bytes.Slice(at, 5 + (int)length))) { cut = $"the chunk at byte {at} is damaged"; break; }
            if (header == null && kind != HeaderChunk) throw new FormatException("the file does not begin with its header");
            switch (kind)
            {
                case HeaderChunk when header == null:
                    header = ReplayHeader.FromJson(payload);
                    break;
                case FramesChunk when end == null:
                    track.Write(payload);
                    break;
                case EndChunk when end == null:
                    end = ReplayEnd.FromJson(payload);
                    break;
                default:
                    throw new FormatException($"an unexpected chunk '{(char)kind}' at byte {at}");
            }
            at += ChunkOverhead + (int)length;
        }
        if (header == null) throw new FormatException(cut == null ? "the file holds no header" : $"the header is cut short ({cut})");
        return new ReplayFile(path, header, track.ToArray(), end, cut);
    }

    /// <summary>A whole file in memory: the header, the track as one piece, the end if any.</summary>
    public static byte[] Compose(ReplayHeader header, ReadOnlySpan<byte> track, ReplayEnd? end)
    {
        using var stream = new MemoryStream();
        WriteStart(stream);
        WriteChunk(stream, HeaderChunk, header.ToJson(), new byte[16]);
        var scratch = new byte[track.Length + ChunkOverhead];
        if (track.Length > 0) WriteChunk(stream, FramesChunk, track, scratch);
        if (end != null) WriteChunk(stream, EndChunk, end.ToJson(), new byte[16]);
        return stream.ToArray();
    }

    internal static void WriteStart(Stream stream)
    {
        stream.Write(Magic);
        Span<byte> v = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(v, ContainerVersion);
        stream.Write(v);
    }

    /// <summary>Writes one chunk in a single write, built in <paramref name="scratch"/> (grown when too small).</summary>
    internal static void WriteChunk(Stream stream, byte kind, ReadOnlySpan<byte> payload, byte[] scratch) => WriteChunk(stream, kind, payload, ref scratch);

    internal static void WriteChunk(Stream stream, byte kind, ReadOnlySpan<byte> payload, ref byte[] scratch)
    {
        int n = payload.Length + ChunkOverhead;
        if (scratch.Length < n) Array.Resize(ref scratch, Math.Max(n, scratch.Length * 2));
        var chunk = scratch.AsSpan(0, n);
        chunk[0] = kind;
        BinaryPrimitives.WriteUInt32LittleEndian(chunk[1..], (uint)payload.Length);
        payload.CopyTo(chunk[5..]);
        BinaryPrimitives.WriteUInt32LittleEndian(chunk[(5 + payload.Length)..], Crc32.Of(chunk[..(5 + payload.Length)]));
        stream.Write(chunk);
    }
}

/// <summary>
/// Writes a replay as the attempt goes: the start and header at once, then a piece of the track at
/// each <see cref="Append"/> (handed to the system in one write, so a game killed afterwards loses
/// none of it), then the end, forced to the disk. Its buffer is kept, so appending allocates nothing.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly FileStream _stream;
    private byte[] _scratch = new byte[64 * 1024];

    private ReplayWriter(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    public string Path { get; }

    /// <summary>Creates (or replaces) the file and writes its header; IO failures are the caller's to report.</summary>
    public static ReplayWriter Create(string path, ReplayHeader header)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        var writer = new ReplayWriter(path, stream);
        try
        {
            ReplayFile.WriteStart(stream);
            ReplayFile.WriteChunk(stream, ReplayFile.HeaderChunk, header.ToJson(), ref writer._scratch);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        return writer;
    }

    /// <summary>Appends a piece of the track; nothing for an empty one.</summary>
    public void Append(ReadOnlySpan<byte> track)
    {
        if (track.Length == 0) return;
        ReplayFile.WriteChunk(_stream, ReplayFile.FramesChunk, track, ref _scratch);
        _stream.Flush(flushToDisk: false);
    }

    public void End(ReplayEnd end)
    {
        ReplayFile.WriteChunk(_stream, ReplayFile.EndChunk, end.ToJson(), ref _scratch);
        _stream.Flush(flushToDisk: true);
    }

    public void Dispose() => _stream.Dispose();
}
