namespace QM.Platform;

/// <summary>
/// Key events from a window layer that is polled once a frame. The layer's "pressed this poll" state
/// misses a key pressed and released between two polls (a quick tap, a synthetic key press); its
/// queue of presses does not. Each queued press becomes a key-down, in order, and a key that is no
/// longer down becomes a key-up, so every tap reaches the input state as a press and a release.
/// </summary>
public sealed class PolledKeys
{
    readonly HashSet<Key> down = new();

    /// <summary>One poll: the keys pressed since the last one, in order, and whether a key is down now.</summary>
    public void Poll(IEnumerable<Key> pressedSinceLastPoll, Func<Key, bool> isDown, InputState input)
    {
        foreach (var key in pressedSinceLastPoll)
        {
            // pressed again before the poll saw it go up: its release came in between
            if (!down.Add(key)) input.InjectKey(key, false);
            input.InjectKey(key, true);
        }
        List<Key>? released = null;
        foreach (var key in down)
            if (!isDown(key)) (released ??= new()).Add(key);
        if (released == null) return;
        foreach (var key in released)
        {
            down.Remove(key);
            input.InjectKey(key, false);
        }
    }
}
