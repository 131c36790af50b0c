using System.Collections;
using SongGuess.Engine.Core;
using SongGuess.Engine.Storage;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Shell;

/// <summary>
/// Starts one run of the game on a host: installs the run's services, shows the launcher, and
/// makes the main scene (the main screen, the game screen, the game windows and the loading
/// screen) when the launcher asks for it. The desktop and the scenario tests start the game here.
/// </summary>
public static class GameBoot
{
    public const string MainSceneName = "MainScene";
    public const string MainNodeName = "Main";

    /// <summary>Composes a run in the current singleton scope and shows the launcher.</summary>
    public static GameServices Start(GameHost host, IPreferences prefs, FileRoots files, GameOptions? options = null)
    {
        var composition = GameComposition.Install(host, prefs, files, options);
        // Every touch anywhere gives the game its sound back (after an ad held it).
        host.PointerPressed += _ => GameplayConstants.AVAudioSession(true);
        host.Root.Add(HomeScene.Build());
        return composition.Services;
    }

    /// <summary>The main scene of the run, or null while the launcher is up.</summary>
    public static Node? MainScene(GameHost host) => host.Root.Find(MainSceneName);

    /// <summary>
    /// Makes the main scene over several frames, inactive, under the launcher; it becomes active
    /// and replaces the launcher once <see cref="SceneLoad.allowSceneActivation"/> is set.
    /// </summary>
    public static SceneLoad LoadMainScene(GameHost host)
    {
        var load = new SceneLoad();
        host.StartStep(Load(host, load));
        return load;
    }

    static IEnumerator Load(GameHost host, SceneLoad load)
    {
        var log = host.Log;
        var scene = new Node(MainSceneName, Design.Width, Design.Height) { Pivot = System.Numerics.Vector2.Zero };
        scene.SetActive(false);
        host.Root.Add(scene);
        scene.SetAsFirstSibling();

        var stages = GameComposition.Current.MainSceneParts();
        for (int i = 0; i < stages.Count; i++)
        {
            // A broken piece must not leave the player on a full loading bar for ever.
            try { stages[i](scene); }
            catch (Exception e) { log.Error($"Main scene: part {i + 1} of {stages.Count} could not be made: {e}"); }
            // Like a held-back scene load, the progress stops at 0.9 until activation.
            load.progress = i == stages.Count - 1 ? 0.9f : 0.9f * (i + 1) / stages.Count;
            yield return null;
        }
        while (!load.allowSceneActivation) yield return null;

        host.Root.Find(HomeScene.NodeName)?.Destroy();
        // The windows sit above the loading screen, so a window opened during loading is seen.
        scene.Find(UIManager.NodeName)?.SetAsLastSibling();
        scene.SetActive(true);
        load.progress = 1f;
        load.isDone = true;
        log.Info("Main scene active");
    }

    /// <summary>Leaves the main scene for the launcher, as the side puzzles' way out does.</summary>
    public static void ReturnToLauncher()
    {
        var host = GameServices.Instance.Host;
        MainScene(host)?.Destroy();
        if (host.Root.Find(HomeScene.NodeName) is null) host.Root.Add(HomeScene.Build());
    }
}
