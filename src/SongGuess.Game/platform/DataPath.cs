namespace SongGuess.Game.Platform;

/// <summary>The folder under which object stores live.</summary>
public interface DataPath
{
    string Path { get; }
}

/// <summary>The player's data folder, as the composition root set it up.</summary>
public sealed class PersistentDataPath(string path) : DataPath
{
    public string Path { get; } = System.IO.Path.GetFullPath(path);

    /// <summary>The data folder of the installed platform services.</summary>
    public static PersistentDataPath Instance =>
        SingletonScope.Current.GetOrCreate(() => new PersistentDataPath(PlatformServices.Instance.Roots.Data));
}
