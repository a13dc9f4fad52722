using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Plays one animator state whenever its object becomes active (the editor's default state).</summary>
public sealed class PlayOnEnable : Behaviour
{
    public string state = "";

    protected override void OnEnable() => GetComponent<Animator>()?.Play(state);
}
