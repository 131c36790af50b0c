namespace SongGuess.Game.Shell;

/// <summary>Incomplete: the loading screen's phases. It shows nothing yet.</summary>
public sealed class LoadManager : SceneSingleton<LoadManager>
{
    public void ShowLoadType(LoadingType type) { }
    public void HideLoadType(LoadingType type) { }
}
