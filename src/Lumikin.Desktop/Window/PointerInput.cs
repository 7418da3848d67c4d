using System.Numerics;
using Lumikin.Platform;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// The mouse (and a touch screen, which raylib reports as the mouse) as the engine's pointer, in
/// engine coordinates (y up), and the keys: the back key of the emulated phone and the full-screen
/// key. A press and release that both fall between two frames still make one tap.
/// </summary>
public sealed class PointerInput
{
    static readonly KeyboardKey[] BackKeys = { KeyboardKey.Escape, KeyboardKey.Backspace };
    static readonly MouseButton[] BackButtons = { MouseButton.Side, MouseButton.Back };

    readonly Engine engine;
    readonly bool backKeyIsAndroid;
    Vector2 last = new(float.NaN);
    bool down;
    readonly bool[] backHeld = new bool[BackButtons.Length];

    public PointerInput(Engine engine, bool emulateAndroid)
    {
        this.engine = engine;
        backKeyIsAndroid = emulateAndroid;
    }

    /// <summary>The full-screen key went down this frame.</summary>
    public bool ToggleFullscreen { get; private set; }

    /// <summary>Feeds one frame of input to the engine; call before the engine's frame.</summary>
    public void Poll()
    {
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, engine.Canvas.ScreenHeight - m.Y);
        if (p != last)
        {
            engine.Input.PointerMove(p);
            last = p;
        }

        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (pressed && !down)
        {
            engine.Input.PointerDown(p);
            down = true;
        }
        if (released || (down && !held && !pressed))
        {
            // A release with no press seen: the whole tap happened between two frames.
            if (!down) engine.Input.PointerDown(p);
            engine.Input.PointerUp(p);
            down = false;
        }

        ToggleFullscreen = false;
        int backPresses = 0;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (Array.IndexOf(BackKeys, key) >= 0) backPresses++;
            else if (key == KeyboardKey.F11) ToggleFullscreen = true;
        }
        for (int i = 0; i < BackButtons.Length; i++)
        {
            var b = BackButtons[i];
            if (Raylib.IsMouseButtonPressed(b) && !backHeld[i]) { backHeld[i] = true; backPresses++; }
            if (Raylib.IsMouseButtonReleased(b) || (backHeld[i] && !Raylib.IsMouseButtonDown(b)))
            {
                if (!backHeld[i]) backPresses++;
                backHeld[i] = false;
            }
        }

        if (!backKeyIsAndroid) return;
        for (int i = 0; i < backPresses; i++) engine.Input.BackKey();
    }
}
