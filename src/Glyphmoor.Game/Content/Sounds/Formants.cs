/*
 * Holds the vowel shapes that the voice recipes share, with Hz[i] and Gain[i] describing one
 * resonance. Copies of the struct share their arrays, so writing to an element alters that vowel
 * for later renders.
 */
namespace Glyphmoor.Game;

/// <summary>The three resonances that make a vowel, with their loudness.</summary>
internal readonly record struct Formants(float[] Hz, float[] Gain)
{
    public static readonly Formants U = new([330f, 750f, 2300f], [1f, 0.35f, 0.08f]);
    public static readonly Formants O = new([480f, 880f, 2450f], [1f, 0.5f, 0.1f]);
    public static readonly Formants Aw = new([600f, 1000f, 2500f], [1f, 0.6f, 0.15f]);
    public static readonly Formants A = new([760f, 1300f, 2600f], [1f, 0.7f, 0.25f]);
    public static readonly Formants E = new([520f, 1850f, 2650f], [1f, 0.55f, 0.3f]);
    public static readonly Formants Ae = new([660f, 1720f, 2410f], [1f, 0.7f, 0.35f]);
}
