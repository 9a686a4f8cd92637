using System.Globalization;

namespace QM.Sync.Host;

/// <summary>
/// How the simulated ad SDK misbehaves: loads of given units that fail, displays that fail, and the
/// length of the video. Read from the environment variable <see cref="EnvironmentVariable"/>, or
/// set by tests. The text is a list of entries separated by ";":
/// <list type="bullet">
/// <item><c>loadfail=UNIT</c> or <c>loadfail=UNIT*N</c>: the next (N) loads of the unit fail;</item>
/// <item><c>displayfail</c> or <c>displayfail*N</c>: the next (N) displays fail;</item>
/// <item><c>countdown=SECONDS</c>: the video runs this long before the reward (default 5).</item>
/// </list>
/// </summary>
public sealed class AdSimPlan
{
    public const string EnvironmentVariable = "QM_AD_SIM";

    /// <summary>The video's length without a plan, in seconds.</summary>
    public const double DefaultCountdown = 5;

    private readonly Dictionary<string, int> loadFailures = new(StringComparer.Ordinal);
    private int displayFailures;

    /// <summary>Seconds the video runs before the reward; at least 0.</summary>
    public double CountdownSeconds { get; set; } = DefaultCountdown;

    /// <summary>Seconds an ad takes to load.</summary>
    public double LoadSeconds { get; set; } = 1;

    /// <summary>The next <paramref name="times"/> loads of the unit fail.</summary>
    public AdSimPlan FailLoad(string adUnitId, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        loadFailures[adUnitId] = loadFailures.GetValueOrDefault(adUnitId) + Math.Max(0, times);
        return this;
    }

    /// <summary>The next <paramref name="times"/> displays fail.</summary>
    public AdSimPlan FailNextDisplay(int times = 1)
    {
        displayFailures += Math.Max(0, times);
        return this;
    }

    /// <summary>Loads of the unit still planned to fail.</summary>
    public int PendingLoadFailures(string adUnitId) => loadFailures.GetValueOrDefault(adUnitId);

    /// <summary>Displays still planned to fail.</summary>
    public int PendingDisplayFailures => displayFailures;

    /// <summary>Uses up one planned load failure of the unit; true when there was one.</summary>
    internal bool TakeLoadFailure(string adUnitId)
    {
        if (!loadFailures.TryGetValue(adUnitId, out int left) || left <= 0)
            return false;
        loadFailures[adUnitId] = left - 1;
        return true;
    }

    /// <summary>Uses up one planned display failure; true when there was one.</summary>
    internal bool TakeDisplayFailure()
    {
        if (displayFailures <= 0)
            return false;
        displayFailures--;
        return true;
    }

    /// <summary>The plan of the environment variable; an empty plan when it is unset.</summary>
    public static AdSimPlan FromEnvironment()
    {
        string? text = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(text))
            return new AdSimPlan();
        var plan = Parse(text, out var problems);
        foreach (var problem in problems)
            QM.Runtime.QMLog.W(EnvironmentVariable + ": " + problem);
        return plan;
    }

    /// <summary>Reads a plan; entries it does not understand are skipped and named in <paramref name="problems"/>.</summary>
    public static AdSimPlan Parse(string text, out List<string> problems)
    {
        problems = new List<string>();
        var plan = new AdSimPlan();
        foreach (var raw in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=', StringComparison.Ordinal);
            string key = (eq < 0 ? raw : raw[..eq]).Trim().ToLowerInvariant();
            string value = eq < 0 ? "" : raw[(eq + 1)..].Trim();
            switch (key)
            {
                case "loadfail" when value.Length > 0:
                    var (unit, times) = Counted(value);
                    if (unit.Length > 0 && times > 0)
                        plan.FailLoad(unit, times);
                    else
                        problems.Add("skipped \"" + raw + "\"");
                    break;
                case "displayfail":
                case var k when k.StartsWith("displayfail*", StringComparison.Ordinal):
                    var (_, count) = Counted(key);
                    if (count > 0)
                        plan.FailNextDisplay(count);
                    else
                        problems.Add("skipped \"" + raw + "\"");
                    break;
                case "countdown" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s >= 0:
                    plan.CountdownSeconds = s;
                    break;
                default:
                    problems.Add("skipped \"" + raw + "\"");
                    break;
            }
        }
        return plan;
    }

    // "name*3" gives (name, 3); "name" gives (name, 1); a bad count gives 0.
    private static (string Name, int Times) Counted(string text)
    {
        int star = text.LastIndexOf('*');
        if (star < 0)
            return (text, 1);
        bool ok = int.TryParse(text[(star + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0;
        return (text[..star].Trim(), ok ? n : 0);
    }
}
