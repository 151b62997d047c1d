using System.Diagnostics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>
/// The application's default preferences, apart from the game's own store: where the consent
/// service writes the consent framework's keys ("IABTCF_AddtlConsent"), which a game reset leaves alone.
/// </summary>
public sealed class DefaultPreferences : IPreferences
{
    public const string FileName = "default-preferences.json";
    private readonly PreferencesStore _store;

    public DefaultPreferences(string filePath) => _store = new PreferencesStore(filePath);

    public bool HasKey(string key) => _store.HasKey(key);
    public string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => _store.GetFloat(key, defaultValue);
    public void SetString(string key, string value) => _store.SetString(key, value);
    public void SetInt(string key, int value) => _store.SetInt(key, value);
    public void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public void DeleteKey(string key) => _store.DeleteKey(key);
    public void DeleteAll() => _store.DeleteAll();
    public void Save() => _store.Save();
}
