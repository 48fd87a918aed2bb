/*
 * Pins down EnumExtensions.TryParse as stricter than the framework's Enum.TryParse: it accepts a
 * declared member name, spelled exactly, and nothing else. Numbers, other casing, surrounding
 * spaces and comma-separated flag lists are refused.
 */
using Balade.Core.Codecs;


namespace Balade.Tests.Core;

public class EnumExtensionsTests
{
    public enum Alignment
    {
        UpperLeft,
        MiddleCenter = 4,
        LowerRight = 8,
        /// <summary>
        /// An alias with the same value, 4, so parsing "Centre" gives a result equal to
        /// MiddleCenter.
        /// </summary>
        Centre = MiddleCenter,
    }

    [Flags]
    public enum Style
    {
        Normal = 0,
        Bold = 1,
        Italic = 2,
    }

    /// <summary>
    /// A refused text leaves the enum's zero value in the result. UpperLeft is that value too, so
    /// only the returned flag tells its success from a failure.
    /// </summary>
    [Theory]
    [InlineData("MiddleCenter", true, Alignment.MiddleCenter)]
    [InlineData("LowerRight", true, Alignment.LowerRight)]
    [InlineData("UpperLeft", true, Alignment.UpperLeft)]
    [InlineData("Centre", true, Alignment.MiddleCenter)]
    [InlineData("middlecenter", false, Alignment.UpperLeft)]
    [InlineData("MIDDLECENTER", false, Alignment.UpperLeft)]
    [InlineData("4", false, Alignment.UpperLeft)]
    [InlineData("0", false, Alignment.UpperLeft)]
    [InlineData(" MiddleCenter", false, Alignment.UpperLeft)]
    [InlineData("MiddleCenter ", false, Alignment.UpperLeft)]
    [InlineData("", false, Alignment.UpperLeft)]
    [InlineData(null, false, Alignment.UpperLeft)]
    public void OnlyExactMemberNamesAreAccepted(string? text, bool accepted, Alignment expected)
    {
        Assert.Equal(accepted, EnumExtensions.TryParse(text, out Alignment result));
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// Enum.TryParse would read both "Bold, Italic" and "3" as 1 + 2.
    /// </summary>
    [Theory]
    [InlineData("Bold", true, Style.Bold)]
    [InlineData("Bold, Italic", false, Style.Normal)]
    [InlineData("Bold,Italic", false, Style.Normal)]
    [InlineData("3", false, Style.Normal)]
    public void FlagListsAndNumbersAreNotMemberNames(string text, bool accepted, Style expected)
    {
        Assert.Equal(accepted, EnumExtensions.TryParse(text, out Style result));
        Assert.Equal(expected, result);
    }
}
