using System.Numerics;
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Model;
using RZCommon;

namespace Pelorin.Tests.Scene;

/// <summary>
/// The puzzle scene on the headless host (540x960, 60 Hz) with the real pools, models, tables, navigation and
/// preference store, but without the game's controllers: a recorder stands at the other end of the bus. Build a
/// level with <see cref="Build"/>; <see cref="Frame"/> runs one frame and the scene's update as the game window does.
/// </summary>
sealed class SceneFixture : IDisposable
{
    public const int TickMs = 17;

    public SceneFixture(int width = 540, int height = 960, Action? beforeStart = null)
    {
        Harness = new GameHarness(width, height, boot: false);
        _ = new MessageQueue();
        Heard = new SceneRecorder();
        PreferenceStore.Attach(Harness.Host.Preferences);
        beforeStart?.Invoke();
        SceneSetup.Install(Harness.Host);
        FasionConfig.Init();
        Harness.Host.Scenes.LoadScene(PuzzleScene.BuildIndex);
        Harness.Step();
    }

    public GameHarness Harness { get; }
    public EngineHost Host => Harness.Host;
    public Man3DCtrl Scene { get; } = new();
    public SceneRecorder Heard { get; }

    public Camera MainCamera => Camera.main ?? throw new InvalidOperationException("no main camera");

    /// <summary>Clears the scene and builds pits (slot arrays, bottom first) laid out in <paramref name="columns"/> per row.</summary>
    public BottleGroup Build(int columns, params int[][] pits)
    {
        var group = Make.Group(columns, pits.Length, pits);
        Scene.ClearCylinder();
        Scene.Sync2UI(group);
        return group;
    }

    /// <summary>Builds <paramref name="count"/> pits in <paramref name="columns"/> per row, each full of one colour.</summary>
    public BottleGroup BuildFull(int columns, int count)
    {
        var pits = new int[count][];
        for (int i = 0; i < count; i++)
        {
            int c = i % Bottle.ColorCount + 1;
            pits[i] = [c, c, c, c];
        }
        return Build(columns, pits);
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Host.RunFrame();
            Scene.OnUpdate(TickMs);
        }
    }

    /// <summary>Runs frames until nobody walks; false if people still walk after the limit.</summary>
    public bool UntilStill(int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (!Scene._MoveAction) return true;
            Frame();
        }
        return !Scene._MoveAction;
    }

    /// <summary>Where a world point shows on the screen, in pixels from the top-left.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = MainCamera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A tap as the game window makes it: a ray from the main camera into the colliders, then the nearest pit.</summary>
    public PitUI? Tap(Vector2 screen)
    {
        if (!Physics.Raycast(MainCamera.ScreenPointToRay(screen), out var hit)) return null;
        return Scene.MinPosCylinder(hit.Point);
    }

    public void Dispose()
    {
        Scene.ClearCylinder();
        Harness.Dispose();
    }
}

/// <summary>Records the scene's messages as "Id" or "Id:payload", in order.</summary>
sealed class SceneRecorder : HandlerRegistry
{
    public List<string> Lines { get; } = new();

    public SceneRecorder()
    {
        Bind(MessageId.PlayLoopSound, m => Add(m, ((MsgString)m)._Str));
        Bind(MessageId.StopLoopSound, m => Add(m, ((MsgString)m)._Str));
        Bind(MessageId.PlayClipSound, m => Add(m, ((MsgString)m)._Str));
        Bind(MessageId.SetVibrator, m => Add(m, ((MsgInt2)m)._Int + "," + ((MsgInt2)m)._Int2));
        Bind(MessageId.CheckMainGameOver, m => Add(m, null));
    }

    IMessageResult? Add(IMessage m, string? payload)
    {
        Lines.Add(payload == null ? m.GetId().ToString() : m.GetId() + ":" + payload);
        return null;
    }

    public int Count(string line) => Lines.Count(l => l == line);
}
