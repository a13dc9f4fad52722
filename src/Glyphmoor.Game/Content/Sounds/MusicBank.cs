using System.Collections.Concurrent;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The rendered music, made on worker threads when first asked for and kept for the run. A piece takes a
/// moment to synthesise; the frame thread never waits for one: it asks, and plays the piece once it is
/// there.
/// </summary>
public static class MusicBank
{
    private static readonly ConcurrentDictionary<(MusicTrack, int), Lazy<Task<AudioClip>>> pieces = new();

    /// <summary>The piece for a map, rendering it in the background on the first call.</summary>
    public static Task<AudioClip> Get(MusicTrack track, int map)
    {
        map = MusicRecipes.Wrap(map);
        return pieces.GetOrAdd((track, map), key => new Lazy<Task<AudioClip>>(() =>
            Task.Run(() => new AudioClip(MusicRecipes.NameOf(key.Item1, key.Item2), MusicRecipes.Render(key.Item1, key.Item2), SoundBank.SampleRate)))).Value;
    }

    /// <summary>The piece when it is ready, else null (and its rendering is under way).</summary>
    public static AudioClip? Ready(MusicTrack track, int map)
    {
        var t = Get(track, map);
        return t.IsCompletedSuccessfully ? t.Result : null;
    }

    /// <summary>Starts rendering what the first minutes play: the first map's loops and both stings.</summary>
    public static void Preload()
    {
        foreach (var track in Enum.GetValues<MusicTrack>()) Get(track, 0);
    }

    /// <summary>Every piece of every map, rendered now (for writing them out).</summary>
    public static IEnumerable<AudioClip> All()
    {
        var tasks = new List<Task<AudioClip>>();
        for (int map = 0; map < MusicRecipes.Maps; map++)
            foreach (var track in Enum.GetValues<MusicTrack>()) tasks.Add(Get(track, map));
        return tasks.Select(t => t.GetAwaiter().GetResult());
    }
}
