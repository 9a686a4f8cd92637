/*
 * Fixes the exact text NumberFormatter gives for durations in milliseconds and for integers. The
 * methods differ in rounding, in how they carry large units and in how they show negatives, so
 * each has its own table of cases. The last test repeats some under an altered thread culture.
 */
using System.Globalization;
using QM.Runtime;

namespace QM.Runtime.Tests.Core;

public class NumberFormatterTests
{
    [Theory]
    [InlineData(0L, "0s")]
    [InlineData(-5000L, "-5s")]
    [InlineData(500L, "1s")]          // halves away from zero, not to even
    [InlineData(2500L, "3s")]
    [InlineData(-2500L, "-3s")]
    [InlineData(1499L, "1s")]
    [InlineData(59600L, "60s")]       // unit chosen before rounding
    [InlineData(90000L, "2m")]        // 1.5 minutes
    [InlineData(150000L, "3m")]       // 2.5 minutes
    [InlineData(7200000L, "2h")]
    [InlineData(-9000000L, "-3h")]    // 2.5 hours
    [InlineData(172800000L, "2d")]
    [InlineData(216000000L, "3d")]    // 2.5 days
    public void HumanTime(long ms, string expected) => Assert.Equal(expected, NumberFormatter.HumanTime(ms));

    /// <summary>
    /// Here the value is truncated, not rounded, and at most two units are shown: 3725000 ms is 1 h
    /// 2 min 5 s, and the 5 s are dropped.
    /// </summary>
    [Theory]
    [InlineData(59999L, "59s")]
    [InlineData(60000L, "1m 0s")]
    [InlineData(3725000L, "1h 2m")]
    [InlineData(90061000L, "1d 1h")]
    [InlineData(-5500L, "-5s")]
    [InlineData(-7200000L, "-7200s")]   // negatives always take the seconds form
    public void HumanTime2(long ms, string expected) => Assert.Equal(expected, NumberFormatter.HumanTime2(ms));

    /// <summary>
    /// Minutes do not wrap at 60: 3725 s is 62 x 60 + 5. Division and remainder both truncate
    /// toward zero, so -65 s gives -1 and -5, each with its own sign.
    /// </summary>
    [Theory]
    [InlineData(3725000L, "62:05")]
    [InlineData(0L, "00:00")]
    [InlineData(59999L, "00:59")]
    [InlineData(6000000L, "100:00")]
    [InlineData(-65000L, "-01:-05")]
    public void MinuteTimer(long ms, string expected) => Assert.Equal(expected, NumberFormatter.MinuteTimer(ms));

    /// <summary>
    /// Hours do not wrap into days either: 90061 s is 25 h, 1 min and 1 s.
    /// </summary>
    [Theory]
    [InlineData(90061000L, "25:01:01")]
    [InlineData(0L, "00:00:00")]
    [InlineData(3599999L, "00:59:59")]
    [InlineData(-3661000L, "-01:-01:-01")]
    public void HourTimer2(long ms, string expected) => Assert.Equal(expected, NumberFormatter.HourTimer2(ms));

    [Fact]
    public void TextDoesNotFollowTheThreadCulture()
    {
        // The culture belongs to the thread, which may go on to run other tests, so it is put back
        // even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // a culture whose negative sign is not "-"
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            culture.NumberFormat.NegativeSign = "~";
            culture.NumberFormat.NumberGroupSeparator = "'";
            CultureInfo.CurrentCulture = culture;

            Assert.Equal("-1234567", NumberFormatter.FormatInt(-1234567));
            Assert.Equal("-5s", NumberFormatter.HumanTime(-5000));
            Assert.Equal("-5s", NumberFormatter.HumanTime2(-5000));
            Assert.Equal("-01:-05", NumberFormatter.MinuteTimer(-65000));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
