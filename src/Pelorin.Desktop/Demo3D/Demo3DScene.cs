/*
 * Builds a self-running 3D engine demo as the host's scene 0 and reports how fast it ran. Install
 * registers Build and loads it; Build creates the objects in code and hands the walkers, the pits
 * and the dancer's animator to one director component. From then on the director's updates drive
 * the people: a walker is sent off, arrives, rests and is sent off again, while a separate timer
 * changes the dance. Walkers and pits are tied together by list index and by the pit children
 * named p1 to p4. The close-up camera and the corner inset share one render texture, which the
 * camera fills and the inset draws.
 */
using System.Diagnostics;
using System.Drawing;
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Desktop.Demo3D;

/// <summary>
/// A look at the 3D engine: a floor, four pits as obstacles, three people walking between pit places, one
/// dancing, a firework burst, an orthographic camera looking down at 55° to the screen and a perspective close-up
/// rendered through a texture shown in a corner. Prints the frame rate at exit.
/// </summary>
public static class Demo3DScene
{
    /// <summary>
    /// Puts the people's capsules on a layer other than 0, so that a mask can leave them out.
    /// </summary>
    const int PeopleLayer = 1;

    public static void Install(EngineHost host)
    {
        // The index has to be registered before LoadScene can ask for it.
        host.Scenes.Register(0, Build);
        host.Scenes.LoadScene(0);
    }

    static void Build(EngineHost host)
    {
        var world = World3D.Of(host);
        world.Lighting.Direction = new Vector3(-0.45f, -1f, 0.35f);

        DemoModels.Floor(host, 8.6f, 17.5f);
        var nav = new GameObject(host, "navigation");
        // The size repeats the floor's 8.6 by 17.5, so change both together or the walkable area
        // and the visible floor drift apart.
        nav.AddComponent(new NavMeshSurface { Size = new Vector2(8.6f, 17.5f), CellSize = 0.2f, AgentRadius = 0.3f });

        Color4[] plates = [new(255, 150, 150), new(130, 200, 255), new(150, 225, 150), new(255, 210, 120)];
        // Order matters: walkers start at and travel between the first three spots, while the
        // fourth, nearer the camera, is the dancer's.
        Vector3[] spots = [new(-2.7f, 0, 4.5f), new(0, 0, 4.5f), new(2.7f, 0, 4.5f), new(-1.4f, 0, -3.2f)];
        var pits = new List<GameObject>();
        for (int i = 0; i < spots.Length; i++)
        {
            var pit = DemoModels.Pit(host, "pit" + i, spots[i], plates[i]);
            pit.GetComponent<BlobShadow>()!.Stretch = new Vector2(0.5f, 1.05f);
            pits.Add(pit);
        }

        Color4[] clothes = [new(255, 110, 120), new(90, 160, 255), new(255, 190, 60)];
        var walkers = new List<NavMeshAgent>();
        for (int i = 0; i < 3; i++)
        {
            var person = DemoModels.Person(host, "person" + i, clothes[i]);
            // Each walker starts on a different place number: person 0 on p1 of pit 0, person 1 on
            // p2 of pit 1, person 2 on p3 of pit 2.
            person.Transform.Position = pits[i].Find("p" + (i + 1))!.Transform.Position;
            person.GetComponent<CapsuleCollider>()!.Layer = PeopleLayer;
            // Mask 1 is the bit of layer 0 alone, so the shadow looks for ground there and skips
            // the people's own capsules.
            person.GetComponent<BlobShadow>()!.GroundMask = 1;
            walkers.Add(person.GetComponent<NavMeshAgent>()!);
        }
        var dancer = DemoModels.Person(host, "dancer", new Color4(190, 120, 255));
        dancer.Transform.Position = pits[3].Find("p2")!.Transform.Position;
        dancer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        dancer.GetComponent<CapsuleCollider>()!.Layer = PeopleLayer;
        dancer.GetComponent<BlobShadow>()!.GroundMask = 1;
        // The dancer stays where it is put: its agent is off and it is not in the walkers list.
        dancer.GetComponent<NavMeshAgent>()!.Enabled = false;

        var firework = new GameObject(host, "firework");
        firework.Transform.Position = spots[1] + new Vector3(0, 2.2f, 0);
        var burst = firework.AddComponent(new ParticleSystem
        {
            Duration = 1.6f, Looping = true, MaxParticles = 160, Shape = ParticleShape.Sphere, ShapeRadius = 0.2f,
            StartLifetime = new MinMax(0.8f, 1.4f), StartSpeed = new MinMax(2.5f, 5f), StartSize = new MinMax(0.18f, 0.32f),
            StartRotation = new MinMax(0, 360), AngularVelocity = new MinMax(-360, 360), GravityModifier = 0.35f, Drag = 1.2f,
            StartColors = [new(255, 90, 120), new(255, 200, 60), new(90, 200, 255), new(140, 230, 120), new(255, 255, 255)],
            ColorOverLifetime = [Color4.White, Color4.White, new Color4(255, 255, 255, 0)], SizeOverLifetime = [0.4f, 1f, 0.6f],
            Look = ParticleLook.Star,
        });
        // Added before Play so that the burst at time 0 belongs to the first loop too. Its stars
        // live 1.4 s at most, so they are gone when the 1.6 s loop starts again.
        burst.Bursts.Add(new ParticleBurst(0f, 70));
        burst.Play();
        var confetti = new GameObject(host, "confetti");
        confetti.Transform.Position = spots[3] + new Vector3(0, 0.6f, 0);
        // At 45 pieces a second living up to 1.8 s, about 81 are in the air at once, which stays
        // under the limit of 120.
        var paper = confetti.AddComponent(new ParticleSystem
        {
            Duration = 1f, Looping = true, MaxParticles = 120, Shape = ParticleShape.Cone, ConeAngle = 30, ShapeRadius = 0.5f,
            StartLifetime = new MinMax(1.2f, 1.8f), StartSpeed = new MinMax(5f, 7f), StartSize = new MinMax(0.16f, 0.24f),
            StartRotation = new MinMax(0, 360), AngularVelocity = new MinMax(-240, 240), GravityModifier = 0.6f, Drag = 1.5f,
            EmissionRate = 45, StartColors = [new(255, 110, 140), new(255, 220, 80), new(110, 210, 255), new(170, 120, 255)],
            ColorOverLifetime = [Color4.White, Color4.White, new Color4(255, 255, 255, 0)], Look = ParticleLook.Confetti,
        });
        paper.Play();

        var camGo = new GameObject(host, "Main Camera");
        var cam = camGo.AddComponent(new Camera { Orthographic = true, OrthographicSize = 8f, IsMain = true, BackgroundColor = new Color4(178, 222, 236) });
        var focus = new Vector3(0, 0, 0.2f);
        float pitch = 55f * MathF.PI / 180f;
        // Backs off 30 units along the view line: sin 55° is 0.82 and cos 55° is 0.57, giving
        // about 24.6 up and 17.2 towards negative Z. With an orthographic camera the distance does
        // not change the size of things.
        camGo.Transform.Position = focus + new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch)) * 30f;
        camGo.Transform.LookAt(focus);

        var rtGo = new GameObject(host, "closeup camera");
        var target = new RenderTexture(host, 216, 288);
        rtGo.AddComponent(new Camera { FieldOfView = 35f, TargetTexture = target, BackgroundColor = new Color4(255, 244, 226, 255), Depth = -1 });
        rtGo.Transform.Position = dancer.Transform.Position + new Vector3(0.8f, 2.3f, -5.2f);
        rtGo.Transform.LookAt(dancer.Transform.Position + new Vector3(0, 0.7f, 0));

        var director = new GameObject(host, "director");
        director.AddComponent(new DemoDirector(walkers, pits, dancer.GetComponent<Animator>()!));
        host.AddRenderLayer(new TextureInset(target));
    }

    /// <summary>Sends the walkers from place to place, changes the dance, and times the run.</summary>
    sealed class DemoDirector(List<NavMeshAgent> walkers, List<GameObject> pits, Animator dancer) : Component
    {
        readonly float[] _wait = new float[walkers.Count];
        readonly int[] _leg = new int[walkers.Count];
        /// <summary>
        /// Measures real time, so the printed rate stays true when the host's clock advances by a
        /// fixed step.
        /// </summary>
        readonly Stopwatch _watch = new();
        long _firstFrame;
        float _danceTime;

        protected override void Start()
        {
            _watch.Start();
            _firstFrame = Host.Clock.FrameCount;
            dancer.SetInteger("victory", 1);
            for (int i = 0; i < walkers.Count; i++) Send(i);
        }

        protected override void Update()
        {
            float dt = Host.Clock.DeltaTime;
            for (int i = 0; i < walkers.Count; i++)
            {
                var agent = walkers[i];
                var anim = agent.GetComponent<Animator>()!;
                // Arrival is handled once, because ResetPath drops the path this test needs. The
                // rests differ, 0.8, 1.1 and 1.4 s, which keeps the walkers out of step.
                if (agent.HasPath && agent.RemainingDistance < 0.01f)
                {
                    agent.ResetPath();
                    agent.Transform.Rotation = Quaternion.Identity;
                    anim.SetBool("run", false);
                    _wait[i] = 0.8f + 0.3f * i;
                }
                // The rest counts down only while there is no path. Send does not refill it, so a
                // walker still without a path at the next update is sent on to its next leg.
                if (!agent.HasPath && (_wait[i] -= dt) <= 0) Send(i);
            }
            _danceTime += dt;
            if (_danceTime > 3.5f)
            {
                _danceTime = 0;
                // Cycles 1, 2, 3 and back to 1: 2 % 3 + 1 is 3, and 3 % 3 + 1 is 1.
                dancer.SetInteger("victory", dancer.GetInteger("victory") % 3 + 1);
            }
        }

        void Send(int i)
        {
            int leg = ++_leg[i];
            // Only pits 0 to 2 are chosen, and never the walker's starting pit, whose turn goes to
            // the one after it. For walker 0, legs 1 to 4 lead to pits 1, 2, 1 and 1.
            var pit = pits[(i + leg) % 3 == i ? (i + leg + 1) % 3 : (i + leg) % 3];
            // The place number moves on with every leg, so two legs in a row to the same pit still
            // end at different places: walker 0 takes p4 on leg 3 and p1 on leg 4.
            var place = pit.Find("p" + (1 + (i + leg) % 4))!.Transform.Position;
            walkers[i].SetDestination(place);
            walkers[i].GetComponent<Animator>()!.SetBool("run", true);
        }

        protected override void OnApplicationQuit()
        {
            long frames = Host.Clock.FrameCount - _firstFrame;
            // Counted from Start, so building the scene is not included; the lower bound below
            // avoids dividing by zero.
            double seconds = _watch.Elapsed.TotalSeconds;
            Console.WriteLine($"demo-3d: {frames} frames in {seconds:F2} s = {frames / Math.Max(1e-6, seconds):F1} fps at {Host.ScreenWidth}x{Host.ScreenHeight}");
        }
    }

    /// <summary>Shows the close-up camera's texture in the bottom-right corner, the way the UI shows a render texture.</summary>
    sealed class TextureInset(RenderTexture target) : IRenderLayer
    {
        public int Order => 100;

        public void Render(IGraphics g)
        {
            float w = target.Width, h = target.Height;
            // Keeps 16 pixels from the right and bottom edges: on a 540x960 surface the 216x288
            // picture starts at 308, 656. The white card reaches 6 pixels further on each side.
            var dest = new RectangleF(g.Width - w - 16, g.Height - h - 16, w, h);
            g.FillRoundedRect(new RectangleF(dest.X - 6, dest.Y - 6, w + 12, h + 12), 14, new Color4(255, 255, 255, 230));
            // Render targets are stored bottom-up: a negative source height shows them upright.
            var source = target.FlipY ? new RectangleF(0, 0, w, -h) : new RectangleF(0, 0, w, h);
            g.DrawTexture(target.Texture, source, dest, Vector2.Zero, 0, Color4.White);
        }
    }
}
