namespace SongGuess.Server;

public sealed class LocalServerOptions
{
    /// <summary>Folder holding the database, the catalogue, the settings and the configuration template.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Kestrel listen addresses, ';'-separated. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>An operator's catalogue (a catalog.json manifest and its clips) to import on start.</summary>
    public string? CatalogDirectory { get; set; }

    /// <summary>How many songs per type the default catalogue is generated with on first start.</summary>
    public int SongsPerType { get; set; } = 30;

    /// <summary>
    /// The default catalogue the build packages with the program; a first start copies its clips
    /// when it is the catalogue asked for, instead of making them. Null: always make them.
    /// </summary>
    public string? PackagedCatalogDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, SongGuess.ClipSynth.PackagedCatalogue.FolderName);

    /// <summary>
    /// A PostgreSQL connection string ("Host=...;Database=...;Username=..."): the server keeps its
    /// data there instead of the data folder's SQLite file, and several processes may share it.
    /// Null: the "database" of settings.json; empty there too: SQLite.
    /// </summary>
    public string? Database { get; set; }

    public Action<string>? Log { get; set; }

    /// <summary>Wall clock for rankings and timestamps; tests put a fake one here.</summary>
    internal TimeProvider? Clock { get; set; }
}
