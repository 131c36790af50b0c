using SongGuess.Engine.Core;

namespace SongGuess.Game.Shell;

/// <summary>Incomplete: a plain window for a type whose template is not written yet.</summary>
static class StandInWindow
{
    public static Node Build(WindowType type)
    {
        var root = new Node(type.ToString());
        root.AddComponent(new PlainWindow());
        return root;
    }

    sealed class PlainWindow : UIWindowBase { }
}
