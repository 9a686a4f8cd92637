namespace QM.Server.Control;

/// <summary>The one-shot faults a test can arm.</summary>
public enum FaultKind
{
    /// <summary>Close the connection now, or in place of the next acknowledgement (when "ack").</summary>
    Close,

    /// <summary>An error in place of the handshake reply, right after login, or of the next reply.</summary>
    SvError,

    /// <summary>The next handshake reply carries a wrong key signature.</summary>
    BadKeySignature,

    /// <summary>The next acknowledgement names another action id.</summary>
    WrongAckId,

    /// <summary>The next action gets no acknowledgement; it is applied or not as told.</summary>
    WithholdAck,

    /// <summary>The next frame goes out over several WebSocket messages.</summary>
    Split,

    /// <summary>The next handshake reply and login challenge share one WebSocket message.</summary>
    Coalesce,

    /// <summary>The next request of one case gets no reply; it is applied or not as told.</summary>
    WithholdReply,

    /// <summary>The next request of one case is answered as refused, with or without its state field.</summary>
    Refuse,
}

/// <summary>One armed fault with its parameters.</summary>
public sealed record Fault
{
    public required FaultKind Kind { get; init; }

    /// <summary>Only this player's session takes it; null for whichever session reaches it first.</summary>
    public string? Player { get; init; }

    /// <summary>
    /// Where it strikes: "now"/"ack" for close, "handshake"/"login"/"reply" for an error, the
    /// request's case number for <see cref="FaultKind.WithholdReply"/> and <see cref="FaultKind.Refuse"/>.
    /// </summary>
    public string When { get; init; } = "";

    public bool ShouldRetry { get; init; } = true;
    public string Extra { get; init; } = "";
    public string Message { get; init; } = "Injected error";

    /// <summary>For <see cref="FaultKind.WithholdAck"/> and <see cref="FaultKind.WithholdReply"/>: whether it is applied all the same.</summary>
    public bool Apply { get; init; } = true;

    /// <summary>For <see cref="FaultKind.Refuse"/>: whether the refused reply still carries its state field.</summary>
    public bool State { get; init; } = true;

    /// <summary>For <see cref="FaultKind.Split"/>: the number of messages, at least 2.</summary>
    public int Parts { get; init; } = 2;
}

/// <summary>The armed faults of one server; each is taken by the first matching point that reaches it.</summary>
public sealed class FaultBoard
{
    private readonly List<Fault> armed = new();
    private readonly object gate = new();

    public void Arm(Fault fault)
    {
        lock (gate)
            armed.Add(fault);
    }

    /// <summary>
    /// Removes and returns the oldest armed fault of the kind that matches the point: its player is
    /// null or <paramref name="player"/>, and its "when" is one of <paramref name="when"/> (any when none is given).
    /// </summary>
    public Fault? Take(FaultKind kind, string? player, params string[] when)
    {
        lock (gate)
        {
            for (int i = 0; i < armed.Count; i++)
            {
                var f = armed[i];
                if (f.Kind != kind)
                    continue;
                if (f.Player != null && f.Player != player)
                    continue;
                if (when.Length > 0 && !when.Contains(f.When))
                    continue;
                armed.RemoveAt(i);
                return f;
            }
            return null;
        }
    }

    /// <summary>How many faults are still armed.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return armed.Count;
        }
    }
}
