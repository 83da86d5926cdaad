using System.Collections;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Kickstand.Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Jitter2 grows its contact bookkeeping the first time a ride needs more of it: a pooled record per
    /// touching pair, a small dictionary per lock shard, per-body contact sets, island sets. Each first
    /// grows in the middle of a ride, so a ride keeps allocating long after its start. Jitter2 has no
    /// way to reserve them, so they are reserved here, through its private fields (the package version
    /// is pinned); if a field is not where it was, the storage simply grows as before, and says so once.
    /// </summary>
    static class JitterStorage
    {
        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        // Enough for a ride: two bikes and a ragdoll on the terrain's triangles, an island of a bike and its rider.
        const int Arbiters = 96, ShardEntries = 16, IslandPool = 8, IslandBodies = 32, BodyContacts = 24, BodyConnections = 16;

        static readonly FieldInfo? arbiterPool = typeof(JWorld).GetField("arbiterPool", Private);
        static readonly FieldInfo? islandPool = typeof(JWorld).GetField("islandPool", Private);
        static readonly FieldInfo? arbiters = typeof(JWorld).GetField("arbiters", Private);
        static readonly FieldInfo? contacts = typeof(RigidBody).GetField("InternalContacts", Private);
        static readonly FieldInfo? connections = typeof(RigidBody).GetField("InternalConnections", Private);
        static readonly FieldInfo? islandBodies = typeof(Island).GetField("InternalBodies", Private);
        static bool warned;

        public static void ReserveWorld(JWorld world)
        {
            try
            {
                if (arbiterPool?.GetValue(world) is Stack<Arbiter> pool
                    && Activator.CreateInstance(typeof(Arbiter), nonPublic: true) is Arbiter first)
                {
                    pool.Push(first);
                    while (pool.Count < Arbiters) pool.Push((Arbiter)Activator.CreateInstance(typeof(Arbiter), nonPublic: true)!);
                }
                else Missing("arbiter pool");

                if (islandPool?.GetValue(world) is Stack<Island> islands)
                    while (islands.Count < IslandPool)
                    {
                        var island = new Island();
                        Reserve(island);
                        islands.Push(island);
                    }
                else Missing("island pool");

                var sharded = arbiters?.GetValue(world);
                if (sharded?.GetType().GetField("dictionaries", Private)?.GetValue(sharded) is IDictionary[] shards)
                    foreach (var shard in shards) EnsureCapacity(shard, ShardEntries);
                else Missing("arbiter dictionaries");
                if (contacts == null || connections == null || islandBodies == null) Missing("body and island sets");

                // The step's own lists, sets and bags, its tree's, and the island search's (kept per thread:
                // the world steps on the thread that made it).
                ReserveCollections(world);
                ReserveCollections(world.DynamicTree);
                var helper = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper");
                foreach (var p in helper?.GetProperties(BindingFlags.Static | BindingFlags.NonPublic) ?? [])
                    if (p.GetIndexParameters().Length == 0) EnsureCapacity(p.GetValue(null), Arbiters);
            }
            catch (Exception e) when (e is TargetException or MemberAccessException or InvalidCastException or MissingMethodException)
            {
                Missing(e.Message);
            }
        }

        /// <summary>A moving body's contact and connection sets, and its island's, made big enough for a ride up front.</summary>
        public static void ReserveBody(RigidBody body)
        {
            (contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(BodyContacts);
            (connections?.GetValue(body) as List<RigidBody>)?.EnsureCapacity(BodyConnections);
            Reserve(body.Island);
        }

        /// <summary>Every growing collection the object holds made room for a ride's contacts.</summary>
        static void ReserveCollections(object owner)
        {
            for (var t = owner.GetType(); t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(Private | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsValueType || f.FieldType.IsArray || f.FieldType == typeof(string)) continue;
                    var value = f.GetValue(owner);
                    if (value == null) continue;
                    var type = value.GetType();
                    if (type.IsGenericType && type.GetGenericTypeDefinition().Name == "SlimBag`1")
                    {
                        // A bag keeps its items in one array: an empty one is swapped for a bigger one.
                        var array = type.GetField("array", Private);
                        var count = type.GetProperty("Count")?.GetValue(value);
                        if (array?.GetValue(value) is Array items && items.Length < Arbiters && count is 0)
                            array.SetValue(value, Array.CreateInstance(type.GetGenericArguments()[0], Arbiters));
                    }
                    else EnsureCapacity(value, Arbiters);
                }
        }

        static void EnsureCapacity(object? collection, int n) =>
            collection?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [n]);

        /// <summary>A static body's contact set, made when it is added: its first touch (a kicker's first rider) would make it mid-ride.</summary>
        public static void ReserveStatic(RigidBody body, int shapes) =>
            (contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(shapes > 1 ? BodyContacts : 4);

        static void Reserve(Island island) => (islandBodies?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(IslandBodies);

        static void Missing(string what)
        {
            if (warned) return;
            warned = true;
            Log.Warning($"Physics: Jitter2's {what} could not be reserved ahead; rides grow it as they go");
        }
    }
}
