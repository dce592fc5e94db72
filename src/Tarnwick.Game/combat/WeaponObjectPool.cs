using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The object pool of thrown projectiles and shell cases. Entry <c>i</c> holds copies of one template,
/// created up front; <see cref="SpawnPooledObj"/> hands out an inactive copy (or the oldest active one when
/// all are out), so firing creates no objects. Entry 0 is unused: 0 means "hitscan" to a weapon.
/// </summary>
public sealed class WeaponObjectPool : Behaviour
{
    public static WeaponObjectPool? instance { get => GameState.Current.WeaponObjectPool; set => GameState.Current.WeaponObjectPool = value; }

    public sealed class Entry
    {
        public Template? template;
        public int count = 16;
        internal SceneObject[] objects = [];
        internal int next;
    }

    public Entry[] entries = [];

    protected override void Awake()
    {
        instance = this;
        for (int e = 0; e < entries.Length; e++)
        {
            var entry = entries[e];
            if (entry?.template is null) continue;
            entry.objects = new SceneObject[Math.Max(1, entry.count)];
            for (int i = 0; i < entry.objects.Length; i++)
            {
                var o = Scene.Instantiate(entry.template, Transform.Position, Quaternion.Identity, Transform);
                o.SetActive(false);
                entry.objects[i] = o;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>An active object of entry <paramref name="index"/> at the pose, or null for an unconfigured entry.</summary>
    public SceneObject? SpawnPooledObj(int index, Vector3 position, Quaternion rotation)
    {
        if (index <= 0 || index >= entries.Length || entries[index] is not { objects.Length: > 0 } entry) return null;
        SceneObject? pick = null;
        for (int k = 0; k < entry.objects.Length; k++)
        {
            var o = entry.objects[(entry.next + k) % entry.objects.Length];
            if (o.IsAlive && !o.ActiveSelf) { pick = o; break; }
        }
        if (pick is null)
        {
            pick = entry.objects[entry.next];
            if (!pick.IsAlive) return null;
            pick.SetActive(false); // recycled while still flying: reset it
        }
        entry.next = (Array.IndexOf(entry.objects, pick) + 1) % entry.objects.Length;
        if (pick.Transform.Parent != Transform) pick.Transform.SetParent(Transform, true);
        pick.Transform.SetPositionAndRotation(position, rotation);
        pick.SetActive(true);
        return pick;
    }

    /// <summary>Returns an object to the pool.</summary>
    public void Return(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        obj.SetActive(false);
        if (obj.Transform.Parent != Transform) obj.Transform.SetParent(Transform, true);
    }

    /// <summary>Objects of entry <paramref name="index"/> that are out now.</summary>
    public int ActiveCount(int index)
    {
        if (index <= 0 || index >= entries.Length || entries[index] is not { } entry) return 0;
        int n = 0;
        foreach (var o in entry.objects) if (o.IsAlive && o.ActiveSelf) n++;
        return n;
    }
}
