namespace Pelorin.Engine.Navigation;

/// <summary>The world's walkable area and its agents, as members of the world.</summary>
public static class NavigationWorld
{
    extension(World3D world)
    {
        /// <summary>The walkable area and its obstacles.</summary>
        public NavGrid Navigation => world.Part(static _ => new NavigationSet()).Grid;

        internal List<NavMeshAgent> Agents => world.Part(static _ => new NavigationSet()).Agents;
    }

    sealed class NavigationSet
    {
        public readonly NavGrid Grid = new();
        public readonly List<NavMeshAgent> Agents = new();
    }
}
