namespace Pelorin.Engine.Particles;

/// <summary>The world's particle systems, as members of the world.</summary>
public static class ParticleWorld
{
    extension(World3D world)
    {
        internal List<ParticleSystem> ParticleSystems => world.Part(static _ => new SystemSet()).Items;

        /// <summary>Live particles over every system (tests and probes read it).</summary>
        public int ParticleCount
        {
            get
            {
                var systems = world.ParticleSystems;
                int n = 0;
                for (int i = 0; i < systems.Count; i++) n += systems[i].ParticleCount;
                return n;
            }
        }
    }

    sealed class SystemSet
    {
        public readonly List<ParticleSystem> Items = new();
    }
}
