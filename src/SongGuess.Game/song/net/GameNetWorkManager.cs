using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Game.Net;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>
/// The song server's client: one <see cref="SongMessageClient"/> configured for the song server,
/// kept on a node that survives scene changes, taking at most one reply per frame.
/// </summary>
public sealed class GameNetWorkManager : Component
{
    public const string RESPONSE_TIP = SongMessageClient.RESPONSE_TIP;

    sealed class Slot
    {
        public GameNetWorkManager? Kept;
    }

    static Slot Current => SingletonScope.Current.GetOrCreate(static () => new Slot());

    SongMessageClient? client;

    /// <summary>Whether the song client of this run exists.</summary>
    public static bool created => Current.Kept is { IsDestroyed: false };

    /// <summary>
    /// The song client of this run, made on first use under the scene's persistent node (or
    /// detached when there is no scene yet, as in tests of the records).
    /// </summary>
    public static GameNetWorkManager Instance
    {
        get
        {
            var slot = Current;
            if (slot.Kept is { IsDestroyed: false } kept) return kept;
            var made = new GameNetWorkManager();
            slot.Kept = made;
            made.Initialise();
            var parent = SingletonHost.Current?.PersistentRoot ?? GameServices.Current?.Host.Root;
            parent?.Add(new Node(nameof(GameNetWorkManager))).AddComponent(made);
            return made;
        }
    }

    /// <summary>The base URL requests go to.</summary>
    public static string url
    {
        get => Instance.Client.Url;
        set => Instance.Client.Url = value ?? "";
    }

    public bool Initialized { get; private set; }

    /// <summary>Reply type names sent for and not yet answered.</summary>
    public IReadOnlyList<string> message => Client.Pending;

    public SongMessageClient Client => client ?? throw new InvalidOperationException("GameNetWorkManager is not initialised");

    public GCHandler Handlers => Client.Handlers;

    static Logger Log => RunLog.Current;

    protected override void Awake()
    {
        var slot = Current;
        if (slot.Kept is { IsDestroyed: false } kept && kept != this)
        {
            Log.Warning("tow manager is exists delete the second");
            Enabled = false;
            Node.Destroy();
            return;
        }
        slot.Kept = this;
        Initialise();
        SingletonHost.Current?.KeepAcrossScenes(Node);
    }

    protected override void OnDestroy()
    {
        var slot = Current;
        if (slot.Kept == this) slot.Kept = null;
    }

    void Initialise()
    {
        if (Initialized) return;
        var net = new NetworkManager(new NetServices(log: Log, deviceUdid: InstallId, gamePackage: PackageName));
        net.Init();
        client = new SongMessageClient(net);
        Initialized = true;
    }

    static string InstallId() => PlatformServices.IsInstantiated() ? GameUtils.GetUDID() : "";

    static string PackageName() => PlatformServices.IsInstantiated() ? PlatformServices.Instance.Settings.PackageName : "";

    /// <summary>Picks the base URL at random from a server group.</summary>
    public void SetUrl(string[]? urls)
    {
        var usable = urls?.Where(u => !string.IsNullOrWhiteSpace(u)).ToArray() ?? [];
        if (usable.Length == 0)
        {
            Log.Warning("Song server list is empty; keeping " + (Client.Url.Length == 0 ? "no server" : Client.Url));
            return;
        }
        var random = GameServices.Current?.Random;
        Client.Url = usable[random?.Next(usable.Length) ?? 0];
    }

    public void SetUrl(string baseUrl) => Client.Url = baseUrl ?? "";

    /// <summary>Sends a request to the current base URL; returns the reply type awaited.</summary>
    public string SendMessage(object data) => SendMessage(Client.Url, data);

    public string SendMessage(string baseUrl, object data)
    {
        if (string.IsNullOrEmpty(baseUrl))
        {
            Log.Warning("Network Send====" + Client.ReplyTypeOf(data) + " not sent: no song server is set");
            return Client.ReplyTypeOf(data);
        }
        return Client.SendMessage(baseUrl, data);
    }

    /// <summary>Takes at most one reply off the queue and hands it to its handlers.</summary>
    public void UpdateNet() => Client.Update();

    /// <summary>A transport error: nothing sent is awaited any more.</summary>
    public void ErrorCallBack() => Client.Network.ErrorCallBack();

    protected override void Update(float dt) => UpdateNet();
}
