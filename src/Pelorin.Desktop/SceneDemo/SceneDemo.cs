/*
 * Plays one puzzle level without the game window around it. Install prepares scaling and the level
 * number, then loads a small scene whose only object is the Director. The Director loads the
 * puzzle scene, builds the level, asks the solver for a plan and from then on works frame by
 * frame: a pointer press goes to Touch, any other frame to Autoplay, and WatchForShots follows in
 * both cases. Touch and Autoplay share the selected pit and the plan. FullScreenImage draws the
 * scene's render texture over the whole window.
 */
using System.Diagnostics;
using System.Drawing;
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Solver;
using Pelorin.UI;
using RZCommon;

namespace Pelorin.Desktop.SceneDemo;

/// <summary>
/// The puzzle scene on its own, without the game window: one level built from the level table, shown through the
/// render camera's texture over the whole window. Clicks select and move as in the game; left alone, it plays the
/// level through with the solver, then dances and throws confetti. With a screenshot path it also saves the moments
/// worth seeing next to it (-select, -walk, -firework, -win) and prints the frame rate at exit.
/// </summary>
public static class SceneDemo
{
    public static void Install(EngineHost host, int level)
    {
        SceneSetup.Install(host);
        UIConfig.SetContentScaleFactor(720, 1280, ScreenMatchMode.MatchWidthOrHeight);
        UIConfig.ApplyScreenSize(host.ScreenWidth, host.ScreenHeight);
        // Stored before the scene loads because the level is built later from this shared value; 0
        // and negative numbers become 1.
        GameParams._CurLv = Math.Max(1, level);
        host.Scenes.Register(0, static h =>
        {
            var go = new GameObject(h, "scene demo");
            // The Director's Start loads another scene, and without this the object would go away
            // with the one it was created in.
            go.DontDestroyOnLoad();
            go.AddComponent<Director>();
        });
        host.Scenes.LoadScene(0);
    }

    /// <summary>The render texture over the whole window, the way the game window's graph shows it.</summary>
    sealed class FullScreenImage : IRenderImageHolder, IRenderLayer
    {
        readonly EngineHost _host;
        Texture? _texture;
        bool _flip;

        public FullScreenImage(EngineHost host)
        {
            _host = host;
            // Registers itself as a layer, so creating the object is enough to have Render called.
            host.AddRenderLayer(this);
        }

        public float Width => _host.ScreenWidth;
        public float Height => _host.ScreenHeight;
        public int Order => 50;

        public void SetNativeTexture(Texture? texture, bool flipY)
        {
            _texture = texture;
            _flip = flipY;
        }

        public void Render(IGraphics g)
        {
            // The texture is owned elsewhere and may not be set yet or may already be disposed;
            // the layer then draws nothing.
            if (_texture == null || _texture.Disposed) return;
            float w = _texture.Width, h = _texture.Height;
            // A negative source height turns the picture upside down: a flipped 720x1280 texture
            // is read as (0, 0, 720, -1280).
            var source = _flip ? new RectangleF(0, 0, w, -h) : new RectangleF(0, 0, w, h);
            g.DrawTexture(_texture, source, new RectangleF(0, 0, g.Width, g.Height), Vector2.Zero, 0, Color4.White);
        }
    }

    sealed class Director : Component
    {
        readonly Man3DCtrl _scene = new();
        readonly Stopwatch _watch = new();
        BottleGroup? _group;
        PitMove[] _plan = [];
        int _step;
        /// <summary>
        /// The highlighted pit waiting for a destination, or null. Whoever clears it must also call
        /// ResetBottomColor, or the highlight stays.
        /// </summary>
        PitUI? _selected;
        /// <summary>
        /// Earliest clock time, in seconds, at which Autoplay acts again.
        /// </summary>
        double _next;
        /// <summary>
        /// 0 when Autoplay is to highlight the source pit of the current step, 1 when it is to make
        /// the move.
        /// </summary>
        int _phase;
        bool _built, _won, _shotWalk, _shotFire;
        int _filled;
        long _firstFrame;
        /// <summary>
        /// Clock time of the celebration; -1 means none is due. The other "At" fields work the same
        /// way and are reset to -1 when they fire, so each fires once.
        /// </summary>
        double _victoryAt = -1;

        /// <summary>
        /// Puts the suffix before the extension, in the same folder: "out/a.png" with "walk" gives
        /// "out/a-walk.png". The result is a .png whatever the given extension.
        /// </summary>
        string? Shot(string suffix)
        {
            var path = Host.Options.ScreenshotPath;
            if (path == null) return null;
            return Path.Combine(Path.GetDirectoryName(path) ?? ".", Path.GetFileNameWithoutExtension(path) + "-" + suffix + ".png");
        }

        void Capture(string suffix)
        {
            if (Shot(suffix) is { } p) Host.CaptureNextFrame(p);
        }

        protected override void Start()
        {
            var op = Host.Scenes.LoadSceneAsync(PuzzleScene.BuildIndex);
            // Loading spans frames, so Update returns early until Build has set _built.
            op.Completed += _ => Build();
        }

        void Build()
        {
            _group = BottleGroup.Create();
            // The level must be filled in before the scene is synchronised with it and before
            // Solve reads its slots.
            _group.InitLevel();
            _scene.Sync2UI(_group);
            RunManRenderTexture._inst?.SetRenderImage(new FullScreenImage(Host));
            _plan = Solve(_group);
            Log.Info($"scene demo: level {GameParams._CurLv}, {_group.Count} pits in {_group.LayoutColumns()} columns, {_plan.Length} moves planned");
            _next = Host.Clock.Time + 1.0;
            _built = true;
            // Clock and frame count start together here, so loading time does not lower the
            // reported frame rate.
            _watch.Start();
            _firstFrame = Host.Clock.FrameCount;
        }

        static PitMove[] Solve(BottleGroup group)
        {
            var slots = new int[group.Count * Bottle.Capacity];
            // Flattens the pits one after another: with a capacity of 4, slot 1 of pit 2 lands at
            // index 9.
            for (int p = 0; p < group.Count; p++)
                for (int s = 0; s < Bottle.Capacity; s++) slots[p * Bottle.Capacity + s] = group[p][s];
            var result = new PitSolver().Solve(slots, group.Count);
            // An unsolved level gives an empty plan, so Autoplay makes no moves and the scene
            // waits for clicks.
            return result.Status == SolveStatus.Solved ? result.Moves : [];
        }

        protected override void Update()
        {
            if (!_built) return;
            // The scene counts in whole milliseconds: a frame of 1/60 s becomes 17.
            int tick = (int)MathF.Round(Host.Clock.DeltaTime * 1000f);
            _scene.OnUpdate(tick);
            if (Host.Input.PointerPressed) Touch(Host.Input.PointerPosition);
            else Autoplay();
            WatchForShots();
        }

        void Touch(Vector2 screen)
        {
            // Any press, even one that hits nothing, ends the planned moves for good. The win
            // check in Autoplay still runs, so a level finished by hand is celebrated too. If the
            // plan had just highlighted a pit, this press counts as choosing its destination.
            _plan = [];
            var cam = Camera.main;
            if (cam == null || !Physics.Raycast(cam.ScreenPointToRay(screen), out var hit)) return;
            var pit = _scene.MinPosCylinder(hit.Point);
            if (pit == null) return;
            if (_selected == null)
            {
                if (!pit._HavePit) return;
                _selected = pit;
                pit.SetBottomColor();
                return;
            }
            var source = _selected;
            source.ResetBottomColor();
            _selected = null;
            // Clicking the selected pit again only drops the selection.
            if (pit == source) return;
            // When nothing could be moved, the clicked pit becomes the new selection, so the
            // player can change source without deselecting first.
            if (_scene.MoveAll(source, pit) == 0)
            {
                _selected = pit;
                pit.SetBottomColor();
            }
        }

        void Autoplay()
        {
            double now = Host.Clock.Time;
            if (now < _next) return;
            // Each step takes two visits: highlight, then 0.75 s later the move, then 0.45 s of
            // pause, so about 1.2 s per move.
            if (_step < _plan.Length)
            {
                var move = _plan[_step];
                if (_phase == 0)
                {
                    _selected = _scene[move.From];
                    _selected.SetBottomColor();
                    if (_step == 0) Capture("select");
                    _phase = 1;
                    _next = now + 0.75;
                    return;
                }
                _selected!.ResetBottomColor();
                int moved = _scene.MoveAll(_selected, _scene[move.To]);
                _selected = null;
                _phase = 0;
                _step++;
                // The first move of at least two people is photographed 0.3 s later, while they
                // are under way.
                if (moved >= 2 && !_shotWalk) { _shotWalk = true; _shotWalkAt = now + 0.3; }
                _next = now + 0.45;
                return;
            }
            // Reached once the plan is used up or dropped. Waits for running moves to end, and
            // _won keeps the celebration from starting again.
            if (_won || _scene._MoveAction || !Sorted()) return;
            _won = true;
            _next = now + 1.0;
            _victoryAt = now + 1.0;
        }

        double _shotWalkAt = -1;

        /// <summary>
        /// Runs the timed events, including the celebration itself, so it is needed even without a
        /// screenshot path; Capture then does nothing.
        /// </summary>
        void WatchForShots()
        {
            double now = Host.Clock.Time;
            if (_shotWalkAt > 0 && now >= _shotWalkAt) { _shotWalkAt = -1; Capture("walk"); }
            int filled = 0;
            for (int i = 0; i < _scene.Count; i++)
                if (!_scene[i]._NeedCheckFill && _scene[i].CheckFill()) filled++;
            // A rise over the last frame's count means a pit has just been completed; only the
            // first such moment is photographed.
            if (filled > _filled && !_shotFire) { _shotFire = true; _fireAt = now + 0.3; }
            _filled = filled;
            if (_fireAt > 0 && now >= _fireAt) { _fireAt = -1; Capture("firework"); }
            if (_victoryAt > 0 && now >= _victoryAt)
            {
                _victoryAt = -1;
                _scene.SetVictory();
                var size = UIEffectStage.Current?.UiSize ?? Vector2.Zero;
                // Confetti starts at half height from both side edges, with y negative downwards:
                // on a 720x1280 stage at (720, -640) and (0, -640).
                Victory_Right.Play(size.X, -size.Y * 0.5f, 1, 1);
                Victory_Left.Play(0, -size.Y * 0.5f, 1, 1);
                _winShotAt = now + 1.4;
            }
            if (_winShotAt > 0 && now >= _winShotAt) { _winShotAt = -1; Capture("win"); }
        }

        double _fireAt = -1, _winShotAt = -1;

        bool Sorted()
        {
            for (int i = 0; i < _scene.Count; i++)
            {
                var pit = _scene[i];
                // Pits without _HavePit are passed over, so they do not hold back the win.
                if (pit._HavePit && !pit.CheckFill()) return false;
            }
            return true;
        }

        protected override void OnApplicationQuit()
        {
            long frames = Host.Clock.FrameCount - _firstFrame;
            double seconds = _watch.Elapsed.TotalSeconds;
            // The lower bound on the seconds avoids a division by zero when the run quits before
            // Build started the watch.
            Console.WriteLine($"demo-scene: {frames} frames in {seconds:F2} s = {frames / Math.Max(1e-6, seconds):F1} fps at {Host.ScreenWidth}x{Host.ScreenHeight}");
        }
    }
}
