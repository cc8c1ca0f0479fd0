namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// A key-value store of integers, floats and texts that keeps its values across runs.
/// A key holds one value of one type; reading it as another type gives the default.
/// </summary>
public interface IPreferencesStore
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
