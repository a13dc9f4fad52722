using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>A simple multicast event, in the style of an editor-wired button event.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) l();
    }
}

/// <summary>
/// A clickable element. Pointer events arrive from the UI input step: enter, down, up, exit, and a
/// click when released over the same button it went down on (and it is interactable).
/// </summary>
public class Button : UIBehaviour
{
    public bool interactable { get; set; } = true;
    public UIEvent onClick { get; } = new();

    /// <summary>The graphic that changes tint when the button is disabled or pressed.</summary>
    public Graphic? targetGraphic { get; set; }
    public Color disabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 1f);
    public Color pressedTint { get; set; } = new(0.85f, 0.85f, 0.85f, 1f);

    public bool IsPressed { get; internal set; }
    public bool IsHovered { get; internal set; }
}

/// <summary>Implement on a behaviour of a UI object to hear pointer events over it.</summary>
public interface IPointerHandler
{
    void OnPointerEnter() { }
    void OnPointerExit() { }
    void OnPointerDown() { }
    void OnPointerUp() { }
    void OnPointerClick() { }
}
