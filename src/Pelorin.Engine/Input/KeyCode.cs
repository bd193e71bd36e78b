namespace Pelorin.Engine.Input;

/// <summary>Keyboard keys the game reacts to (values match the windowing library's key codes).</summary>
public enum KeyCode
{
    None = 0,
    Space = 32,
    Minus = 45,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256,
    Enter = 257,
    Tab = 258,
    Backspace = 259,
    Delete = 261,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    F11 = 300,
    F12 = 301,
    KeypadSubtract = 333,
    KeypadAdd = 334,
    KeypadEnter = 335,
    LeftShift = 340,
    LeftControl = 341,
    RightShift = 344,
    RightControl = 345,
}
