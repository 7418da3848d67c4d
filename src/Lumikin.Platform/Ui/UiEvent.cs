namespace Lumikin.Platform;

// The toolkit's events: a button's click, a toggle's change, a pointer event bound in a scene.
// Listeners run in the order they were added; one added or removed while the event runs takes
// effect from the next time.

/// <summary>An event whose listeners receive no argument.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke() { foreach (var l in listeners.ToArray()) l(); }
}

/// <summary>
/// An event whose listeners receive one argument. A controller's field of a class derived from it
/// (say <c>class ColourPicked : UiEvent&lt;Colour&gt;</c>) is an event the scene can bind listeners to,
/// as code can with <see cref="AddListener"/>.
/// </summary>
public class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke(T value) { foreach (var l in listeners.ToArray()) l(value); }
}
