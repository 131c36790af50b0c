namespace SongGuess.Engine.Storage;

/// <summary>
/// The two roots the game sees, as on the phone: the packaged folder (read-only, beside the
/// executable) and the player's data folder (writable). Both are settable so that every
/// test and automated run gets its own data folder.
/// </summary>
public sealed class FileRoots
{
    public FileRoots(string packaged, string data)
    {
        Packaged = Path.GetFullPath(packaged);
        Data = Path.GetFullPath(data);
        Directory.CreateDirectory(Data);
    }

    public string Packaged { get; }
    public string Data { get; }

    public string PackagedPath(string relative) => Path.Combine(Packaged, relative);
    public string DataPath(string relative) => Path.Combine(Data, relative);

    /// <summary>Reads a packaged text file, or null when it is not there.</summary>
    public string? ReadPackagedText(string relative)
    {
        var p = PackagedPath(relative);
        return File.Exists(p) ? File.ReadAllText(p) : null;
    }

    /// <summary>The per-user data folder of the desktop game.</summary>
    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "SongGuess");
}
