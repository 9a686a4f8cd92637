namespace QM.Runtime;

/// <summary>One published value of a topic.</summary>
public class Message<T>
{
    public Message(T content, int topic, int index)
    {
        Content = content;
        Topic = topic;
        Index = index;
    }

    public T Content { get; }

    /// <summary>The topic's id.</summary>
    public int Topic { get; }

    /// <summary>Running number of the message within its topic, from 0.</summary>
    public int Index { get; }
}

/// <summary>One listener's inbox on one topic; it keeps only the newest message.</summary>
public class Subscription<T>
{
    private readonly Queue<Message<T>> queue = new();

    public int BufferSize => 1;

    public void Publish(Message<T> message)
    {
        while (queue.Count >= BufferSize)
            queue.Dequeue();
        queue.Enqueue(message);
    }

    public Message<T>? Poll() => queue.Count == 0 ? null : queue.Dequeue();
}

public class Topic<T>
{
    private readonly Dictionary<string, Subscription<T>> subs = new();
    private int messageIndex;

    public Topic(int id)
    {
        Id = id;
    }

    public int Id { get; }

    /// <summary>Hands one message to every subscription; the index advances also when nobody listens.</summary>
    public void Publish(T content)
    {
        var message = new Message<T>(content, Id, messageIndex);
        messageIndex++;
        foreach (var sub in subs.Values)
            sub.Publish(message);
    }

    public Subscription<T> Subscription(string subId)
    {
        if (!subs.TryGetValue(subId, out var sub))
        {
            sub = new Subscription<T>();
            subs[subId] = sub;
        }
        return sub;
    }
}

/// <summary>The topics of one payload type.</summary>
public class MessageQueue<T>
{
    private readonly Dictionary<int, Topic<T>> topics = new();

    public Topic<T> Topic(int topicId)
    {
        if (!topics.TryGetValue(topicId, out var topic))
        {
            topic = new Topic<T>(topicId);
            topics[topicId] = topic;
        }
        return topic;
    }
}

/// <summary>
/// Process-wide topics, one registry per payload type. Listeners poll once per update with their own
/// subscription variable; a subscription is keyed by the listener's class name, so all objects of one
/// class share one inbox.
/// </summary>
public static class GlobalMQ<T>
{
    private static MessageQueue<T>? queue;

    static GlobalMQ() => GlobalQueues.Track(Reset);

    public static MessageQueue<T> Get => queue ??= new MessageQueue<T>();

    public static void Publish(int topicId, T value) => Get.Topic(topicId).Publish(value);

    /// <summary>
    /// The oldest pending message of the listener's subscription, or null. A variable, once set by its
    /// first poll, stays bound to that topic.
    /// </summary>
    public static Message<T>? Poll(ref Subscription<T>? sub, int topicId, Type type)
    {
        if (sub == null)
        {
            string subId = type.FullName ?? type.Name;
            sub = Get.Topic(topicId).Subscription(subId);
        }
        return sub.Poll();
    }

    public static bool Trigger(ref Subscription<T>? sub, int topicId, Type type) => Poll(ref sub, topicId, type) != null;

    internal static void Reset() => queue = null;
}

/// <summary>Every message type's global inbox, so that tests can empty all of them at once.</summary>
internal static class GlobalQueues
{
    private static readonly Lock gate = new();
    private static readonly List<Action> resets = new();

    internal static void Track(Action reset)
    {
        lock (gate)
            resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] all;
        lock (gate)
            all = resets.ToArray();
        foreach (var reset in all)
            reset();
    }
}
