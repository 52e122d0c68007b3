/*
 * Checks that a bounded read goes by the bytes it gets and not by the length a file claims, that a
 * file of exactly the limit passes, and that too large, empty and missing files give different
 * results.
 */
namespace Shadowline.Engine.Tests;

public sealed class BoundedFileTests
{
    // The kernel's own files claim to be empty and are not: the limit must hold whatever the length says.
    [Fact]
    public void A_file_that_claims_no_length_is_read_to_its_end_and_no_further_than_the_limit()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return; // only where the kernel offers such files
        Assert.Equal(0, new FileInfo(status).Length);

        var whole = BoundedFile.Read(status, 1 << 20, "a test file");
        Assert.True(whole.Ok, whole.Message);
        Assert.Contains("Name:", System.Text.Encoding.ASCII.GetString(whole.Bytes!));

        // The claimed length of 0 is within the limit, so the refusal must come from reading. The
        // message can then say only "more than 64", while a file with a true length has its size
        // named.
        var cut = BoundedFile.Read(status, 64, "a test file");
        Assert.Equal(FileReadProblem.TooLarge, cut.Problem);
        Assert.Equal("the file is more than 64 bytes; a test file is at most 64", cut.Message);
    }

    [Fact]
    public void A_file_of_exactly_the_limit_is_read_and_an_empty_one_is_empty()
    {
        var dir = Directory.CreateTempSubdirectory("shadowline-bounded-").FullName;
        try
        {
            var path = Path.Combine(dir, "f");
            File.WriteAllBytes(path, new byte[5000]);
            Assert.Equal(5000, BoundedFile.Read(path, 5000, "f").Bytes!.Length);
            Assert.Equal("the file is 5000 bytes; f is at most 4999", BoundedFile.Read(path, 4999, "f").Message);
            File.WriteAllBytes(path, []);
            // Empty is a result with no bytes in it, not a problem.
            Assert.Empty(BoundedFile.Read(path, 10, "f").Bytes!);
            Assert.Equal(FileReadProblem.Missing, BoundedFile.Read(Path.Combine(dir, "none"), 10, "f").Problem);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
