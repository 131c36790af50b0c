namespace SongGuess.ClipSynth;

/// <summary>
/// Keeps one generated copy of the built-in clips for all builds: regenerated only when the
/// generator itself changed, and guarded by a lock file because several projects build at once.
/// </summary>
public static class LocalMusicCache
{
    public const string StampName = ".generator";
    private const string LockName = ".lock";

    /// <summary>
    /// Identifies the generator: a hash of its sources stamped in at build time, so Debug and Release
    /// builds of the same code agree; the module id stands in for a build without the stamp.
    /// </summary>
    public static string GeneratorVersion { get; } = ReadGeneratorVersion();

    private static string ReadGeneratorVersion()
    {
        var assembly = typeof(LocalMusicCache).Assembly;
        var source = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "GeneratorSource")?.Value;
        return string.IsNullOrEmpty(source) ? assembly.ManifestModule.ModuleVersionId.ToString() : "src-" + Hash(source);
    }

    // The stamp holds one short line however many source files there are.
    private static string Hash(string s) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(s)))[..32];

    /// <summary>Makes sure <paramref name="directory"/> holds the current 40 clips. Returns true when it had to generate them.</summary>
    public static bool Ensure(string directory, TimeSpan? lockTimeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory.CreateDirectory(directory);
        using var held = AcquireLock(Path.Combine(directory, LockName), lockTimeout ?? TimeSpan.FromMinutes(5));

        string stamp = Path.Combine(directory, StampName);
        if (IsCurrent(directory, stamp))
        {
            // Refresh the time so the build's up-to-date check sees the stamp as newer than the generator.
            File.SetLastWriteTimeUtc(stamp, DateTime.UtcNow);
            return false;
        }
        BuiltInClips.WriteAll(directory);
        ClipFiles.WriteAtomically(stamp, System.Text.Encoding.UTF8.GetBytes(GeneratorVersion));
        return true;
    }

    private static bool IsCurrent(string directory, string stamp)
    {
        try
        {
            if (!File.Exists(stamp) || File.ReadAllText(stamp).Trim() != GeneratorVersion) return false;
        }
        catch (IOException)
        {
            return false;
        }
        return BuiltInClips.FileNames().All(n =>
        {
            var f = new FileInfo(Path.Combine(directory, n));
            return f.Exists && f.Length > 0;
        });
    }

    private static FileStream AcquireLock(string path, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
        }
    }
}
