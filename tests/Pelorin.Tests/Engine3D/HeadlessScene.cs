using Pelorin.Engine;

namespace Pelorin.Tests.Engine3D;

/// <summary>A headless host with a fixed 60 Hz step and a throwaway data folder, for 3D scene tests.</summary>
public sealed class HeadlessScene : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("pelorin-3d-").FullName;

    public HeadlessScene(int width = 540, int height = 960)
    {
        Host = new EngineHost(new HeadlessBackend(), new HostOptions { Width = width, Height = height, FixedStepSeconds = 1 / 60.0, DataDir = _dir });
        World = World3D.Of(Host);
    }

    public EngineHost Host { get; }
    public World3D World { get; }

    public GameObject Object(string name, System.Numerics.Vector3 position = default)
    {
        var go = new GameObject(Host, name);
        go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Host.RunFrame();
        }
        return done();
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
