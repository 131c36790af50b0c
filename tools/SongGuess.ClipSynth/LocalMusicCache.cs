namespace SongGuess.ClipSynth;

/// <summary>
/// Keeps one generated copy of the built-in clips for all builds: regenerated only when the
/// generator itself changed, and guarded by a lock file because several projects build at once.
/// </summary>
public static class LocalMusicCache
{
    public const string StampName = ".generator";
    private const string LockName = ".lock";

    /// <summary>Identifies the generator build; deterministic compilation keeps it stable while the code is unchanged.</summary>
    public static string GeneratorVersion => typeof(LocalMusicCache).Assembly.ManifestModule.ModuleVersionId.ToString();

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
