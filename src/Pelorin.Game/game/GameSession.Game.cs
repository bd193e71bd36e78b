using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;
using RZCommon;

namespace Pelorin;

/// <summary>
/// The puzzle part of the session: the level flow, its level-end windows, the puzzle's parameters and skin
/// choice, the prefabs, the scene's camera aim and the effect stage.
/// </summary>
public sealed partial class GameSession
{
    /// <summary>The level flow controller, once the game modules exist.</summary>
    public ManEventListen? Flow { get; internal set; }

    /// <summary>
    /// Opens the level-complete window with the close callback that starts the next level, and answers true; none
    /// set means the level loop goes on without one. The level-end windows fill it at boot; a test may put its own.
    /// </summary>
    public Func<Action, bool>? OpenGameOverWindow { get; set; }

    /// <summary>Opens the chest reward window; filled like <see cref="OpenGameOverWindow"/>.</summary>
    public Action? OpenChestWindow { get; set; }

    internal GameOverWindow? GameOverWindow;
    internal Reward3x3Window? ChestWindow;

    internal readonly PuzzleParams Params = new();
    internal readonly SkinChoice Skins = new();

    /// <summary>The game window's add button and its point in UI root units, where other windows fly rewards.</summary>
    internal GButton? AddButton;
    internal Vector2 AddButtonAt;

    internal ScenePrefabs? Prefabs;
    internal RunManRenderTexture? RenderTexture;
    internal readonly SceneAim Aim = new();
    internal Scheduler? EffectScheduler;
    internal UIEffectStage? EffectStage;
}
