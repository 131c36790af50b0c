namespace SongGuess.Server.Hosting;

/// <summary>
/// One async lock per key (a player), created on demand and dropped when nobody holds or waits
/// for it, so a long-running server does not keep a lock for every player it ever saw.
/// </summary>
internal sealed class KeyedGate<TKey> where TKey : notnull
{
    internal sealed class Entry
    {
        public readonly SemaphoreSlim Lock = new(1, 1);
        public int Users;
    }

    readonly Dictionary<TKey, Entry> entries = new();

    public async ValueTask<Releaser> EnterAsync(TKey key, CancellationToken ct)
    {
        Entry entry;
        lock (entries)
        {
            if (!entries.TryGetValue(key, out entry!))
                entries[key] = entry = new Entry();
            entry.Users++;
        }
        try
        {
            await entry.Lock.WaitAsync(ct);
        }
        catch
        {
            Leave(key, entry, held: false);
            throw;
        }
        return new Releaser(this, key, entry);
    }

    void Leave(TKey key, Entry entry, bool held)
    {
        if (held) entry.Lock.Release();
        lock (entries)
        {
            if (--entry.Users == 0) entries.Remove(key);
        }
    }

    internal int Count
    {
        get { lock (entries) return entries.Count; }
    }

    public readonly struct Releaser : IDisposable
    {
        readonly KeyedGate<TKey> gate;
        readonly TKey key;
        readonly Entry entry;

        internal Releaser(KeyedGate<TKey> gate, TKey key, Entry entry)
        {
            this.gate = gate;
            this.key = key;
            this.entry = entry;
        }

        public void Dispose() => gate?.Leave(key, entry, held: true);
    }
}
