namespace Pelorin.Engine.Physics;

/// <summary>The world's colliders, as a member of the world (ray casts go through them).</summary>
public static class PhysicsWorld
{
    extension(World3D world)
    {
        internal List<Collider> Colliders => world.Part(static _ => new ColliderSet()).Items;
    }

    sealed class ColliderSet
    {
        public readonly List<Collider> Items = new();
    }
}
