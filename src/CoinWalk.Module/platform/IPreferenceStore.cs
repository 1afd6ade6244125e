namespace CoinWalk.Module.Platform;

/// <summary>
/// Persistent map from key to a text, integer or floating value. Writes are visible at once to readers in
/// this process; <see cref="Flush"/> makes everything written so far durable.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    void Flush();
}
