using SongGuess.Engine.Core;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Song;

/// <summary>
/// The level screen on a headless host with the main scene's player state and window manager:
/// enough to play levels through the answer buttons.
/// </summary>
sealed class LevelFixture : IDisposable
{
    readonly SingletonScope scope;

    public LevelFixture(int seed = 1, bool rivals = true, Action<GameDriver>? beforeBuild = null)
    {
        scope = SingletonScope.Begin();
        Driver = new GameDriver(seed);
        var game = GameComposition.Install(Driver.Host, Driver.Prefs, Driver.Files);
        beforeBuild?.Invoke(Driver);

        var mainNode = Driver.Root.Add(new Node(GameBoot.MainNodeName));
        Main = mainNode.AddComponent(new Main());
        var windows = game.AddWindows(Driver.Root);
        Screen = LevelScreen.Build();
        Driver.Root.Add(Screen);
        windows.SetAsLastSibling();
        Songs = SongManager.Instance!;
        Driver.RunFrames(2);
        // The packaged configuration is in use by now; the rivals switch is set on it.
        var config = GameConfigHelper.GetConfig();
        if (!ReferenceEquals(config, GameConfigHelper.GetConfig())) throw new InvalidOperationException("no configuration was applied");
        config.isOpenAI = rivals;
        config.isOpenNewAI = rivals;
        Songs.Init();
    }

    public GameDriver Driver { get; }
    public Main Main { get; }
    public Node Screen { get; }
    public SongManager Songs { get; }
    public AIAnswerManager Rivals => AIAnswerManager.Instance!;

    /// <summary>Opens the level the player is on, as the game screen does, and waits for its clip to be set.</summary>
    public void OpenLevel(bool isNew = true)
    {
        Songs.LoadLevel(Main.reallevelId, isNew);
        Driver.RunUntil(() => Songs.audio.Clip is not null, 5, "the level's clip");
    }

    /// <summary>Opens the level and waits until the clip plays under the dropped needle.</summary>
    public void OpenLevelPlaying(bool isNew = true)
    {
        OpenLevel(isNew);
        Driver.RunUntil(() => Songs.audio.IsPlaying, 2, "the clip playing");
    }

    public string[] Titles => Songs.items.Select(i => i.name.PlainText).ToArray();

    public void Pick(int answer) => Driver.Click("SoundItem" + answer);

    public int WrongAnswer(int nth = 0) => Enumerable.Range(0, 3).Where(i => i != Songs.curAnswer).ElementAt(nth);

    public int Lives => Driver.Prefs.GetInt(LivesSystem.LivesKey);

    public bool WindowShown(WindowType type) => UIManager.Instance!.IsShown(type);

    public void Dispose()
    {
        try { Driver.Dispose(); }
        finally { scope.Dispose(); }
    }
}
