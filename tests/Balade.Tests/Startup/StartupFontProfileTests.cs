/*
 * Tests the text form of the font size list: Format writes it, Parse reads it line by line, and
 * Read finds it under StartupFontProfile.FileName in a given folder. A bad line costs only itself,
 * while a missing or overlong file gives an empty list and no exception.
 */
using Balade.Platform.Raylib.Graphics;
using Balade.Startup;

namespace Balade.Tests.Startup;

/// <summary>The list of font sizes one start leaves for the next: outside input, read strictly.</summary>
public sealed class StartupFontProfileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-fonts-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void What_is_written_reads_back_in_its_order()
    {
        // The sizes are not in ascending order and one font comes twice, so sorting or merging by
        // font name would fail the comparison.
        FontSize[] sizes = [new("DejaVuSans", 28), new("DejaVuSans-Bold", 24), new("DejaVuSans-Bold", 64)];

        File.WriteAllText(Path.Combine(_folder, StartupFontProfile.FileName), StartupFontProfile.Format(sizes));

        Assert.Equal(sizes, StartupFontProfile.Read(_folder));
    }

    /// <summary>
    /// Extra spaces and a trailing carriage return are tolerated. The size must be a whole number
    /// within a range: 0 and 99999 are both out. "Deja Vu 20" fails because the space makes three
    /// parts of it.
    /// </summary>
    [Theory]
    [InlineData("DejaVuSans 28", "DejaVuSans", 28)]
    [InlineData("  DejaVuSans-Bold   64  \r", "DejaVuSans-Bold", 64)]
    [InlineData("DejaVuSans 28 extra", null, 0)]
    [InlineData("DejaVuSans -28", null, 0)]
    [InlineData("DejaVuSans 0", null, 0)]
    [InlineData("DejaVuSans 99999", null, 0)]
    [InlineData("DejaVuSans twenty", null, 0)]
    [InlineData("../../etc/passwd 20", null, 0)]
    [InlineData("Deja Vu 20", null, 0)]
    [InlineData("", null, 0)]
    public void Each_line_is_a_font_name_and_a_pixel_size_or_is_left_out(string line, string? font, int size)
    {
        // The good lines on either side show that reading goes on after a bad one and keeps the
        // order.
        var read = StartupFontProfile.Parse("DejaVuSans 12\n" + line + "\nDejaVuSans 14");

        FontSize[] expected = font is null
            ? [new("DejaVuSans", 12), new("DejaVuSans", 14)]
            : [new("DejaVuSans", 12), new(font, size), new("DejaVuSans", 14)];
        Assert.Equal(expected, read);
    }

    [Fact]
    public void A_missing_or_oversized_file_gives_no_sizes()
    {
        Assert.Empty(StartupFontProfile.Read(_folder));

        // That is 1000 lines of 14 characters, 14,000 in all. Each line is valid by itself, so
        // only the length of the whole can empty the result.
        File.WriteAllText(Path.Combine(_folder, StartupFontProfile.FileName), string.Concat(Enumerable.Repeat("DejaVuSans 20\n", 1000)));

        Assert.Empty(StartupFontProfile.Read(_folder));
    }
}
