using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Plays one animator state whenever its object becomes active (the editor's default state).</summary>
public sealed class PlayOnEnable : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public PlayOnEnable() { }

    public string state = "";

    protected override void OnEnable() => GetComponent<Animator>()?.Play(state);
}
