using Tarnwick.Platform;

namespace Tarnwick.Game.Menus;

/// <summary>
/// A component of which the game keeps exactly one for the whole run: found in the scene on first use,
/// or created (and kept across scene loads) when there is none.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    protected static T? _mInstance;

    private static readonly List<T> Found = new();

    public static T mInstance
    {
        get
        {
            if (_mInstance is { IsAlive: true } current && World.HasCurrent && current.World == World.Current) return current;
            _mInstance = null;
            string typeName = typeof(T).Name;
            Scene.FindObjectsOfType(Found);
            if (Found.Count == 1)
            {
                _mInstance = Found[0];
                _mInstance.Object.Name = typeName;
                Found.Clear();
                return _mInstance;
            }
            if (Found.Count > 1)
            {
                Log.Error("You have more than one " + typeName + " in the scene. You only need 1, it's a singleton!");
                for (int i = 0; i < Found.Count; i++) SceneObject.Destroy(Found[i].Object);
            }
            Found.Clear();
            var holder = new SceneObject(typeName);
            _mInstance = holder.AddComponent<T>();
            SceneObject.DontDestroyOnLoad(holder);
            return _mInstance;
        }
    }

    /// <summary>Forgets the instance (a fresh run, or a test).</summary>
    public static void ResetInstance() => _mInstance = null;
}
