using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Makes an object with a collider act as a button; taps that land on the UI are not for it.</summary>
public class ButtonCollider : Behaviour
{
    public UIEvent? onClick = new();

    protected override void OnMouseDown()
    {
        if (Utils.IsPointerOverUIElement()) return;
        onClick?.Invoke();
    }
}
