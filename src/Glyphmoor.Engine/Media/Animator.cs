namespace Glyphmoor.Engine;

/// <summary>
/// A procedural clip: given the time in the state (seconds, already scaled by speed) and a weight,
/// it poses the model's transforms. Clips know their own bones; the animator only drives time.
/// </summary>
public interface IAnimationClip
{
    /// <summary>Length of one cycle in seconds.</summary>
    float length { get; }
    bool loop { get; }
    void Apply(float time, float weight);
    /// <summary>Puts the bones back to their rest pose.</summary>
    void ResetPose();
    /// <summary>True when what the clip moves is read by nothing but the renderer: unseen runs skip its poses.</summary>
    bool onlyLooks => false;
}

/// <summary>
/// Plays named states ("idle", "attack", "die", "move", "win", "land") on layers with weights and a speed.
/// A non-looping state holds its last pose. Disabled, it freezes the pose where it is.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, IAnimationClip> states = new();
    private readonly List<LayerState> layers = new() { new LayerState { weight = 1f } };

    // The clip is kept beside its name so a frame needs no lookup by name.
    private sealed class LayerState { public string? state; public IAnimationClip? clip; public float time; public float weight; }

    public float speed { get; set; } = 1f;

    public void AddState(string stateName, IAnimationClip clip)
    {
        states[stateName] = clip;
        foreach (var l in layers) if (l.state == stateName) l.clip = clip;
    }
    public bool HasState(string stateName) => states.ContainsKey(stateName);

    public int layerCount => layers.Count;

    public void SetLayerWeight(int layer, float weight)
    {
        while (layers.Count <= layer) layers.Add(new LayerState());
        layers[layer].weight = weight;
    }

    public float GetLayerWeight(int layer) => layer < layers.Count ? layers[layer].weight : 0f;

    /// <summary>Plays a state from its start on a layer (0 by default). Unknown names log and do nothing.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!states.TryGetValue(stateName, out var clip)) { Log.Debug($"animator on '{name}': no state '{stateName}'"); return; }
        while (layers.Count <= layer) layers.Add(new LayerState());
        var l = layers[layer];
        l.state = stateName;
        l.clip = clip;
        l.time = normalizedTime * clip.length;
        if (!(EngineRun.Unseen && clip.onlyLooks)) clip.Apply(l.time, l.weight);
    }

    public string? CurrentState(int layer = 0) => layer < layers.Count ? layers[layer].state : null;
    public float CurrentTime(int layer = 0) => layer < layers.Count ? layers[layer].time : 0f;

    protected override void Update()
    {
        float dt = GameTime.deltaTime * speed;
        bool unseen = EngineRun.Unseen;
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            var clip = l.clip;
            if (clip == null) continue;
            l.time += dt;
            if (l.weight <= 0f || (unseen && clip.onlyLooks)) continue;
            float t = clip.loop && clip.length > 0 ? l.time % clip.length : MathF.Min(l.time, clip.length);
            clip.Apply(t, l.weight);
        }
    }
}
