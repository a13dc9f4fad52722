using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The game's push button: an ordinary button (its click and tints work as usual) that also raises
/// enter, down, exit and up, and shrinks a little while pressed.
/// </summary>
public class ButtonEffectLogic : Button, IPointerHandler
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public ButtonEffectLogic() { }

    public bool hasEffect = true;
    public UIEvent onEnter = new();
    public UIEvent onDown = new();
    public UIEvent onExit = new();
    public UIEvent onUp = new();
    public Vector3 initScale;

    public const float PressedScale = 0.9f;
    public const float ScaleSeconds = 0.1f;

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Awake() => initScale = transform.localScale;

    // The engine's UI step has already done the base button's own handling of each pointer event
    // (tint, press state, click) by the time these run.
    void IPointerHandler.OnPointerDown() { onDown.Invoke(); EffectDown(); }
    void IPointerHandler.OnPointerEnter() { onEnter.Invoke(); EffectDown(); }
    void IPointerHandler.OnPointerUp() { onUp.Invoke(); EffectUp(); }
    void IPointerHandler.OnPointerExit() { onExit.Invoke(); EffectUp(); }

    public void ScaleUp()
    {
        if (!hasEffect) return;
        transform.localScale = initScale;
        transform.ScaleTo(initScale * PressedScale, ScaleSeconds).SetEase(Ease.InBounce);
    }

    public void ScaleDown()
    {
        if (!hasEffect) return;
        transform.localScale = initScale;
        transform.ScaleTo(initScale, ScaleSeconds).SetEase(Ease.OutBounce);
    }

    private void EffectDown() => ScaleUp();
    private void EffectUp() => ScaleDown();
}
