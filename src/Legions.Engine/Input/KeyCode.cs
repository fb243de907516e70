/*
 * Gives keys their numeric codes and turns key names from scripts into those codes. The numbers
 * are a contract: the desktop source casts them straight to raylib keys and back, and the name
 * table is built by arithmetic on them. That table is filled once, when the name class is first
 * used, and only read afterwards; the string overloads of Input look names up in it on each call.
 */
namespace Legions.Engine.Input;

/// <summary>Keyboard keys. Values match raylib's key codes so the desktop source can cast them.</summary>
public enum KeyCode
{
    /// <summary>
    /// Doubles as the answer for an unknown name. Raylib's key queue also returns 0 when it is
    /// empty, so no real key may take this value.
    /// </summary>
    None = 0,
    Space = 32, Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    /// <summary>
    /// Members without a number count up from the one before, so Alpha9 is 57. Inserting a member
    /// inside such a run shifts the rest and breaks both the raylib cast and the loops in Build.
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    Escape = 256, Return = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, Numlock = 282, Print = 283, Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 330, KeypadDivide = 331, KeypadMultiply = 332, KeypadMinus = 333, KeypadPlus = 334,
    KeypadEnter = 335, KeypadEquals = 336,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftCommand = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightCommand = 347, Menu = 348,
}

/// <summary>Key names as scripts write them ("a", "space", "left shift", "up", "f1", "[0]").</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> byName = Build();

    /// <summary>
    /// The desktop source polls exactly these keys and drops queued presses of others, so a new
    /// enum member is picked up from here without further registration.
    /// </summary>
    public static IReadOnlyCollection<KeyCode> AllKeys { get; } = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().ToArray();

    /// <summary>The key of a name, or <see cref="KeyCode.None"/> for an unknown name.</summary>
    public static KeyCode Parse(string name) =>
        byName.TryGetValue(name.Trim().ToLowerInvariant(), out var k) ? k : KeyCode.None;

    /// <summary>
    /// Names must be entered in lower case and without outer spaces, because Parse trims and lowers
    /// its input before an exact, ordinal lookup.
    /// </summary>
    private static Dictionary<string, KeyCode> Build()
    {
        var d = new Dictionary<string, KeyCode>(StringComparer.Ordinal);
        // The offset from A picks the letter: C is 67 - 65 = 2, and 'a' + 2 gives "c".
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) d[((char)('a' + (k - KeyCode.A))).ToString()] = k;
        for (int i = 0; i <= 9; i++)
        {
            // "7" becomes 48 + 7 = 55 (Alpha7), while "[7]" becomes 320 + 7 = 327 (Keypad7).
            d[i.ToString()] = KeyCode.Alpha0 + i;
            d[$"[{i}]"] = KeyCode.Keypad0 + i;
        }
        // Names start at 1, hence the minus one: "f12" is 290 + 11 = 301.
        for (int i = 1; i <= 12; i++) d["f" + i] = KeyCode.F1 + (i - 1);
        (string, KeyCode)[] named =
        [
            ("space", KeyCode.Space), ("return", KeyCode.Return), ("enter", KeyCode.KeypadEnter), ("escape", KeyCode.Escape),
            ("tab", KeyCode.Tab), ("backspace", KeyCode.Backspace), ("delete", KeyCode.Delete), ("insert", KeyCode.Insert),
            ("up", KeyCode.UpArrow), ("down", KeyCode.DownArrow), ("left", KeyCode.LeftArrow), ("right", KeyCode.RightArrow),
            ("page up", KeyCode.PageUp), ("page down", KeyCode.PageDown), ("home", KeyCode.Home), ("end", KeyCode.End),
            ("left shift", KeyCode.LeftShift), ("right shift", KeyCode.RightShift),
            ("left ctrl", KeyCode.LeftControl), ("right ctrl", KeyCode.RightControl),
            ("left alt", KeyCode.LeftAlt), ("right alt", KeyCode.RightAlt),
            ("-", KeyCode.Minus), ("=", KeyCode.Equals), ("[", KeyCode.LeftBracket), ("]", KeyCode.RightBracket),
            (",", KeyCode.Comma), (".", KeyCode.Period), ("/", KeyCode.Slash), (";", KeyCode.Semicolon), ("'", KeyCode.Quote),
            ("`", KeyCode.BackQuote), ("\\", KeyCode.Backslash),
            ("[+]", KeyCode.KeypadPlus), ("[-]", KeyCode.KeypadMinus), ("[*]", KeyCode.KeypadMultiply), ("[/]", KeyCode.KeypadDivide),
        ];
        // The indexer overwrites, so a repeated name would silently replace the earlier key
        // instead of throwing.
        foreach (var (n, k) in named) d[n] = k;
        return d;
    }
}
