using Xunit.Abstractions;

namespace Glyphmoor.Desktop.Tests;

/// <summary>The first minutes played headless: fast, and it fails here first when a screen or a lesson changes.</summary>
public sealed class FirstMinutesRehearsalTests
{
    private readonly ITestOutputHelper output;
    public FirstMinutesRehearsalTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void A_new_player_gets_from_the_consent_question_to_the_daily_reward_through_the_pointer()
    {
        var r = new FirstMinutesRehearsal().Play();
        foreach (var l in r.Log) output.WriteLine(l);
        output.WriteLine(r.Script);
        foreach (var c in r.Checkpoints) output.WriteLine($"{c.Name} {c.Kind} {c.Won}");
        // The lone starting unit loses level 1, which brings the level-1 lesson; its board wins.
        Assert.Equal("level 1: lose", r.Outcomes[0]);
        Assert.Contains(r.Checkpoints, c => c.Name == "04-lesson-ranged");
        Assert.Equal("level 1: win", r.Outcomes[1]);
        Assert.Contains(r.Checkpoints, c => c.Name == "07-lesson-melee");
        // Level 2 is won by its lesson alone: buy the melee unit, merge it, FIGHT.
        Assert.Equal("level 2: win", r.Outcomes[2]);
        Assert.Contains(r.Checkpoints, c => c.Name == "10-daily-reward");
    }
}
