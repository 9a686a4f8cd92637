namespace QM.Runtime;

/// <summary>Retry pacing after failures: 2, 4, 8 ... seconds after the n-th failure, capped at <see cref="MaximumDelay"/>.</summary>
public class GeometricBackoff
{
    private const double NoFailure = float.MinValue;

    private readonly Func<double> clock;

    /// <summary>Paced by the engine's real time since start-up.</summary>
    public GeometricBackoff() : this(() => EngineBridge.Get?.RealtimeSinceStartup() ?? 0.0)
    {
    }

    /// <summary>Paced by the given clock in seconds.</summary>
    public GeometricBackoff(Func<double> clock)
    {
        this.clock = clock;
    }

    public int FailureCount { get; private set; }

    public double LastFailureTime { get; private set; } = NoFailure;

    public double MaximumDelay { get; set; } = 120.0;

    public double BaseDelay => 2.0;

    /// <summary>The wait after the current run of failures, in seconds; 0 when there is none.</summary>
    public double CurrentDelay => FailureCount == 0 ? 0.0 : Math.Min(Math.Pow(BaseDelay, FailureCount), MaximumDelay);

    public bool IsReady => FailureCount == 0 || clock() >= LastFailureTime + CurrentDelay;

    public void AddFailure()
    {
        FailureCount++;
        LastFailureTime = clock();
    }

    public void Success() => Reset();

    public void Reset()
    {
        FailureCount = 0;
        LastFailureTime = NoFailure;
    }
}
