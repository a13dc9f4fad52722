/*
 * Checks AudioListener.Recent, the bounded record of played clips: which plays it keeps, in what
 * order, and what empties it. The tests name their clips by play number and compare the names left
 * in the record. RecentLimit is static, so the constructor and Dispose both reset the engine and
 * set the limit back to 256.
 */
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

[Collection("engine")]
public class AudioRecentTests : IDisposable
{
    public AudioRecentTests() { EngineRun.Reset(); AudioListener.RecentLimit = 256; }
    public void Dispose() { EngineRun.Reset(); AudioListener.RecentLimit = 256; }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(5, 5)]
    [InlineData(4, 40)]
    public void The_record_keeps_the_newest_plays_oldest_first(int limit, int plays)
    {
        AudioListener.RecentLimit = limit;
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        for (int i = 0; i < plays; i++) source.PlayOneShot(new AudioClip("c" + i, new float[1]));
        int kept = Math.Min(limit, plays);
        Assert.Equal(kept, AudioListener.Recent.Count);
        // With limit 4 and 40 plays this is c36 to c39; with limit 3 and 2 plays, kept is 2 and it
        // is c0 and c1.
        var expected = Enumerable.Range(plays - kept, kept).Select(i => "c" + i).ToArray();
        Assert.Equal(expected, AudioListener.Recent.Select(r => r.clip.name).ToArray());
        Assert.Equal("c" + (plays - 1), AudioListener.Recent[^1].clip.name);
        // The bound is the number of plays held, not the limit: with limit 3 and 2 plays, index 2
        // already throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioListener.Recent[kept]);
    }

    [Fact]
    public void A_lowered_limit_drops_the_oldest_at_the_next_play_and_clear_empties()
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        for (int i = 0; i < 20; i++) source.PlayOneShot(new AudioClip("c" + i, new float[1]));
        AudioListener.RecentLimit = 3;
        source.PlayOneShot(new AudioClip("last", new float[1]));
        // Twenty-one plays were made, c0 to c19 and then "last", so a limit of 3 leaves these.
        Assert.Equal(new[] { "c18", "c19", "last" }, AudioListener.Recent.Select(r => r.clip.name).ToArray());
        AudioListener.RecentLimit = 0;
        source.PlayOneShot(new AudioClip("unheard", new float[1]));
        Assert.Empty(AudioListener.Recent);
        // Raised above zero first, or the record would be empty without Clear having done
        // anything.
        AudioListener.RecentLimit = 8;
        source.PlayOneShot(new AudioClip("again", new float[1]));
        AudioListener.Recent.Clear();
        Assert.Empty(AudioListener.Recent);
    }
    [Fact]
    public void A_load_forgets_the_plays_of_the_sources_it_destroyed_and_keeps_the_rest_in_order()
    {
        AudioSource? inScene = null;
        SceneManager.Register(0, "a", _ => inScene = new GameObject("speaker").AddComponent<AudioSource>());
        SceneManager.Register(1, "b", _ => { });
        SceneManager.LoadScene(0);
        var kept = new GameObject("music").AddComponent<AudioSource>();
        EngineObject.DontDestroyOnLoad(kept.gameObject);
        // Multiples of 3 from 0 to 39 go to the surviving source, 14 plays in all; "after" makes
        // the 15 counted below.
        for (int i = 0; i < 40; i++) (i % 3 == 0 ? kept : inScene!).PlayOneShot(new AudioClip("c" + i, new float[1]));
        var old = Weakly(inScene!);
        // The registered scene lambda captures this same variable, so clearing it drops the
        // closure's reference too.
        inScene = null;
        SceneManager.LoadScene(1);
        World.Tick(0.016f);
        Assert.Equal(Enumerable.Range(0, 40).Where(i => i % 3 == 0).Select(i => "c" + i), AudioListener.Recent.Select(r => r.clip.name));
        kept.PlayOneShot(new AudioClip("after", new float[1]));
        Assert.Equal("after", AudioListener.Recent[^1].clip.name);
        Assert.Equal(15, AudioListener.Recent.Count);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(old.IsAlive, "the unloaded scene's speaker is still held");
    }

    /// <summary>
    /// Kept out of line so that no temporary strong reference stays in the test's own frame and
    /// keeps the speaker alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Weakly(AudioSource s) => new(s);
}
