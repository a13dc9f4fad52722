using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The HUD's buttons by role, so hosts, tests and the autoplay bot can press them without searching the tree.</summary>
public sealed class Hud : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public Hud() { }

    public ButtonEffectLogic btn_setting = null!;
    public ButtonEffectLogic btn_dictionary = null!;
    public ButtonEffectLogic btn_shop = null!;
    public ButtonEffectLogic btn_delete = null!;
    public ButtonEffectLogic btn_lucky_wheel = null!;
    public ButtonEffectLogic btn_add_coin = null!;
    /// <summary>Where the data work's level labels and map progress sit (top centre).</summary>
    public RectTransform levelArea = null!;
}
