using Tarnwick.Platform;

namespace Tarnwick.Game.Menus;

/// <summary>
/// A component of which the game keeps exactly one for the whole run: found in the scene on first use,
/// or created (and kept across scene loads) when there is none.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    /// <summary>The instance of the running world (each world keeps its own).</summary>
    protected static T? _mInstance
    {
        get => GameState.Current.Singleton<T>();
        set => GameState.Current.SetSingleton(value);
    }

    public static T mInstance
    {
        get
        {
            var state = GameState.Current;
            if (state.Singleton<T>() is { IsAlive: true } current) return current;
            state.SetSingleton<T>(null);
            string typeName = typeof(T).Name;
            var found = new List<T>();
            Scene.FindObjectsOfType(found);
            if (found.Count == 1)
            {
                var only = found[0];
                only.Object.Name = typeName;
                state.SetSingleton(only);
                return only;
            }
            if (found.Count > 1)
            {
                Log.Error("You have more than one " + typeName + " in the scene. You only need 1, it's a singleton!");
                for (int i = 0; i < found.Count; i++) SceneObject.Destroy(found[i].Object);
            }
            var holder = new SceneObject(typeName);
            var made = holder.AddComponent<T>();
            SceneObject.DontDestroyOnLoad(holder);
            state.SetSingleton(made);
            return made;
        }
    }

    /// <summary>Forgets the instance (a fresh run, or a test).</summary>
    public static void ResetInstance() => _mInstance = null;
}
