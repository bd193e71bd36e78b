/*
 * Builds a repeatable 3D workload in its constructor and keeps it moving while the caller steps
 * Host.RunFrame. The pits are placed first because they fill Places, which then supplies the
 * walkers' starting points and their later destinations. The nested Walks component reads Agents
 * and Places during each update, so walking needs no calls from outside. Disposing the scene ends
 * the host and removes its temporary data folder.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Bench.Engine3D;

/// <summary>
/// A headless puzzle-sized scene: a floor, twelve pits (obstacles and colliders) in three rows, an orthographic
/// camera looking down, and a number of people walking from place to place with the person animations.
/// </summary>
internal sealed class BenchScene : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("pelorin-bench-3d-").FullName;

    public BenchScene(int walkers)
    {
        Host = new EngineHost(new HeadlessBackend(), new HostOptions { FixedStepSeconds = 1 / 60.0, DataDir = _dir });
        World = World3D.Of(Host);
        // Seeded before any object is created, so draws from RandomSource start from the same
        // state on each run.
        RandomSource.Reseed(7);
        new GameObject(Host, "floor").AddComponent(new NavMeshSurface { Size = new Vector2(16, 30), CellSize = 0.2f, AgentRadius = 0.3f });
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
            {
                var pit = new GameObject(Host, "pit");
                // Columns land at x = -5.7, -1.9, 1.9 and 5.7, rows at z = -9, 0 and 9.
                pit.Transform.LocalPosition = new Vector3(-5.7f + col * 3.8f, 0, -9f + row * 9f);
                pit.AddComponent(new NavMeshObstacle { Size = new Vector3(1.6f, 0.4f, 3.6f) });
                pit.AddComponent(new BoxCollider { Size = new Vector3(1.6f, 0.5f, 3.6f) });
                // Four places per pit, at z offsets -1.2, -0.4, 0.4 and 1.2, make 48 in all; pit n
                // owns indices 4n to 4n + 3.
                for (int p = 0; p < 4; p++)
                    Places.Add(pit.Transform.LocalPosition + new Vector3(0, 0.45f, -1.2f + 0.8f * p));
            }
        var cam = new GameObject(Host, "Main Camera");
        Camera = cam.AddComponent(new Camera { Orthographic = true, OrthographicSize = 16f, IsMain = true });
        cam.Transform.Position = new Vector3(0, 24, -17);
        cam.Transform.LookAt(Vector3.Zero);
        var controller = PersonAnimations.CreateController();
        for (int i = 0; i < walkers; i++)
        {
            var person = new GameObject(Host, "person");
            var body = new GameObject(Host, "body", person);
            // The bones hang directly under body, which already exists and is skipped here to
            // avoid a second one.
            foreach (var bone in PersonAnimations.Bones)
                if (bone != "body") new GameObject(Host, bone, body);
            person.AddComponent(new Animator { Controller = controller });
            person.AddComponent(new CapsuleCollider { Radius = 0.22f, Height = 1f, Layer = 1 });
            // Wraps round past 48 walkers: with 60, the last twelve share places 0 to 11 with the
            // first twelve.
            person.Transform.Position = Places[i % Places.Count];
            Agents.Add(person.AddComponent(new NavMeshAgent { Speed = 3.2f, Acceleration = 12f, Radius = 0.28f }));
        }
        new GameObject(Host, "walks").AddComponent(new Walks(this));
        var fx = new GameObject(Host, "fx");
        var ps = fx.AddComponent(new ParticleSystem { Looping = true, Duration = 1f, MaxParticles = 200, StartLifetime = new MinMax(0.8f, 1.2f) });
        // A burst of 80 each second, living at most 1.2 s, overlaps only the next one: up to 160
        // particles, below the cap of 200.
        ps.Bursts.Add(new ParticleBurst(0, 80));
        ps.Play();
    }

    public EngineHost Host { get; }
    public World3D World { get; }
    public Camera Camera { get; }
    public List<Vector3> Places { get; } = new();
    public List<NavMeshAgent> Agents { get; } = new();

    /// <summary>Sends every arrived person on to another place, as moves between pits would.</summary>
    sealed class Walks(BenchScene scene) : Component
    {
        /// <summary>
        /// One index shared by all agents, so destinations depend on the order in which they
        /// arrive.
        /// </summary>
        int _next = 17;

        protected override void Update()
        {
            var agents = scene.Agents;
            for (int i = 0; i < agents.Count; i++)
            {
                var a = agents[i];
                // An agent without a path counts as arrived, which also sets everyone walking at
                // the start.
                if (a.HasPath && a.RemainingDistance >= 0.01f) continue;
                // From 17 the index runs 6, 1, 38, 33, 22, 17 and then repeats.
                _next = (_next * 31 + 7) % scene.Places.Count;
                a.SetDestination(scene.Places[_next]);
                a.GetComponent<Animator>()!.SetBool("run", true);
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        // The host goes first, as it was given this folder; an IOException merely leaves the
        // folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
