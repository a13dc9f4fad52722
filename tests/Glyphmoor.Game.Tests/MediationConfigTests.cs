/*
 * Checks how the mediation settings are loaded, cached and saved, and how the command line tool
 * edits them. Each test writes its own config file in a temporary project folder, calls the static
 * config class, and compares both the returned values and the exact file text. The class keeps one
 * cached config: setters change it and write it out, while ValidateConfig reloads it from disk.
 * Because the folder and cache are static, AppRun is reset around each test and projectFolder is
 * set afterwards.
 */
using System.Text.Json;
using Glyphmoor.Game;
using TolvaMediation;

namespace Glyphmoor.Game.Tests;

public class MediationConfigTests : IDisposable
{
    /// <summary>
    /// The comparison is on the whole text, so key order, the compact layout and the final newline
    /// all matter.
    /// </summary>
    private const string Defaults = "{\"fmediationVersion\":\"v2.6\",\"enableLogData4Game\":false,\"ironsource\":{\"ironsource_key_android\":\"\",\"ironsource_key_ios\":\"\"},\"max\":{\"MaxSdkKey\":\"\",\"InterstitialAdUnitId\":\"\",\"RewardedAdUnitId\":\"\",\"RewardedInterstitialAdUnitId\":\"\",\"BannerAdUnitId\":\"\",\"MRecAdUnitId\":\"\"}}\n";

    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphmoor-mediation-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(dir, TolvaMediation_Config.configPath);

    public MediationConfigTests()
    {
        AppRun.Reset();
        // Creates only the folder; each test decides what the file holds, or whether it exists.
        Directory.CreateDirectory(Path.GetDirectoryName(File_)!);
        TolvaMediation_Config.projectFolder = dir;
    }

    public void Dispose()
    {
        AppRun.Reset();
        // A folder that cannot be deleted must not fail a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void An_empty_file_becomes_the_defaults_in_compact_json()
    {
        File.WriteAllText(File_, "");
        var c = TolvaMediation_Config.ValidateConfig();
        Assert.Equal("v2.6", c.fmediationVersion);
        Assert.False(c.enableLogData4Game);
        Assert.Equal("", c.ironsource.ironsource_key_android);
        Assert.Equal("", c.max.MRecAdUnitId);
        Assert.Equal(Defaults, File.ReadAllText(File_));
    }

    [Fact]
    public void The_repository_ships_the_defaults()
    {
        // Climbs from the test binaries to the folder holding the solution file, so the test must
        // run from inside the repository tree.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(d!.FullName, "Glyphmoor.sln"))) d = d.Parent;
        Assert.Equal(Defaults, File.ReadAllText(Path.Combine(d.FullName, TolvaMediation_Config.configPath)));
    }

    [Fact]
    public void Getters_return_copies_and_setters_keep_the_given_record()
    {
        File.WriteAllText(File_, Defaults);
        var max = TolvaMediation_Config.GetMaxConfig();
        // Changes only the caller's copy; the cache and file stay as they were until SetMaxConfig
        // is called.
        max.BannerAdUnitId = "b1";
        Assert.Equal("", TolvaMediation_Config.GetMaxConfig().BannerAdUnitId);
        Assert.Equal(Defaults, File.ReadAllText(File_));
        TolvaMediation_Config.SetMaxConfig(max);
        Assert.Contains("\"BannerAdUnitId\":\"b1\"", File.ReadAllText(File_));

        var iron = new ironsourceConfig { ironsource_key_android = "and1" };
        TolvaMediation_Config.SetIronsourceConfig(iron);
        // The setter kept this very object, so the edit reaches the cache at once but not the
        // file. SetSdkVersion then writes the whole cached config and carries ios1 out with it.
        iron.ironsource_key_ios = "ios1";
        Assert.Equal("ios1", TolvaMediation_Config.GetIronsourceConfig().ironsource_key_ios);
        Assert.DoesNotContain("ios1", File.ReadAllText(File_));
        TolvaMediation_Config.SetSdkVersion("v2.7");
        var text = File.ReadAllText(File_);
        Assert.Contains("\"ironsource_key_ios\":\"ios1\"", text);
        Assert.StartsWith("{\"fmediationVersion\":\"v2.7\",", text);
        Assert.EndsWith("}\n", text);
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void ValidateConfig_drops_unsaved_changes()
    {
        File.WriteAllText(File_, Defaults);
        TolvaMediation_Config.SetIronsourceConfig(new ironsourceConfig());
        // Edits the cache directly, without a setter, so nothing is written; the reload must bring
        // back the empty key from the file.
        TolvaMediation_Config.Cached!.ironsource.ironsource_key_android = "unsaved";
        Assert.Equal("", TolvaMediation_Config.ValidateConfig().ironsource.ironsource_key_android);
    }

    [Fact]
    public void A_missing_file_or_bad_text_reaches_the_caller_and_keeps_the_cache()
    {
        File.WriteAllText(File_, Defaults);
        TolvaMediation_Config.ConfigIronsource("a", "i");
        var before = TolvaMediation_Config.Cached;
        File.WriteAllText(File_, "{ broken");
        // The parser throws a type derived from JsonException, hence ThrowsAny. The cache is
        // replaced only after a successful read, so the same object is still there.
        Assert.ThrowsAny<JsonException>(() => TolvaMediation_Config.ValidateConfig());
        Assert.Same(before, TolvaMediation_Config.Cached);
        File.Delete(File_);
        Assert.Throws<FileNotFoundException>(() => TolvaMediation_Config.ValidateConfig());
        Assert.Same(before, TolvaMediation_Config.Cached);
    }

    [Fact]
    public void Keys_missing_from_a_hand_edited_file_stay_at_their_defaults()
    {
        File.WriteAllText(File_, "{\"enableLogData4Game\":true,\"max\":{\"MaxSdkKey\":\"k\"}}");
        var c = TolvaMediation_Config.ValidateConfig();
        Assert.True(c.enableLogData4Game);
        Assert.Equal("v2.6", c.fmediationVersion);
        Assert.Equal("k", c.max.MaxSdkKey);
        Assert.Equal("", c.ironsource.ironsource_key_ios);
    }

    [Fact]
    public void The_command_shows_and_sets_values_and_refuses_bad_input_without_writing()
    {
        File.WriteAllText(File_, Defaults);
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, MediationConfigCommand.Run(o, e, Array.Empty<string>()));
        Assert.Contains("max.BannerAdUnitId = ", o.ToString());
        Assert.Equal(Defaults, File.ReadAllText(File_));

        // A fresh writer keeps the first run's listing from satisfying the checks below.
        o = new StringWriter();
        // Only the first equals sign separates key from value, so max.MRecAdUnitId=m=1 stores m=1.
        Assert.Equal(0, MediationConfigCommand.Run(o, e, new[] { "ironsource.ironsource_key_ios=ios9", "max.MRecAdUnitId=m=1", "enableLogData4Game=true" }));
        Assert.Contains("ironsource.ironsource_key_ios = ios9", o.ToString());
        Assert.Contains("max.MRecAdUnitId = m=1", o.ToString());
        var c = TolvaMediation_Config.ValidateConfig();
        Assert.Equal(("ios9", "m=1", true), (c.ironsource.ironsource_key_ios, c.max.MRecAdUnitId, c.enableLogData4Game));

        var written = File.ReadAllText(File_);
        // The first pair is valid, yet it must not be saved, because the unknown key refuses the
        // whole command. Bad input returns 2.
        Assert.Equal(2, MediationConfigCommand.Run(o, e, new[] { "fmediationVersion=v3", "nope=1" }));
        Assert.Equal(2, MediationConfigCommand.Run(o, e, new[] { "enableLogData4Game=maybe" }));
        Assert.Equal(written, File.ReadAllText(File_));

        File.Delete(File_);
        e = new StringWriter();
        // A missing file returns 1, names the path with the platform's separators, and is not
        // created by the command.
        Assert.Equal(1, MediationConfigCommand.Run(o, e, new[] { "fmediationVersion=v3" }));
        Assert.Contains(TolvaMediation_Config.configPath.Replace('/', Path.DirectorySeparatorChar), e.ToString());
        Assert.False(File.Exists(File_));
    }
}
