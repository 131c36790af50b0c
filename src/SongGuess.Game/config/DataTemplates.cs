using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using CsvHelper;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Config;

/// <summary>Names the 0-based column of the table a record field is read from.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AttributeColumnNum(int col) : Attribute
{
    public int col { get; } = col;
}

/// <summary>Base of the records of the designers' tables: one row each, keyed by its id.</summary>
public class TemplateObject
{
    [AttributeColumnNum(0)] public int id;

    /// <summary>Runs on each record right after it is read, to derive what the row does not hold.</summary>
    public virtual void PatchUp() { }
}

/// <summary>A fame title of the upgrade screen: the title the player holds from a level on.</summary>
public sealed class FameObject : TemplateObject
{
    [AttributeColumnNum(1)] public string fame = "";
    [AttributeColumnNum(2)] public int levelId;
}

/// <summary>Table names of the designers' sheets (nothing reads them).</summary>
public enum ExcelDataType
{
    LuckPlateObject = 0,
    DogGold = 1,
}

/// <summary>
/// Reads the designers' comma-separated tables into records keyed by id. The first line is the
/// header; reading stops at the end, at an empty line or at a line under two characters. A row
/// that does not make a record (bad number, missing cell, broken quoting, id already taken) is
/// reported with its line and skipped, so one typo does not cost the whole table.
/// </summary>
public sealed class TemplateService
{
    public readonly Dictionary<Type, Dictionary<int, TemplateObject>> tables = new();

    /// <summary>The run's service (one per scope, made on first use).</summary>
    public static TemplateService Instance => SingletonScope.Current.GetOrCreate(static () => new TemplateService());

    /// <summary>Where bad rows and missing look-ups are reported (the run's log unless set).</summary>
    public Logger Log
    {
        get => log ?? GameServices.Current?.Log ?? Logger.Null;
        init => log = value;
    }

    readonly Logger? log;

    /// <summary>Reads T's table from <paramref name="data"/> (UTF-8) unless it is loaded already.</summary>
    public void Parse<T>(byte[] data) where T : TemplateObject, new()
    {
        if (tables.ContainsKey(typeof(T))) return;
        var name = TableName<T>();
        var records = new Dictionary<int, TemplateObject>();
        var options = CsvReaderOptions.Default with
        {
            HasHeader = false,
            Separator = ',',
            SkipEmptyLines = false,
            TrackLineNumbers = true,
            FieldCountMismatch = CsvFieldCountHandling.Allow,
            MalformedData = CsvMalformedDataHandling.Skip,
            OnMalformedRecord = bad => Log.Warning($"{name} line {bad.LineNumber}: {bad.Reason}; row skipped"),
        };
        var text = Encoding.UTF8.GetString(data).TrimStart('\uFEFF');
        using var csv = CsvReader.FromText(text, options);
        bool header = true;
        var cells = new List<string>();
        while (csv.Read())
        {
            if (header)
            {
                header = false;
                continue;
            }
            if (Encoding.UTF8.GetString(csv.RawRecord).Trim().Length < 2) break;
            cells.Clear();
            for (int i = 0; i < csv.FieldCount; i++) cells.Add(csv.GetString(i));
            T record;
            try { record = ParseTableRow<T>(cells); }
            catch (FormatException e)
            {
                Log.Warning($"{name} line {csv.LineNumber}: {e.Message}; row skipped");
                continue;
            }
            if (!records.TryAdd(record.id, record))
                Log.Warning($"{name} line {csv.LineNumber}: id {record.id} is there already; row skipped");
        }
        tables[typeof(T)] = records;
        Log.Info($"{name}: {records.Count} records");
    }

    /// <summary>A record from the cells of one row; a cell that does not fit its field is a <see cref="FormatException"/>.</summary>
    public T ParseTableRow<T>(IReadOnlyList<string> cells) where T : TemplateObject, new()
    {
        var record = new T();
        foreach (var (field, col) in Columns(typeof(T)))
        {
            if (col >= cells.Count) throw new FormatException($"no cell {col} for {field.Name}");
            object value;
            try { value = GetParsedValue(field.FieldType, cells[col]); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new FormatException($"cell {col} \"{cells[col]}\" is not a {field.FieldType.Name} for {field.Name}");
            }
            if (!field.FieldType.IsInstanceOfType(value))
                throw new FormatException($"{field.Name} is a {field.FieldType.Name}, which a table cell cannot hold");
            field.SetValue(record, value);
        }
        record.PatchUp();
        return record;
    }

    /// <summary>A cell's value for a field of <paramref name="fieldType"/>: empty numbers are −1, "50%" is 0.5, "1#2" an int array.</summary>
    public static object GetParsedValue(Type fieldType, string value)
    {
        if (fieldType == typeof(int))
            return value.Length == 0 ? -1 : int.Parse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (fieldType == typeof(float))
        {
            if (value.Length == 0) return -1f;
            if (value.Contains('%'))
                return float.Parse(value.Replace("%", "").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture) / 100f;
            return float.Parse(value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        if (fieldType == typeof(int[]))
            return value.Split('#').Select(p => int.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1).ToArray();
        return value;
    }

    public T? Get<T>(int id) where T : TemplateObject
    {
        if (!tables.TryGetValue(typeof(T), out var table))
        {
            Log.Warning("The data is not loaded yet ==>  " + typeof(T).Name);
            return null;
        }
        if (table.TryGetValue(id, out var record)) return (T)record;
        Log.Warning("No data of this section ==>  " + typeof(T).Name + "    " + id);
        return null;
    }

    public Dictionary<int, T>? GetAll<T>() where T : TemplateObject
    {
        if (tables.TryGetValue(typeof(T), out var table)) return table.ToDictionary(p => p.Key, p => (T)p.Value);
        Log.Warning("The data is not loaded yet ==>  " + typeof(T).Name);
        return null;
    }

    /// <summary>"Data/" + the class name without "Object": Data/Fame for <see cref="FameObject"/>.</summary>
    public static string TableName<T>() => "Data/" + typeof(T).Name.Replace("Object", "");

    static readonly Dictionary<Type, (FieldInfo, int)[]> columns = new();

    static (FieldInfo Field, int Col)[] Columns(Type t)
    {
        lock (columns)
        {
            if (columns.TryGetValue(t, out var known)) return known;
            var found = t.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Select(f => (f, f.GetCustomAttribute<AttributeColumnNum>()))
                .Where(p => p.Item2 is not null)
                .Select(p => (p.f, p.Item2!.col))
                .ToArray();
            columns[t] = found;
            return found;
        }
    }
}

/// <summary>Loads the tables the game needs at start and answers look-ups of their records.</summary>
public sealed class TemplateManager
{
    public const string TableExtension = ".csv";
    public const string TemplatesFolder = "Data/Templates/";

    readonly FileRoots files;
    readonly Logger log;

    public TemplateManager(FileRoots files, Logger log)
    {
        this.files = files;
        this.log = log;
    }

    public static TemplateManager Instance => GameComposition.Get<TemplateManager>();

    readonly object gate = new();
    TemplateService? service;
    volatile Task? loading;

    // The run's service, fixed on the first call so a background load fills the same one.
    TemplateService Service => service ??= TemplateService.Instance;

    /// <summary>
    /// Starts reading the tables off the main thread: nothing before the first frame needs them,
    /// and reading them costs a fifth of a second of start-up. Every look-up waits for the
    /// reading to finish, so it answers as if the tables had been read here.
    /// </summary>
    public void Init()
    {
        _ = Service;
        loading = Task.Run(LoadAllData);
    }

    public void LoadAllData() => LoadData<FameObject>();

    /// <summary>Waits for the tables <see cref="Init"/> started reading.</summary>
    public void WaitLoaded()
    {
        if (loading is not { } task) return;
        try { task.Wait(); }
        catch (AggregateException e) { log.Error("Reading the tables failed: " + e.InnerException); }
        loading = null;
    }

    /// <summary>Finds and reads T's packaged table; a missing table is logged and stays unloaded.</summary>
    public void LoadData<T>() where T : TemplateObject, new()
    {
        var name = TemplateService.TableName<T>();
        var path = files.PackagedPath(name + TableExtension);
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Table {name} could not be loaded from {path}: {e.Message}");
            return;
        }
        // The background load and a caller's own load never fill the tables at once.
        lock (gate) Service.Parse<T>(data);
    }

    public T? GetData<T>(int id) where T : TemplateObject
    {
        WaitLoaded();
        return Service.Get<T>(id);
    }

    public Dictionary<int, T>? GetAllData<T>() where T : TemplateObject
    {
        WaitLoaded();
        return Service.GetAll<T>();
    }

    public int GetDataCount<T>() where T : TemplateObject
    {
        WaitLoaded();
        return Service.tables.TryGetValue(typeof(T), out var table) ? table.Count : 0;
    }

    /// <summary>A record read from the JSON resource "Data/Templates/" + <paramref name="file"/>; null when missing or malformed (logged).</summary>
    public T? LoadTemplate<T>(string file) where T : class
    {
        var path = files.PackagedPath(TemplatesFolder + file + ".json");
        try { return JsonSerializer.Deserialize<T>(File.ReadAllText(path).TrimStart('\uFEFF'), TemplateJson); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"Template {file} could not be read from {path}: {e.Message}");
            return null;
        }
    }

    static readonly JsonSerializerOptions TemplateJson = new() { IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };
}
