using SongGuess.Game.StandIns;

namespace SongGuess.Game.Shell;

/// <summary>Incomplete: the switch between the main screen and the game screen. It only logs.</summary>
public sealed class ScenesManager : SceneSingleton<ScenesManager>
{
    public bool CanEnterGame() => false;
    public void OpenFillGameScene(Action? error) => StandInLog.Called("OpenFillGameScene");
    public void CloseFillGameScene() => StandInLog.Called("CloseFillGameScene");
}
