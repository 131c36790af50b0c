/*
 * Pins down when singletons are created, shared, replaced and refused. Look-ups resolve through
 * the current SingletonScope, which follows the execution context, so each test opens one before
 * it asks for an instance. Managers are plain objects made on demand or installed by hand, while
 * component singletons live on scene nodes and also need a GameDriver's host installed through
 * SingletonHost. The small classes declared here are the subjects, one for each way of getting an
 * instance.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Platform;

public sealed class PlainManager : RedPacketManager<PlainManager>
{
    public int InitCount;
    public override void Init() => InitCount++;
}

/// <summary>
/// The constructor takes an argument, so there is no way to make one on demand and it has to be
/// installed.
/// </summary>
public sealed class WiredManager(string name) : RedPacketSingleton<WiredManager>
{
    public string Name { get; } = name;
}

public sealed class RedPacketSingletonTests
{
    [Fact]
    public void A_plain_singleton_is_made_once_per_scope_and_scopes_do_not_see_each_other()
    {
        using var outer = SingletonScope.Begin();
        var first = PlainManager.Instance;
        Assert.Same(first, PlainManager.Instance);

        PlainManager inner;
        // A nested scope hides the outer one until it is disposed; after the block the outer scope
        // and its instance are current again.
        using (SingletonScope.Begin())
        {
            // Asked before Instance is read, because that read creates the object. The query
            // itself must not create one.
            Assert.False(PlainManager.IsInstantiated());
            inner = PlainManager.Instance;
        }

        Assert.NotSame(first, inner);
        Assert.Same(first, PlainManager.Instance);
        // Forgets the instance in the current scope, so the next read makes a new one.
        PlainManager.ResetForTests();
        Assert.NotSame(first, PlainManager.Instance);
    }

    [Fact]
    public void A_manager_with_collaborators_must_be_installed_before_use()
    {
        using var scope = SingletonScope.Begin();
        Assert.Throws<InvalidOperationException>(() => WiredManager.Instance);

        // The failed look-up above must leave nothing behind that would block a later install.
        WiredManager.Install(new WiredManager("wired"));
        Assert.Equal("wired", WiredManager.Instance.Name);
    }

    [Fact]
    public void In_tests_a_look_up_outside_any_scope_or_of_a_missing_log_fails_loudly()
    {
        // A thread started without the test's flow would quietly share the process's instances.
        Exception? escaped = null;
        // The exception is recorded inside the thread, since one left unhandled there would end
        // the test process.
        var thread = new Thread(() => escaped = Record.Exception(() => PlainManager.Instance));
        // The context is captured when Start is called, so flow is suppressed for just that call
        // and restored before Join. The thread then runs without the test's scope.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(escaped);

        using var bare = SingletonScope.Begin();
        // With no log in the scope, Current throws while TryCurrent gives null.
        Assert.IsType<InvalidOperationException>(Record.Exception(() => RunLog.Current));
        Assert.Null(RunLog.TryCurrent);
    }

    [Fact]
    public void Parallel_first_uses_share_one_instance()
    {
        using var scope = SingletonScope.Begin();
        // Each iteration writes a slot of its own, so the array needs no lock. Parallel.For
        // carries the execution context to its workers, so they look in this test's scope.
        var seen = new PlainManager[32];
        Parallel.For(0, seen.Length, i => seen[i] = PlainManager.Instance);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }
}

public sealed class SoundBox : SingletonComponent<SoundBox>
{
    /// <summary>
    /// Counts the awakes of accepted instances; a duplicate is removed without AwakeValidly being
    /// called on it.
    /// </summary>
    public int OwnAwakes;
    protected override void AwakeValidly() => OwnAwakes++;
}

public sealed class Session : RedPacketSingletonComponent<Session> { }

public sealed class Ads : GlobalObject<Ads> { }

/// <summary>
/// No template is registered for this class, which is the case the last test needs.
/// </summary>
public sealed class NoTemplateManager : GlobalObject<NoTemplateManager> { }

public sealed class ComponentSingletonTests : IDisposable
{
    /// <summary>
    /// Field initializers run in written order, so the scope is open before the driver is built and
    /// before the constructor installs the host. Keep the two fields in this order.
    /// </summary>
    readonly SingletonScope scope = SingletonScope.Begin();
    readonly GameDriver driver = new();

    public ComponentSingletonTests() => SingletonHost.Install(driver.Host);

    public void Dispose()
    {
        // The scene goes first, while its singletons' scope is still open to forget them in.
        try { driver.Dispose(); }
        finally { scope.Dispose(); }
    }

    Node Persistent => SingletonHost.Current!.PersistentRoot;

    [Fact]
    public void First_use_makes_a_host_named_after_the_class_that_survives_scene_changes()
    {
        var box = SoundBox.Instance;

        Assert.NotNull(box);
        Assert.Equal("SoundBox", box.Node.Name);
        // Sitting under the persistent root is what lets the new node outlive a scene change.
        Assert.Same(Persistent, box.Node.Parent);
        Assert.Contains("Create singleton object: SoundBox", driver.Log.Messages());
        Assert.Same(box, SoundBox.Instance);
        Assert.Equal(1, box.OwnAwakes);
    }

    [Fact]
    public void An_existing_one_in_the_scene_is_kept_and_a_second_is_removed_at_creation()
    {
        var screen = driver.Root.Add(new Node("Screen"));
        var first = screen.AddComponent(new SoundBox());
        var second = new SoundBox();
        driver.Root.Add(new Node("Other")).AddComponent(second);

        // No frame is run before these checks, so the duplicate has to be gone at once and not at
        // the end of a frame.
        Assert.Same(first, SoundBox.Instance);
        Assert.True(second.IsDestroyed);
        // Just the component is removed; the node called Other is still found.
        Assert.Null(driver.Root.Find("Other")!.GetComponent<SoundBox>());
        Assert.Equal((1, 0), (first.OwnAwakes, second.OwnAwakes));
        // A singleton inside a screen stays in that screen.
        Assert.Same(screen, first.Node);
        // The whole screen was moved under the persistent root, as moving the component alone
        // would have taken it out of its screen.
        Assert.Same(Persistent, screen.Parent);
    }

    [Fact]
    public void Without_a_scene_there_is_no_instance()
    {
        // The new scope has no host and does not inherit the one from the surrounding scope, so
        // the look-up gives null and does not throw.
        using var bare = SingletonScope.Begin();
        Assert.Null(SoundBox.Instance);
        Assert.False(SoundBox.IsInstantiated());
    }

    [Fact]
    public void A_red_packet_component_is_made_once_and_stays_gone_after_shutdown()
    {
        var session = Session.Instance!;
        Assert.Equal("(singleton) " + typeof(Session).FullName, session.Node.Name);
        Assert.Same(session, Session.Instance);

        // Once its node is destroyed, the class counts as shut down: a later look-up logs a
        // warning and returns null where it would otherwise create a new instance.
        session.Node.Destroy();
        Assert.Null(Session.Instance);
        Assert.Contains(driver.Log.Messages(LogLevel.Warning), m =>
            m == "[Singleton] Instance '" + typeof(Session) + "' already destroyed on application quit. Won't create again - returning null.");

        // Automatic creation stays blocked, but a component added to the scene by hand is accepted
        // as the instance again.
        var revived = new Session();
        driver.Root.Add(new Node("Again")).AddComponent(revived);
        Assert.Same(revived, Session.Instance);
    }

    [Fact]
    public void Two_red_packet_components_in_the_scene_are_an_error()
    {
        // Announced before the error occurs; unlike the one in PlatformFixture, this driver has
        // not been told to tolerate unexpected errors.
        driver.ExpectError("there should never be more than 1 singleton");
        var a = driver.Root.Add(new Node("A")).AddComponent(new Session());
        driver.Root.Add(new Node("B")).AddComponent(new Session());

        // The first component added wins, and the conflict is logged, not thrown.
        Assert.Same(a, Session.Instance);
        Assert.Contains(driver.Log.Messages(LogLevel.Error), m =>
            m == "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
    }

    [Fact]
    public void A_global_object_comes_from_its_template_under_game_managers()
    {
        // The template is registered under the class name, which is how GetInstance finds it. The
        // factory returns a node that already carries the component.
        Templates.Register(nameof(Ads), () =>
        {
            var n = new Node("built");
            n.AddComponent(new Ads());
            return n;
        });

        var ads = Ads.GetInstance()!;

        // The chain is persistent root, then the managers node, then the template's node.
        Assert.Equal(GlobalObject<Ads>.ManagersNodeName, ads.Node.Parent!.Name);
        Assert.Same(Persistent, ads.Node.Parent.Parent);
        Assert.Same(ads, Ads.GetInstance());
    }

    [Fact]
    public void A_global_object_without_a_template_is_an_error_and_null()
    {
        driver.ExpectError("NoTemplateManager");
        Assert.Null(NoTemplateManager.GetInstance());
        Assert.Contains(driver.Log.Messages(LogLevel.Error), m => m.Contains("template \"NoTemplateManager\" is missing"));
    }
}
