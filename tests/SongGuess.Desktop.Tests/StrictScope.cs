using System.Runtime.CompilerServices;
using SongGuess.Game.Platform;

namespace SongGuess.Desktop.Tests;

static class StrictScope
{
    // Every test opens its own singleton scope; anything reaching past it is a fault to see.
    [ModuleInitializer]
    internal static void ForbidProcessScope()
    {
        SingletonScope.ForbidProcessScope();
        SongGuess.TestSupport.TestThreads.Prime();
    }
}
