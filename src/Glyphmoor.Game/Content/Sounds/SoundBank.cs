using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Every sound of the game, synthesised in code: the 21 single clips, the 30 tier voices and the death
/// cries. The bank is deterministic (same samples on every run and machine) and built once per run;
/// <see cref="Apply"/> hands it to a sound player the way the scene editor would.
/// </summary>
public sealed partial class SoundBank
{
    public const int SampleRate = SoundSynth.Rate;
    public const int Tiers = 15;
    public const int Kinds = 2;

    /// <summary>The single clips' names, in the declaration order of the sound player's fields.</summary>
    public static IReadOnlyList<string> ClipNames { get; } = SoundRecipes.Effects.Select(r => r.Name).ToArray();

    private readonly Dictionary<string, AudioClip> clips;

    public IReadOnlyList<AudioClip> alphabets { get; }
    public IReadOnlyList<AudioClip> animal_dies { get; }
    public IReadOnlyList<AudioClip> human_dies { get; }

    private SoundBank(Dictionary<string, AudioClip> clips, AudioClip[] alphabets, AudioClip[] animalDies, AudioClip[] humanDies)
    {
        this.clips = clips;
        this.alphabets = alphabets;
        animal_dies = animalDies;
        human_dies = humanDies;
    }

    /// <summary>A single clip by its field name.</summary>
    public AudioClip this[string name] => clips[name];

    /// <summary>Every clip of the bank: the singles, then the voices, then the cries.</summary>
    public IEnumerable<AudioClip> All => ClipNames.Select(n => clips[n]).Concat(alphabets).Concat(animal_dies).Concat(human_dies);

    private static readonly Lazy<SoundBank> shared = new(Build);

    /// <summary>The run's bank, built on first use and shared by every scene load.</summary>
    public static SoundBank Shared => shared.Value;

    /// <summary>
    /// Starts building the run's bank on a worker thread (the splash screen's wait hides it);
    /// a later <see cref="Shared"/> waits for that build instead of starting another.
    /// </summary>
    public static Task Preload() => shared.IsValueCreated ? Task.CompletedTask : Task.Run(() => shared.Value);

    /// <summary>Synthesises the whole bank. Clips are independent (each has its own seed), so they are made side by side.</summary>
    public static SoundBank Build()
    {
        var recipes = new List<SoundRecipe>(SoundRecipes.Effects);
        for (int kind = 0; kind < Kinds; kind++)
            for (int tier = 0; tier < Tiers; tier++)
                recipes.Add(SoundRecipes.TierVoice(kind, tier));
        for (int variant = 0; variant < 2; variant++) recipes.Add(SoundRecipes.DeathCry(0, variant));
        for (int variant = 0; variant < 2; variant++) recipes.Add(SoundRecipes.DeathCry(1, variant));

        var made = new AudioClip[recipes.Count];
        Parallel.For(0, made.Length, i => made[i] = new AudioClip(recipes[i].Name, recipes[i].Render(), SampleRate));

        int singles = SoundRecipes.Effects.Length, voices = Kinds * Tiers;
        var clips = made.Take(singles).ToDictionary(c => c.name);
        return new SoundBank(clips, made[singles..(singles + voices)], made[(singles + voices)..(singles + voices + 2)], made[(singles + voices + 2)..]);
    }

    /// <summary>Puts every clip into the sound player's fields.</summary>
    // Compiled once, quickly: runs when objects are made, on scene loads rather than in frames (see SceneManager.LoadScene).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    public void Apply(SoundControl c)
    {
        c.click = clips["click"];
        c.spawn = clips["spawn"];
        c.fireball = clips["fireball"];
        c.takedamage = clips["takedamage"];
        c.takedamage_bowing = clips["takedamage_bowing"];
        c.bowing = clips["bowing"];
        c.merge = clips["merge"];
        c.drop = clips["drop"];
        c.collect_coin = clips["collect_coin"];
        c.lose = clips["lose"];
        c.win = clips["win"];
        c.coin = clips["coin"];
        c.newlevel = clips["newlevel"];
        c.reward_click = clips["reward_click"];
        c.enemy_spawn = clips["enemy_spawn"];
        c.machine_destroy = clips["machine_destroy"];
        c.grab_back = clips["grab_back"];
        c.warning_lose = clips["warning_lose"];
        c.ally_move = clips["ally_move"];
        c.woohoo = clips["woohoo"];
        c.wheel = clips["wheel"];
        c.alphabets = new List<AudioClip>(alphabets);
        c.animal_dies = animal_dies.ToArray();
        c.human_dies = human_dies.ToArray();
    }
}
