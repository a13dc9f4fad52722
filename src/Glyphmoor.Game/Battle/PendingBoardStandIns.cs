// Stand-in for the one member of the screens work that the board code calls (the new-ally popup).
// This file goes away as soon as that branch is merged in.

namespace Glyphmoor.Game;

public partial class UIController
{
    public Popup? NewLevelPopup;
}
