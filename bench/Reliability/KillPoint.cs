namespace QM.Bench.Reliability;

/// <summary>When a run of the campaign sample is killed.</summary>
public enum KillPoint
{
    /// <summary>Never: the run finishes by itself or is killed at its limit (a hang).</summary>
    None,

    /// <summary>A fixed delay after the process started (boot, login, menus).</summary>
    AfterStart,

    /// <summary>A short delay after the combat's start line: inside its first stage.</summary>
    FirstStage,

    /// <summary>The moment a temporary file of an atomic store write appears in the data dir.</summary>
    StoreWrite,
}
