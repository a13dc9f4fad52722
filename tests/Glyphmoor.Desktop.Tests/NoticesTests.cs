/*
 * Checks NoticesVerb.Packages against a small package store built on disk. Package writes the
 * nuspec files, Assets writes the restore result that points at them, and the verb joins the two
 * for one runtime identifier. Each test has its own temporary folder, created in the constructor
 * and deleted in Dispose.
 */
using Glyphmoor.Tools;

namespace Glyphmoor.Desktop.Tests;

/// <summary>The third-party notices list what a release carries: packages that put a file into it, with their licence.</summary>
public sealed class NoticesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphmoor-notices-" + Guid.NewGuid().ToString("N"));

    public NoticesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Lays a package out as NuGet's global folder does, with the id in lower case: Native.Lib
    /// 3.0.1 becomes packages/native.lib/3.0.1/native.lib.nuspec. The metadata is inserted as raw
    /// XML, so it must be well formed.
    /// </summary>
    private void Package(string id, string version, string metadata)
    {
        var folder = Path.Combine(dir, "packages", id.ToLowerInvariant(), version);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, id.ToLowerInvariant() + ".nuspec"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd">
              <metadata><id>{id}</id><version>{version}</version>{metadata}</metadata>
            </package>
            """);
    }

    /// <summary>
    /// The linux-x64 target holds one entry per case: a runtime assembly, a native file under
    /// runtimeTargets, a package with only the _._ placeholder, and a project reference. Only the
    /// first two put a file into a release.
    /// </summary>
    private string Assets()
    {
        // Backslashes are doubled because the path goes into a JSON string, where a single one
        // would start an escape.
        var packages = Path.Combine(dir, "packages").Replace("\\", "\\\\") + "/";
        var path = Path.Combine(dir, "project.assets.json");
        File.WriteAllText(path, $$"""
            {
              "targets": {
                "net10.0": {},
                "net10.0/linux-x64": {
                  "Runtime.Lib/1.2.0": { "type": "package", "runtime": { "lib/net8.0/Runtime.Lib.dll": {} } },
                  "Native.Lib/3.0.1": { "type": "package", "runtimeTargets": { "runtimes/linux-x64/native/libx.so": { "assetType": "native" } } },
                  "Build.Only/8.0.0": { "type": "package", "compile": { "lib/net8.0/_._": {} }, "runtime": { "lib/net8.0/_._": {} } },
                  "Some.Project/1.0.0": { "type": "project" }
                }
              },
              "packageFolders": { "{{packages}}": {} }
            }
            """);
        return path;
    }

    [Fact]
    public void Only_packages_that_ship_a_file_are_listed_with_the_licence_and_copyright_of_their_nuspec()
    {
        Package("Runtime.Lib", "1.2.0", """<license type="expression">MIT</license><copyright>Copyright (c) the makers</copyright><projectUrl>https://example.org/lib</projectUrl>""");
        Package("Native.Lib", "3.0.1", """<license type="file">LICENSE.txt</license><authors>someone</authors>""");
        File.WriteAllText(Path.Combine(dir, "packages", "native.lib", "3.0.1", "LICENSE.txt"), "the licence text");
        // This package has a complete nuspec too, so its absence from the list can only come from
        // its placeholder assets, not from missing metadata.
        Package("Build.Only", "8.0.0", """<license type="expression">Apache-2.0</license>""");

        var list = NoticesVerb.Packages(Assets(), "linux-x64");

        Assert.Equal(new[] { "Runtime.Lib", "Native.Lib" }, list.Select(c => c.Id));
        var lib = list[0];
        Assert.Equal(("1.2.0", "MIT", "Copyright (c) the makers", "https://example.org/lib"), (lib.Version, lib.Licence, lib.Copyright, lib.Url));
        Assert.Null(lib.LicenceText);
        Assert.Equal("the licence text", list[1].LicenceText);
        Assert.Equal("by someone", list[1].Copyright);
    }

    [Fact]
    public void A_platform_the_game_was_not_restored_for_is_refused_with_what_to_do()
    {
        // Assets holds targets for net10.0 and net10.0/linux-x64 only, so win-x64 finds no match
        // and must throw, not return an empty list.
        var e = Assert.Throws<InvalidDataException>(() => NoticesVerb.Packages(Assets(), "win-x64"));
        Assert.Contains("dotnet publish -r win-x64", e.Message);
    }
}
