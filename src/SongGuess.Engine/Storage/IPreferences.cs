namespace SongGuess.Engine.Storage;

/// <summary>
/// The player's key-value preference store. Reads are synchronous; every write is durable
/// when the call returns. A missing key reads as the given default. Int, float and string
/// values live side by side; reading a key as another kind returns the default.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}
