namespace Tarnwick.Platform;

/// <summary>
/// The game's persistent key-value store: static access to the current world's <see cref="PersistentStore"/>.
/// Keys are case-sensitive; int, float and string are separate kinds (reading a key as another kind yields
/// the default). Changes are written out on their own within about a second and when the game quits;
/// <see cref="Flush"/> writes at once.
/// </summary>
public static class SaveStore
{
    private static PersistentStore S => World.Current.Store;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Writes pending changes to disk now; false when the file could not be written.</summary>
    public static bool Flush() => S.Flush();
}

public sealed partial class World
{
    private PersistentStore? _store;

    /// <summary>
    /// The persistent store of this world. The game's executable attaches one in the user's data directory and
    /// the test host one in a temporary directory; a bare world keeps its values in memory only.
    /// </summary>
    public PersistentStore Store
    {
        get
        {
            if (_store is null)
            {
                Log.Info("save store: no data directory attached to this world; values are kept in memory only");
                Store = PersistentStore.InMemory();
            }
            return _store!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(_store, value)) return;
            if (_store is not null) RemoveSystem(_store);
            _store = value;
            AddSystem(value);
        }
    }
}
