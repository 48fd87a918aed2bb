/*
 * Checks how ByteRange.Parse turns a Range header value and a file length into a kind, a start and
 * a count. One theory covers it: ranges that overlap the file are clamped to it, ranges that touch
 * no byte are unsatisfiable, and a missing, malformed, reversed or multiple range falls back to
 * the whole file.
 */
using Balade.Core.Package;

namespace Balade.Tests.ContentServer;

public sealed class ByteRangeTests
{
    /// <summary>
    /// Both ends are included, so "bytes=2-5" of 10 bytes gives start 2 and count 4, while
    /// "bytes=-3" counts from the end and gives start 7. Digits too long for a 64-bit number are
    /// still clamped, not treated as malformed.
    /// </summary>
    [Theory]
    [InlineData(null, 10, "Whole", 0, 10)]
    [InlineData("bytes=2-5", 10, "Part", 2, 4)]
    [InlineData("Bytes = 2-5", 10, "Whole", 0, 10)]
    [InlineData("bytes= 2-5 ", 10, "Part", 2, 4)]
    [InlineData("bytes=0-0", 10, "Part", 0, 1)]
    [InlineData("bytes=7-", 10, "Part", 7, 3)]
    [InlineData("bytes=9-", 10, "Part", 9, 1)]
    [InlineData("bytes=5-100", 10, "Part", 5, 5)]
    [InlineData("bytes=5-99999999999999999999999", 10, "Part", 5, 5)]
    [InlineData("bytes=-3", 10, "Part", 7, 3)]
    [InlineData("bytes=-10", 10, "Part", 0, 10)]
    [InlineData("bytes=-99999999999999999999999", 10, "Part", 0, 10)]
    [InlineData("bytes=10-", 10, "Unsatisfiable", 0, 0)]
    [InlineData("bytes=10-20", 10, "Unsatisfiable", 0, 0)]
    [InlineData("bytes=99999999999999999999999-", 10, "Unsatisfiable", 0, 0)]
    [InlineData("bytes=-0", 10, "Unsatisfiable", 0, 0)]
    [InlineData("bytes=0-", 0, "Unsatisfiable", 0, 0)]
    [InlineData("bytes=-5", 0, "Unsatisfiable", 0, 0)]
    [InlineData("bytes=5-2", 10, "Whole", 0, 10)]
    [InlineData("bytes=0-1,4-5", 10, "Whole", 0, 10)]
    [InlineData("bytes=-", 10, "Whole", 0, 10)]
    [InlineData("bytes=a-b", 10, "Whole", 0, 10)]
    [InlineData("bytes=+1-2", 10, "Whole", 0, 10)]
    [InlineData("bytes=1", 10, "Whole", 0, 10)]
    [InlineData("items=0-1", 10, "Whole", 0, 10)]
    public void ASingleRange_IsClampedToTheFile_AndAnythingElseAsksForTheWholeFile(string? header, long length, string kind, long start, long count)
    {
        var range = ByteRange.Parse(header, length);
        Assert.Equal((Enum.Parse<ByteRangeKind>(kind), start, count), (range.Kind, range.Start, range.Length));
    }
}
