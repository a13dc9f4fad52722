using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Host;

/// <summary>What keys and pad buttons do (see <see cref="GameKey"/>).</summary>
public sealed class KeyControls
{
    private readonly InputQueue queue;
    private readonly GameWindow window;

    public KeyControls(InputQueue queue, GameWindow window)
    {
        this.queue = queue;
        this.window = window;
    }

    public void Press(GameKey key)
    {
        switch (key)
        {
            case GameKey.Fullscreen: window.ToggleFullscreen(); break;
            case GameKey.Back: PopupCloser.CloseTopmost(); break;
        }
    }

    public void DrawCursor() { }
}
