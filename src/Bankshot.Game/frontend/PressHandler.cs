using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Parameterless listeners called, in the order they were attached, when a pointer goes down.</summary>
public class ButtonPressEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }
    public int Count => _listeners.Count;
}

/// <summary>Relays a press on its node to the listeners of <see cref="OnPress"/>.</summary>
public class PressHandler : Behaviour, IPointerDown
{
    public ButtonPressEvent OnPress = new();
    public void OnPointerDown(PointerEvent e) => OnPress.Invoke();
}

/// <summary>Swaps the background panel for the touch panel when the scene starts.</summary>
public class visible_mobile : Behaviour
{
    public Node? bg_panel;
    public Node? mobile_panel;

    protected override void BeforeFirstFrame()
    {
        bg_panel?.SetActive(false);
        mobile_panel?.SetActive(true);
    }
}
