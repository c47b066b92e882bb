/*
 * Pins down which typed texts RoomCode.TryParse takes as a room code: 32-bit decimal numbers read
 * with the current culture's sign.
 */
using System.Globalization;
using Game.Menu;

namespace Game.Tests.Menu;

public class RoomCodeTests
{
    [Theory]
    [InlineData("0000", 0)]
    [InlineData("0042", 42)]
    [InlineData(" 12 ", 12)]
    [InlineData("+7", 7)]
    [InlineData("-123", -123)]
    [InlineData("2147483647", int.MaxValue)]
    public void Codes_parse_as_32_bit_decimal_numbers_with_sign_and_surrounding_space(string typed, int code)
    {
        Assert.True(RoomCode.TryParse(typed, out var parsed));
        Assert.Equal(code, parsed);
    }

    /// <summary>
    /// 2147483648 is one above int.MaxValue: overflow gives false, as malformed text does, and does
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12a4")]
    [InlineData("1 2")]
    [InlineData("2147483648")]
    [InlineData("0x10")]
    public void Other_texts_are_no_room_code(string typed) => Assert.False(RoomCode.TryParse(typed, out _));

    [Fact]
    public void The_sign_follows_the_devices_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture itself is read-only, so a clone is changed.
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            culture.NumberFormat.NegativeSign = "~";
            CultureInfo.CurrentCulture = culture;
            Assert.True(RoomCode.TryParse("~5", out var code));
            Assert.Equal(-5, code);
        }
        finally
        {
            // The culture belongs to the running thread and would reach later code if it were not
            // put back, even after a failed assertion.
            CultureInfo.CurrentCulture = before;
        }
    }
}
