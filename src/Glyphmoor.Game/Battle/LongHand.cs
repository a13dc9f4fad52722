using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The stretching arms of a long-hand unit. (Placeholder until the battle work lands: fields only.)</summary>
public partial class LongHand : Behaviour
{
    public Transform left_hand = null!, right_hand = null!;
    public Transform left_long = null!, right_long = null!;
    public float left_duration = 0.2f, right_duration = 0.2f;
    public Vector3 left_hand_pos, right_hand_pos, left_long_pos, right_long_pos;
}
