using System.Buffers;
using System.Text.Unicode;

namespace Shadowline.Engine;

/// <summary>The text of a file's bytes, or where they stop being UTF-8.</summary>
public readonly record struct DecodedText(string? Text, int BadLine, byte BadByte)
{
    public bool Ok => Text != null;
}

/// <summary>
/// Decodes the bytes of a text file the player or a tool hands the game, strictly: a byte order
/// mark is passed over, and text saved in another encoding is answered with the 1-based line of
/// its first byte that is not UTF-8, rather than decoded into replacement characters.
/// </summary>
public static class Utf8Text
{
    public static DecodedText Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var chars = ArrayPool<char>.Shared.Rent(Math.Max(1, bytes.Length));
        try
        {
            var status = Utf8.ToUtf16(bytes, chars, out int read, out int written, replaceInvalidSequences: false);
            if (status == OperationStatus.InvalidData || status == OperationStatus.NeedMoreData)
                return new DecodedText(null, 1 + bytes[..read].Count((byte)'\n'), bytes[read]);
            return new DecodedText(new string(chars, 0, written), 0, 0);
        }
        finally { ArrayPool<char>.Shared.Return(chars); }
    }
}
