using System.Globalization;

namespace QM.Runtime;

/// <summary>Short interface texts for integers and millisecond durations, independent of the device's culture.</summary>
public static class NumberFormatter
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string FormatInt(long value) => value.ToString(Inv);

    /// <summary>One unit (s, m, h, d), rounded half away from zero; the unit is chosen before rounding.</summary>
    public static string HumanTime(long ms)
    {
        string sign = ms < 0 ? "-" : "";
        float x = (ms < 0 ? -(float)ms : (float)ms) / 1000f;
        string unit;
        if (x < 60f)
        {
            unit = "s";
        }
        else
        {
            x /= 60f;
            if (x < 60f)
            {
                unit = "m";
            }
            else
            {
                x /= 60f;
                if (x < 24f)
                {
                    unit = "h";
                }
                else
                {
                    x /= 24f;
                    unit = "d";
                }
            }
        }
        double rounded = Math.Round((double)x, MidpointRounding.AwayFromZero);
        return sign + rounded.ToString("F0", Inv) + unit;
    }

    /// <summary>Two units, truncated; a negative duration always takes the seconds form.</summary>
    public static string HumanTime2(long ms)
    {
        if (ms < 60000)
            return string.Format(Inv, "{0:D}s", ms / 1000);
        if (ms < 3600000)
            return string.Format(Inv, "{0:D}m {1:D}s", ms / 60000, ms / 1000 % 60);
        if (ms < 86400000)
            return string.Format(Inv, "{0:D}h {1:D}m", ms / 3600000, ms / 60000 % 60);
        return string.Format(Inv, "{0:D}d {1:D}h", ms / 86400000, ms / 3600000 % 24);
    }

    /// <summary>Minutes (not wrapped) and seconds, "mm:ss".</summary>
    public static string MinuteTimer(long ms) =>
        string.Format(Inv, "{0:00}:{1:00}", ms / 60000, ms / 1000 % 60);

    /// <summary>Hours (not wrapped), minutes and seconds, "hh:mm:ss".</summary>
    public static string HourTimer2(long ms) =>
        string.Format(Inv, "{0:00}:{1:00}:{2:00}", ms / 3600000, ms / 60000 % 60, ms / 1000 % 60);
}
