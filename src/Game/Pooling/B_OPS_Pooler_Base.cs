using System.Numerics;
using Junction.Engine;

namespace Base;

/// <summary>Named pools of ready-made copies of templates, handed out in strict rotation.</summary>
/// <remarks>
/// A spawn takes the oldest copy of a pool, places and activates it, tells it through
/// <see cref="B_OPS_IPooledObject.OnObjectSpawn"/> and puts it straight back at the tail: pools never grow
/// and never wait, so the copy after the last is the first again, in use or not. A concrete pooler fills
/// itself once, with one of the two <c>InitiatePooller</c> forms; the copies belong to the scene.
/// Value-keyed forms use the value's text form (an enumeration value's bare name).
/// </remarks>
public abstract class B_OPS_Pooler_Base : Behaviour
{
    /// <summary>One pool as set up with the scene.</summary>
    public class ObjectsToPool
    {
        /// <summary>Name under which the pool is reached.</summary>
        public string PoolName = "";

        /// <summary>The template the pool's objects are copies of.</summary>
        public Template? ObjectPrefab;

        /// <summary>Number of copies made when the pool is filled.</summary>
        public int PrewarmCount;
    }

    /// <summary>The pool entries; <see cref="AddPool"/> appends to it.</summary>
    public List<ObjectsToPool> PoolsList = [];

    /// <summary>Spacing of the copies made by the parentless fill and by <see cref="AddPool"/>.</summary>
    private float distanceFromSpawn = 5f;

    /// <summary>The pools by name; null until a fill has run.</summary>
    public Dictionary<string, Queue<SceneObject>>? PoolsDictionary;

    /// <summary>The parentless fill: copies along the diagonal from (30, 30, 30); pools named after their templates.</summary>
    /// <exception cref="ArgumentException">Two entries end up under the same name (entries after it are not filled).</exception>
    public void InitiatePooller()
    {
        PoolsDictionary = [];
        foreach (var pool in PoolsList)
        {
            var prefab = PrefabOf(pool);
            var queue = new Queue<SceneObject>();
            pool.PoolName = prefab.Name;
            for (var i = 0; i < pool.PrewarmCount; i++)
            {
                queue.Enqueue(MakeDiagonalCopy(prefab, i));
            }
            PoolsDictionary.Add(pool.PoolName, queue);
        }
    }

    /// <summary>The fill under a parent: copies are children of <paramref name="parent"/> with identity world rotation; pools keep their configured names.</summary>
    /// <exception cref="ArgumentException">Two entries have the same name (entries after it are not filled).</exception>
    public void InitiatePooller(Transform parent)
    {
        PoolsDictionary = [];
        foreach (var pool in PoolsList)
        {
            var prefab = PrefabOf(pool);
            var queue = new Queue<SceneObject>();
            for (var i = 0; i < pool.PrewarmCount; i++)
            {
                var copy = SceneObject.Instantiate(prefab, parent);
                copy.Transform.Rotation = Quaternion.Identity;
                ObjectSpawnHelper(copy);
                queue.Enqueue(copy);
            }
            PoolsDictionary.Add(pool.PoolName, queue);
        }
    }

    /// <summary>Adds a pool of <paramref name="spawnCount"/> copies of <paramref name="prefab"/>, named after the template; nothing when that name is already a pool.</summary>
    /// <param name="prefab">The template.</param>
    /// <param name="name">Not used: pools added this way are named after their template.</param>
    /// <param name="spawnCount">Number of copies.</param>
    /// <exception cref="InvalidOperationException">No fill has run yet.</exception>
    public void AddPool(Template prefab, string name, int spawnCount)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        var pools = PoolsDictionary ?? throw new InvalidOperationException($"{GetType().Name}: AddPool needs a fill (InitiatePooller) first");
        if (pools.ContainsKey(prefab.Name))
        {
            return;
        }
        PoolsList.Add(new ObjectsToPool { PoolName = prefab.Name, ObjectPrefab = prefab, PrewarmCount = spawnCount });
        var queue = new Queue<SceneObject>();
        for (var i = 0; i < spawnCount; i++)
        {
            queue.Enqueue(MakeDiagonalCopy(prefab, i));
        }
        pools.Add(prefab.Name, queue);
    }

    /// <summary>Spawns the next copy of pool <paramref name="objectPoolName"/> at a world position; null when there is no such pool.</summary>
    public SceneObject? SpawnObjFromPool(string objectPoolName, Vector3 spawnPosition) =>
        Spawn(objectPoolName, spawnPosition, null, null);

    /// <summary>Spawns from the pool named by the text form of <paramref name="obj"/>.</summary>
    public SceneObject? SpawnObjFromPool(object obj, Vector3 spawnPosition) =>
        Spawn(obj?.ToString(), spawnPosition, null, null);

    /// <summary>Spawns at a world position and rotation.</summary>
    public SceneObject? SpawnObjFromPool(string objectPoolName, Vector3 spawnPosition, Quaternion spawnRotation) =>
        Spawn(objectPoolName, spawnPosition, spawnRotation, null);

    /// <summary>Spawns at a world position and rotation from the pool named by the value's text form.</summary>
    public SceneObject? SpawnObjFromPool(object objectPoolName, Vector3 spawnPosition, Quaternion spawnRotation) =>
        Spawn(objectPoolName?.ToString(), spawnPosition, spawnRotation, null);

    /// <summary>Spawns at a world position and Euler rotation (degrees), then re-parents keeping both.</summary>
    public SceneObject? SpawnObjFromPool(string objectPoolName, Vector3 spawnPosition, Vector3 spawnRotation, Transform spawnParent) =>
        Spawn(objectPoolName, spawnPosition, MathUtil.FromEuler(spawnRotation), spawnParent);

    /// <summary>Spawns at a world position and Euler rotation (degrees) from the pool named by the value's text form, then re-parents keeping both.</summary>
    public SceneObject? SpawnObjFromPool(object objectPoolName, Vector3 spawnPosition, Vector3 spawnRotation, Transform spawnParent) =>
        Spawn(objectPoolName?.ToString(), spawnPosition, MathUtil.FromEuler(spawnRotation), spawnParent);

    /// <summary>The first entry of <see cref="PoolsList"/> named <paramref name="poolName"/>, or null.</summary>
    public ObjectsToPool? GetObjectPool(string poolName)
    {
        foreach (var pool in PoolsList)
        {
            if (string.Equals(pool.PoolName, poolName, StringComparison.Ordinal))
            {
                return pool;
            }
        }
        return null;
    }

    /// <summary>The first entry named by the text form of <paramref name="poolName"/>, or null.</summary>
    public ObjectsToPool? GetObjectPool(object poolName) => GetObjectPool(poolName?.ToString() ?? "");

    private SceneObject? Spawn(string? key, Vector3 position, Quaternion? rotation, Transform? parent)
    {
        if (key is null || PoolsDictionary is null || !PoolsDictionary.TryGetValue(key, out var queue) || queue.Count == 0)
        {
            return null;
        }
        var obj = queue.Dequeue();
        obj.Transform.Position = position;
        if (rotation is { } r)
        {
            obj.Transform.Rotation = r;
        }
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: true);
        }
        queue.Enqueue(obj);
        obj.SetActive(true);
        obj.GetComponent<B_OPS_IPooledObject>()?.OnObjectSpawn();
        return obj;
    }

    private SceneObject MakeDiagonalCopy(Template prefab, int i)
    {
        var p = 30f + (distanceFromSpawn * i);
        var copy = SceneObject.Instantiate(prefab, new Vector3(p, p, p), Quaternion.Identity);
        ObjectSpawnHelper(copy);
        return copy;
    }

    private Template PrefabOf(ObjectsToPool pool) =>
        pool.ObjectPrefab ?? throw new InvalidOperationException($"{Name} ({GetType().Name}): pool '{pool.PoolName}' has no ObjectPrefab");

    /// <summary>Prepares a new copy: active while it hears <see cref="B_OPS_IPooledObject.OnFirstSpawn"/>, then inactive.</summary>
    private static void ObjectSpawnHelper(SceneObject obj)
    {
        obj.SetActive(true);
        obj.GetComponent<B_OPS_IPooledObject>()?.OnFirstSpawn();
        obj.SetActive(false);
    }
}
