using Glyphmoor.Engine;

// Stand-ins for the few members of the unit and screen work that the board code calls. This whole file
// goes away as soon as those branches are merged in.

namespace Glyphmoor.Game;

public partial class Ally
{
    /// <summary>The unit was set down on a cell: its landing.</summary>
    public void PlayAnimFlyDown() => anim?.Play("land");

    protected override void OnMouseDown()
    {
        if (Utils.IsPointerOverUIElement() || start_attack) return;
        if (current != null && current.grid != null) current.transform.position = current.grid.position;
        current = this;
    }
}
