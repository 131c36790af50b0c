using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Shell;

/// <summary>
/// The one composition of a run of the game: its services, the managers made for it, and the
/// pieces of the main scene. The desktop, the test game, the test fixtures and the galleries
/// all build the game through it, so a manager registered here exists everywhere the game runs.
/// </summary>
/// <remarks>
/// A new manager takes what it needs in its constructor and is made once, in
/// <see cref="InstallManagers"/>, with <see cref="Register{T}"/>; its <c>X.Instance</c> entry point stays a
/// one-line facade, <c>public static RewardManager Instance => GameComposition.Get&lt;RewardManager&gt;();</c>.
/// </remarks>
public sealed class GameComposition
{
    readonly List<object> managers = new();

    GameComposition(GameServices services) => Services = services;

    public GameServices Services { get; }
    public GameHost Host => Services.Host;
    public IPreferences Prefs => Services.Prefs;
    public FileRoots Files => Services.Files;
    public GameOptions Options => Services.Options;
    public Logger Log => Services.Log;
    public TimeProvider Clock => Services.Clock;
    public GameRandom Random => Services.Random;

    /// <summary>The managers made for this run, in the order they were registered.</summary>
    public IReadOnlyList<object> Managers => managers;

    /// <summary>The composition of the current run; fails when the game was not composed in this scope.</summary>
    public static GameComposition Current => SingletonScope.Current.Get<GameComposition>()
        ?? throw new InvalidOperationException("the game was not composed in this scope: call GameComposition.Install first");

    /// <summary>The registered manager of class T; fails loudly when none was registered.</summary>
    public static T Get<T>() where T : class => SingletonScope.Current.Get<T>()
        ?? throw new InvalidOperationException($"{typeof(T).Name} was not registered in the game's composition");

    /// <summary>
    /// Composes a run on the host in the current singleton scope: the scene the component
    /// singletons live in, the run's services and its managers.
    /// </summary>
    public static GameComposition Install(GameHost host, IPreferences prefs, FileRoots files, GameOptions? options = null)
    {
        options ??= new GameOptions();
        if (SingletonHost.Current?.Host != host) SingletonHost.Install(host);
        var services = GameServices.Install(new GameServices { Host = host, Prefs = prefs, Files = files, Options = options });
        var composition = new GameComposition(services);
        SingletonScope.Current.Set(composition);
        var reachable = options.NetworkReachable ?? (static () => true);
        GameplayConstants.Values.NetworkReachable = options.Offline ? static () => false : reachable;
        composition.InstallManagers();
        KeyboardShortcuts.Install(host);
        return composition;
    }

    /// <summary>Makes <paramref name="manager"/> the run's one T, reached from now on through T's facade.</summary>
    public T Register<T>(T manager) where T : class
    {
        ArgumentNullException.ThrowIfNull(manager);
        SingletonScope.Current.Set(manager);
        managers.Add(manager);
        return manager;
    }

    // One line per manager of the run, made with what it needs: Register(new XManager(Host, Prefs, Clock, Log));
    void InstallManagers()
    {
        // The own tracker (and through it the fan-out) and the error reports start before the first screen.
        Analytics.VeskoDataTracker.AppStart(Host);
        // Effects sound from the launcher on, so the player lives beside the scenes, not in one.
        SoundManager.Install(Host);
        Register(new Config.TemplateManager(Files, Log)).Init();
        // Set up with its sources by the configuration start-up; until then every check says "not ready".
        Register(new Ads.AdManager(Host, Prefs, Log));
    }

    // ---- the main scene's pieces ----

    /// <summary>The main scene's central object (the player's counters and song type) and the scene switcher, on a node named "Main".</summary>
    public Node AddPlayer(Node parent)
    {
        var main = parent.Add(new Node(GameBoot.MainNodeName));
        main.AddComponent(new Main());
        main.AddComponent(new ScenesManager());
        return main;
    }

    /// <summary>The game's window manager on a full-screen node; the windows open above what is already there.</summary>
    public Node AddWindows(Node parent)
    {
        var windows = parent.Add(new Node(UIManager.NodeName, Design.Width, Design.Height) { Position = Design.Center });
        windows.AddComponent(new UIManager());
        return windows;
    }

    /// <summary>Puts every declared scene component on its node of the scene.</summary>
    public void AttachSceneComponents(Node scene) => SceneComponents.AttachAll(scene, Log);

    /// <summary>
    /// The parts of the main scene in the order they are made: the player, the main screen, the
    /// game screen, the windows, the loading screen, then the declared scene components.
    /// </summary>
    public IReadOnlyList<Action<Node>> MainSceneParts() =>
    [
        scene => AddPlayer(scene),
        scene => scene.Add(MainScene.Build()),
        scene => scene.Add(PictureScene.Build()),
        scene => scene.Add(Song.GoldMoveManager.Build()),
        scene => AddWindows(scene),
        scene => scene.Add(LoadManager.Build()),
        AttachSceneComponents,
    ];
}
