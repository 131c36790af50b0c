using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SongGuess.Engine.Logging;

namespace SongGuess.Game.Platform;

/// <summary>
/// One enciphered JSON file per key in a folder of the player's data. Reads never throw: a
/// missing or damaged file gives the default (or false) and a log line. Writes replace the file
/// in one step, so a crash leaves the old content or the new, never half of it.
/// </summary>
public sealed class ObjectStorage
{
    public const string DefaultDirName = "ObjectStorage";
    const string TempSuffix = ".tmp";

    public bool EncryptData;
    readonly Enc? enc;
    readonly string dir;
    readonly DataPath dataPath;
    readonly Logger log;
    bool isInitDir;

    /// <summary>A store keyed with the app settings' password, logging to the platform log.</summary>
    public ObjectStorage(string dir, DataPath? dataPath = null)
        : this(dir, dataPath, PlatformServices.Instance.Settings.StoragePassword, PlatformServices.Instance.Log) { }

    /// <param name="password">The storage password; null leaves the store unable to read or write (every attempt is logged).</param>
    public ObjectStorage(string dir, DataPath? dataPath, string? password, Logger log)
    {
        EncryptData = true;
        this.dir = dir;
        this.dataPath = dataPath ?? PersistentDataPath.Instance;
        this.log = log;
        if (!string.IsNullOrEmpty(password)) enc = new Enc(password, dir);
    }

    /// <summary>The store in "ObjectStorage" of the player's data folder.</summary>
    public static ObjectStorage Default =>
        SingletonScope.Current.GetOrCreate(() => new ObjectStorage(DefaultDirName, PersistentDataPath.Instance));

    public string Dir
    {
        get { InitDir(); return dir; }
    }

    public DataPath DataPath => dataPath;

    string Folder => Path.Combine(dataPath.Path, dir);

    public string GetPath(string key)
    {
        InitDir();
        return Path.Combine(dataPath.Path, dir, key);
    }

    public void Save<T>(T obj) => Save(typeof(T).FullName!, obj);

    /// <summary>Writes <paramref name="obj"/> under <paramref name="key"/>, replacing what was there. Failures reach the caller.</summary>
    public void Save(string key, object? obj)
    {
        var json = obj is null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), PlatformJson.Options);
        var text = EncryptData ? Cipher("save", key).EncryptString(json) : json;
        WriteReplacing(GetPath(key), text);
    }

    public T? Load<T>() => Load<T>(typeof(T).FullName!);

    /// <summary>A new T built from the file of <paramref name="key"/>, or T's default when it is missing or unreadable.</summary>
    public T? Load<T>(string key)
    {
        var json = ReadJson(key);
        if (json is null) return default;
        try
        {
            return JsonSerializer.Deserialize<T>(json, PlatformJson.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            ParseFailed(key);
            return default;
        }
    }

    public bool Overwrite<T>(T obj) where T : class => Overwrite(typeof(T).FullName!, obj);

    /// <summary>
    /// Sets the members of <paramref name="obj"/> the file has, leaving the others alone. Nothing
    /// is changed unless the whole file reads.
    /// </summary>
    public bool Overwrite(string key, object obj)
    {
        var json = ReadJson(key);
        if (json is null) return false;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            var type = obj.GetType();
            var assignments = new List<Action>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false, IsLiteral: false } f)
                {
                    var value = p.Value.Deserialize(f.FieldType, PlatformJson.Options);
                    assignments.Add(() => f.SetValue(obj, value));
                }
                else if (type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } prop
                         && prop.SetMethod!.IsPublic && prop.GetIndexParameters().Length == 0)
                {
                    var value = p.Value.Deserialize(prop.PropertyType, PlatformJson.Options);
                    assignments.Add(() => prop.SetValue(obj, value));
                }
            }
            foreach (var assign in assignments) assign();
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            ParseFailed(key);
            return false;
        }
    }

    public void Remove<T>() => Remove(typeof(T).FullName!);

    public void Remove(string key)
    {
        var path = GetPath(key);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Empties the store's folder; false (and nothing done) when there is no folder.</summary>
    public bool RemoveAll()
    {
        var folder = Folder;
        if (!Directory.Exists(folder)) return false;
        log.Info("Remove all object in " + folder);
        Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        isInitDir = true;
        return true;
    }

    void InitDir()
    {
        if (isInitDir) return;
        Directory.CreateDirectory(Folder);
        isInitDir = true;
    }

    string? ReadJson(string key)
    {
        var path = GetPath(key);
        if (!File.Exists(path))
        {
            log.Info(string.Format("Key:{0} not found", key));
            return null;
        }
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            if (!EncryptData) return text;
            if (enc is null)
            {
                log.Error(NoPassword("read", key));
                return null;
            }
            return enc.DecryptString(text);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            ParseFailed(key);
            return null;
        }
    }

    void ParseFailed(string key) => log.Warning(string.Format("Fail to parse json for key:{0}", key));

    Enc Cipher(string what, string key) => enc ?? throw new InvalidOperationException(NoPassword(what, key));

    static string NoPassword(string what, string key) =>
        $"Object store has no valid storage password; cannot {what} key:{key}";

    static void WriteReplacing(string path, string text)
    {
        var temp = path + TempSuffix;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
