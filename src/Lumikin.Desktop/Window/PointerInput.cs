using System.Numerics;
using Lumikin.Platform;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// The mouse (and a touch screen, which raylib reports as the mouse) as the engine's pointer, in
/// engine coordinates (y up), and the keys: the back key of the emulated phone and the full-screen
/// key. Presses and releases come from the window's event stream (<see cref="MouseButtonHook"/>)
/// in the order they happened, so a tap that starts and ends between two frames is still one tap,
/// and two quick taps are two. Where that stream cannot be had, the buttons are read once a frame
/// and a tap shorter than a frame goes unseen.
/// </summary>
public sealed class PointerInput
{
    static readonly KeyboardKey[] BackKeys = { KeyboardKey.Escape, KeyboardKey.Backspace };
    static readonly MouseButton[] BackButtons = { MouseButton.Side, MouseButton.Back };

    readonly Engine engine;
    readonly bool backKeyIsAndroid;
    readonly List<MouseButtonHook.Event> events = new();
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
        int backPresses = MouseButtonHook.Installed ? FromEvents() : FromButtonStates();

        ToggleFullscreen = false;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (Array.IndexOf(BackKeys, key) >= 0) backPresses++;
            else if (key == KeyboardKey.F11) ToggleFullscreen = true;
        }

        if (!backKeyIsAndroid) return;
        for (int i = 0; i < backPresses; i++) engine.Input.BackKey();
    }

    /// <summary>Presses and releases since the last frame, in order; the back presses of the mouse.</summary>
    int FromEvents()
    {
        int backPresses = 0;
        events.Clear();
        MouseButtonHook.Drain(events);
        foreach (var e in events)
        {
            if (e.Button == (int)MouseButton.Left)
            {
                var p = ToEngine(e.Position);
                MoveTo(p);
                if (e.Down && !down) engine.Input.PointerDown(p);
                else if (!e.Down && down) engine.Input.PointerUp(p);
                down = e.Down;
            }
            else if (e.Down && Array.IndexOf(BackButtons, (MouseButton)e.Button) >= 0) backPresses++;
        }
        MoveTo(ToEngine(Raylib.GetMousePosition()));
        return backPresses;
    }

    /// <summary>The buttons as they stand this frame, against how they stood the last.</summary>
    int FromButtonStates()
    {
        var p = ToEngine(Raylib.GetMousePosition());
        MoveTo(p);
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
            // A release whose press was never seen: the button went down before the window had the pointer.
            if (!down) engine.Input.PointerDown(p);
            engine.Input.PointerUp(p);
            down = false;
        }

        int backPresses = 0;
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
        return backPresses;
    }

    Vector2 ToEngine(Vector2 window) => new(window.X, engine.Canvas.ScreenHeight - window.Y);

    void MoveTo(Vector2 p)
    {
        if (p == last) return;
        engine.Input.PointerMove(p);
        last = p;
    }
}
