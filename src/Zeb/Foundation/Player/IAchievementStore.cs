namespace Zeb.Foundation;

/// <summary>What the player record needs of the achievement store: its section of the document and progress keys.</summary>
public interface IAchievementStore
{
    /// <summary>The "Achievements" section of the player document.</summary>
    IDictionary<string, object?> Serialize();

    void DeSerialize(IDictionary<string, object?>? data);

    void SetProgress(string key, object value);

    int GetIntProgress(string key);
}
