using SongGuess.Engine.Logging;

namespace SongGuess.Game.Net;

/// <summary>A first-in first-out queue that owns its lock, so replies may arrive from any thread.</summary>
public sealed class SyncQueue<T>
{
    readonly Queue<T> items = new();
    readonly object gate = new();

    public int Count
    {
        get { lock (gate) return items.Count; }
    }

    public void Enqueue(T item)
    {
        lock (gate) items.Enqueue(item);
    }

    /// <summary>Throws <see cref="InvalidOperationException"/> when empty; ask <see cref="Count"/> first.</summary>
    public T Dequeue()
    {
        lock (gate) return items.Dequeue();
    }

    public bool TryDequeue(out T item)
    {
        lock (gate) return items.TryDequeue(out item!);
    }
}

/// <summary>The reply queue of one message stack.</summary>
public abstract class MessageBufferBase<TMessage> where TMessage : Message
{
    readonly Logger log;

    protected MessageBufferBase(Logger? log) => this.log = log ?? Logger.Null;

    public readonly SyncQueue<TMessage> messageQueue = new();

    protected abstract TMessage CreateMessage(string type, byte[] body);

    public bool HasBufferedMessage() => messageQueue.Count > 0;

    /// <summary>The oldest reply; throws when the queue is empty.</summary>
    public TMessage GetBufferedMessage() => messageQueue.Dequeue();

    public void DecodeMsg(byte[]? receiveBytes, string type)
    {
        if (receiveBytes is null) return;
        DecodeMsg(receiveBytes, type, receiveBytes.Length, messageQueue);
    }

    /// <summary>Queues the whole body as one message; an empty body is no reply and queues nothing.</summary>
    public void DecodeMsg(byte[] receiveBytes, string type, int size, SyncQueue<TMessage> msgQueue)
    {
        if (size <= 0) return;
        try
        {
            msgQueue.Enqueue(CreateMessage(type, receiveBytes));
        }
        catch (Exception e)
        {
            log.Error("DecodeMsg " + type + ": " + e.Message);
        }
    }
}

public sealed class MessageBuffer(Logger? log = null) : MessageBufferBase<Message>(log)
{
    protected override Message CreateMessage(string type, byte[] body) => new(type, body);
}

public sealed class RedPacketMessageBuffer(Logger? log = null) : MessageBufferBase<RedPacketMessage>(log)
{
    protected override RedPacketMessage CreateMessage(string type, byte[] body) => new(type, body);
}

public sealed class PhoneWheelMessageBuffer(Logger? log = null) : MessageBufferBase<PhoneWheelMessage>(log)
{
    protected override PhoneWheelMessage CreateMessage(string type, byte[] body) => new(type, body);
}
