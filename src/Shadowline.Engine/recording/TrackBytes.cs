/*
 * Turns values into a compact run of bytes and back. The bytes carry no type tags, so a reader
 * must make the matching calls in the order the writer made them. Both sides pass their bytes
 * through a private Take, which moves the position on: the writer's grows the buffer first, the
 * reader's checks the end first.
 */
using System.Buffers.Binary;
using System.Text;

namespace Shadowline.Engine.Recording;

/// <summary>
/// A growing byte buffer with the few encodings an input track uses: LEB128 varints (zigzagged
/// for signed values), little-endian floats and 64-bit words, length-prefixed UTF-8. It starts
/// large enough for minutes of play, so recording allocates nothing frame by frame.
/// </summary>
public sealed class TrackWriter
{
    private byte[] _bytes;
    private int _count;

    public TrackWriter(int capacity = 64 * 1024) => _bytes = new byte[Math.Max(16, capacity)];

    public int Count => _count;

    public ReadOnlySpan<byte> Written => new(_bytes, 0, _count);

    /// <summary>
    /// The span views the current array, so take it after writing: a later write that grows the
    /// buffer moves to a new array.
    /// </summary>
    public ReadOnlySpan<byte> Since(int offset) => new(_bytes, offset, _count - offset);

    private Span<byte> Take(int n)
    {
        // Doubling keeps copies rare, and the larger size covers a single value too long for the
        // doubled buffer.
        if (_count + n > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _count + n));
        var span = new Span<byte>(_bytes, _count, n);
        _count += n;
        return span;
    }

    public void Byte(byte b) => Take(1)[0] = b;

    public void Varint(ulong v)
    {
        while (v >= 0x80)
        {
            // The low seven bits go first, the top bit marking that more follow: 300 becomes 0xAC,
            // 0x02.
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>
    /// Folds the sign into bit 0 so small negatives stay short: -1 becomes 1, 1 becomes 2, -2
    /// becomes 3.
    /// </summary>
    public void Signed(long v) => Varint((ulong)((v << 1) ^ (v >> 63)));

    public void Float(float f) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), f);

    public void Word(ulong w) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), w);

    public void Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        Varint((ulong)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }
}

/// <summary>Reads what a <see cref="TrackWriter"/> wrote; a read past the end or a malformed value throws <see cref="FormatException"/>.</summary>
public ref struct TrackReader(ReadOnlySpan<byte> bytes)
{
    private readonly ReadOnlySpan<byte> _bytes = bytes;
    private int _at;

    public readonly int Position => _at;

    public readonly bool AtEnd => _at >= _bytes.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || _at + n > _bytes.Length) throw new FormatException($"the track ends inside a value at byte {_at}");
        var span = _bytes.Slice(_at, n);
        _at += n;
        return span;
    }

    public byte Byte() => Take(1)[0];

    public ulong Varint()
    {
        ulong v = 0;
        // The shift stops at 63, so at most ten bytes are read.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException($"a number runs on past 64 bits at byte {_at}");
    }

    public int Count(int max)
    {
        ulong v = Varint();
        // Compared before the cast, so a huge value cannot wrap to a small or negative int.
        if (v > (ulong)max) throw new FormatException($"a count of {v} at byte {_at} is more than {max}");
        return (int)v;
    }

    public long Signed()
    {
        ulong v = Varint();
        // Undoes the zigzag: 3 gives 1 ^ -1, which is -2.
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public ulong Word() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public string Text(int maxBytes)
    {
        var bytes = Take(Count(maxBytes));
        // This decoder throws on malformed bytes, where Encoding.UTF8 would substitute replacement
        // characters.
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new FormatException($"text that is not UTF-8 before byte {_at}"); }
    }
}
