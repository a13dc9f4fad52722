using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The look of one lucky-wheel slot. The jackpot slot gets a pale gold face, so its purple amount reads
/// (purple on the red or blue faces did not). And the slot's picture and amount never stand upside down:
/// while the slot is in the lower half of the wheel, wherever the wheel has turned, they are turned half a
/// turn so they read from below.
/// </summary>
public class WheelSlotLook : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public WheelSlotLook() { }

    public Image? face;
    public Transform? holder;
    public Color normalFace = Color.white;
    public Color jackpotFace = Color.Hex("#FFF1C4");
    public Color jackpotRim = Color.Hex("#F5A623");
    private Color normalRim;
    private float normalRimWidth;
    public bool flipped;

    protected override void Awake()
    {
        if (face != null) { normalRim = face.outlineColor; normalRimWidth = face.outlineWidth; }
    }

    public void Mark(bool jackpot)
    {
        if (face == null) return;
        face.color = jackpot ? jackpotFace : normalFace;
        face.outlineColor = jackpot ? jackpotRim : normalRim;
        face.outlineWidth = jackpot ? MathF.Max(normalRimWidth, 8) : normalRimWidth;
    }

    protected override void LateUpdate() => Settle();

    /// <summary>Turns the holder half a turn when the slot's own "up" points down the screen (a little either way keeps it as it is).</summary>
    public void Settle()
    {
        if (holder == null) return;
        var up = Vector3.Transform(Vector3.UnitY, transform.rotation);
        bool flip = flipped ? up.Y < 0.05f : up.Y < -0.05f;
        if (flip == flipped) return;
        flipped = flip;
        holder.localRotation = flip ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : Quaternion.Identity;
    }
}
