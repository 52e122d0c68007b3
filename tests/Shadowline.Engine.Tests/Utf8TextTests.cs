/*
 * Checks that Utf8Text.Decode returns either the text or the place where the bytes stop being
 * UTF-8.
 */
namespace Shadowline.Engine.Tests;

public class Utf8TextTests
{
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'a', (byte)'\n', 0xC3, 0xA9 }, "a\né", 0, 0)]   // a byte order mark is passed over
    [InlineData(new byte[] { (byte)'a', (byte)'\n', (byte)'b', (byte)'\n', (byte)'c', 0xE9, (byte)'\n' }, null, 3, 0xE9)]  // Latin-1
    [InlineData(new byte[] { (byte)'a', (byte)'\n', 0xE2, 0x82 }, null, 2, 0xE2)]                   // cut off inside a character
    public void Text_that_is_not_UTF8_is_answered_with_the_line_and_byte_where_it_stops(byte[] bytes, string? text, int line, int bad)
    {
        var decoded = Utf8Text.Decode(bytes);
        Assert.Equal(text, decoded.Text);
        // Lines count from 1, and 0 with byte 0 means success; a cut-off character is reported by
        // its first byte, 0xE2.
        Assert.Equal((line, (byte)bad), (decoded.BadLine, decoded.BadByte));
    }
}
