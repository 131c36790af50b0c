using SongGuess.Engine.Logging;
using SongGuess.Game.Shell;

namespace SongGuess.Game.StandIns;

/// <summary>Where the incomplete stand-ins of this folder write what they were asked to do.</summary>
static class StandInLog
{
    public static Logger Log => GameServices.Current?.Log ?? Logger.Null;

    public static void Called(string what) => Log.Info("[stand-in] " + what);
}
