/*
 * Assembles the notices text from the game's restore result, the .nuspec of each shipped package,
 * licence texts kept beside the tool and the restored runtime pack. Create finds the repository
 * and writes what Build returns; Build gets its components from Packages, which filters with Ships
 * and reads details through FromNuspec. The text is a short list first, then one section per
 * package, the fonts, the shared licences and the runtime. The game must already be restored for
 * the platform, because package data is read from disk and nothing is downloaded here.
 */
using System.CommandLine;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Glyphmoor.Tools;

/// <summary>
/// <c>glyphmoor-tools notices --rid RID --out FILE</c>: THIRD-PARTY-NOTICES for a release, generated from the
/// game's package graph for that platform (every package that puts a file into the release, with its licence,
/// copyright and licence text), the .NET runtime's own notices, and the bundled font's licence.
/// </summary>
public static class NoticesVerb
{
    public static Command Create()
    {
        var rid = new Option<string>("--rid") { Description = "The platform of the release (its packages are read from the restore of the game for it)", Required = true };
        var output = new Option<string>("--out") { Description = "File to write", DefaultValueFactory = _ => "THIRD-PARTY-NOTICES.txt" };
        var root = new Option<string?>("--repo") { Description = "The repository's folder (default: found from the current folder)" };
        var cmd = new Command("notices", "Write THIRD-PARTY-NOTICES for a release from the package graph and the bundled font");
        cmd.Options.Add(rid); cmd.Options.Add(output); cmd.Options.Add(root);
        cmd.SetAction(p =>
        {
            var repo = p.GetValue(root) ?? FindRepo(Directory.GetCurrentDirectory());
            if (repo == null) { Console.Error.WriteLine("notices: run it inside the repository or give --repo"); return 2; }
            try
            {
                // Build runs to its end before the file is opened, so a failure there leaves an
                // existing output file untouched. The encoding writes no byte order mark.
                File.WriteAllText(p.GetValue(output)!, Build(repo, p.GetValue(rid)!), new UTF8Encoding(false));
                return 0;
            }
            catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"notices: {e.Message}");
                return 1;
            }
        });
        return cmd;
    }

    /// <summary>
    /// Looks in the starting folder first and then in each parent, and gives null once the root has
    /// no Glyphmoor.sln either.
    /// </summary>
    private static string? FindRepo(string from)
    {
        for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Glyphmoor.sln"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// LicenceText is null unless the package names a licence file that exists; Build then relies
    /// on Licence to find a shared text. Missing metadata comes as an empty string, not null.
    /// </summary>
    public sealed record Component(string Id, string Version, string Licence, string Copyright, string Url, string? LicenceText);

    /// <summary>The packages of the game's restore for <paramref name="rid"/> that put files into the release.</summary>
    public static List<Component> Packages(string assetsFile, string rid)
    {
        // The elements below are valid only until the document is disposed, so the returned
        // components hold strings alone.
        using var doc = JsonDocument.Parse(File.ReadAllText(assetsFile));
        var targets = doc.RootElement.GetProperty("targets");
        // Restore results are keyed by framework and platform, as in net10.0/linux-x64, so this
        // prefix must match the game's target framework.
        if (!targets.TryGetProperty($"net10.0/{rid}", out var target))
            throw new InvalidDataException($"{assetsFile} has no restore for {rid}: publish the game for it first (dotnet publish -r {rid})");
        // The property names are themselves the folder paths; the first one is used for every
        // package.
        var folder = doc.RootElement.GetProperty("packageFolders").EnumerateObject().First().Name;
        var list = new List<Component>();
        foreach (var entry in target.EnumerateObject())
        {
            // Entries of another type, such as referenced projects, have no package folder to
            // read.
            if (entry.Value.GetProperty("type").GetString() != "package" || !Ships(entry.Value)) continue;
            // Keys have the form Id/Version: Some.Package/1.2.3 splits into Some.Package and
            // 1.2.3.
            var slash = entry.Name.IndexOf('/');
            string id = entry.Name[..slash], version = entry.Name[(slash + 1)..];
            // NuGet's package folder uses lower-case names, which matters on a case-sensitive file
            // system.
            var dir = Path.Combine(folder, id.ToLowerInvariant(), version.ToLowerInvariant());
            list.Add(FromNuspec(dir, id, version));
        }
        return list;
    }

    /// <summary>A package ships when it gives the release a runtime or native file (build-only packages give none).</summary>
    private static bool Ships(JsonElement entry)
    {
        // One real file in one section is enough. A name ending in /_._ is NuGet's placeholder for
        // an empty folder, so a package with nothing else does not count.
        foreach (var section in new[] { "runtime", "native", "runtimeTargets" })
            if (entry.TryGetProperty(section, out var files))
                foreach (var f in files.EnumerateObject())
                    if (!f.Name.EndsWith("/_._", StringComparison.Ordinal)) return true;
        return false;
    }

    private static Component FromNuspec(string dir, string id, string version)
    {
        var nuspec = Directory.GetFiles(dir, "*.nuspec").FirstOrDefault()
            ?? throw new InvalidDataException($"no .nuspec in {dir}");
        // Elements are matched by local name because the XML namespace of a .nuspec differs
        // between schema versions.
        var meta = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
        string Get(string name) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() ?? "";
        var licenceElement = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        string licence = licenceElement?.Value.Trim() ?? "";
        string? text = null;
        // For this type the element holds a path inside the package instead of a licence name. For
        // others, such as an expression reading MIT, the value stays as the name and Build looks
        // for a text under it.
        if (licenceElement?.Attribute("type")?.Value == "file")
        {
            var file = Path.Combine(dir, licence);
            text = File.Exists(file) ? File.ReadAllText(file) : null;
            licence = "see the licence text below";
        }
        // Reached with an empty value when there is no license element, as in packages that give
        // only a URL.
        if (licence.Length == 0) licence = Get("licenseUrl");
        string copyright = Get("copyright");
        if (copyright.Length == 0) copyright = "by " + Get("authors");
        return new Component(id, version, licence, copyright, Get("projectUrl"), text);
    }

    public static string Build(string repo, string rid)
    {
        var assets = Path.Combine(repo, "src", "Glyphmoor.Desktop", "obj", "project.assets.json");
        var packages = Packages(assets, rid);
        var sb = new StringBuilder();
        sb.AppendLine("THIRD-PARTY NOTICES");
        sb.AppendLine();
        sb.AppendLine($"This release of Glyphmoor ({rid}) carries the components below, each under its own licence.");
        sb.AppendLine("The list is generated from the game's package graph for this platform.");
        sb.AppendLine();
        // Null when no pack is found on this machine; the summary line and the closing runtime
        // section are then both left out.
        var runtime = RuntimePack(rid);
        if (runtime != null) sb.AppendLine($"- .NET runtime {runtime.Value.version} (Microsoft.NETCore.App): MIT");
        foreach (var c in packages) sb.AppendLine($"- {c.Id} {c.Version}: {c.Licence}");
        sb.AppendLine("- DejaVu Sans and DejaVu Sans Bold (fonts, bundled): Bitstream Vera licence, DejaVu changes public domain");
        sb.AppendLine();

        // Holds each licence name once, so three MIT packages without a text of their own share
        // one printed copy. Ordinal order keeps the output the same under any culture.
        var usedTexts = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var c in packages)
        {
            Rule(sb, $"{c.Id} {c.Version}");
            sb.AppendLine($"Licence: {c.Licence}");
            if (c.Copyright.Length > 0) sb.AppendLine(c.Copyright);
            if (c.Url.Length > 0) sb.AppendLine(c.Url);
            if (c.LicenceText != null) { sb.AppendLine(); sb.AppendLine(c.LicenceText.TrimEnd()); }
            else usedTexts.Add(c.Licence);
            sb.AppendLine();
        }

        Rule(sb, "DejaVu fonts");
        // Read without an existence check: if the file is missing, the exception reaches Create,
        // which reports it and returns 1.
        sb.AppendLine(File.ReadAllText(Path.Combine(repo, "src", "Glyphmoor.Desktop", "Fonts", "DejaVu-LICENSE.txt")).TrimEnd());
        sb.AppendLine();

        foreach (var name in usedTexts)
        {
            var file = Path.Combine(AppContext.BaseDirectory, "Licences", name + ".txt");
            // Only an exact file name matches, so a licence given as a URL stays a mention in its
            // package's section.
            if (!File.Exists(file)) continue;
            Rule(sb, $"The {name} licence (for the packages above that name it)");
            sb.AppendLine(File.ReadAllText(file).TrimEnd());
            sb.AppendLine();
        }

        if (runtime != null)
        {
            Rule(sb, $".NET runtime {runtime.Value.version}");
            // RuntimePack accepts only folders that hold this file; the notices file is not part
            // of that check and is tested for below.
            sb.AppendLine(File.ReadAllText(Path.Combine(runtime.Value.dir, "LICENSE.TXT")).TrimEnd());
            var notices = Path.Combine(runtime.Value.dir, "THIRD-PARTY-NOTICES.TXT");
            if (File.Exists(notices)) { sb.AppendLine(); sb.AppendLine(File.ReadAllText(notices).TrimEnd()); }
        }
        return sb.ToString();
    }

    /// <summary>The newest runtime pack restored for <paramref name="rid"/> (the one a self-contained publish takes).</summary>
    private static (string version, string dir)? RuntimePack(string rid)
    {
        // The environment variable moves NuGet's package folder; the path under the user profile
        // is its default place.
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var root = Path.Combine(packages, $"microsoft.netcore.app.runtime.{rid}");
        if (!Directory.Exists(root)) return null;
        // Compared as version numbers, so 1.0.10 comes after 1.0.9, which text order would
        // reverse. A suffix after the first hyphen is ignored, and a folder name that does not
        // parse counts as 0.0 and sorts first.
        var dir = Directory.GetDirectories(root).Where(d => File.Exists(Path.Combine(d, "LICENSE.TXT")))
            .OrderBy(d => Version.TryParse(Path.GetFileName(d).Split('-')[0], out var v) ? v : new Version(0, 0)).LastOrDefault();
        return dir == null ? null : (Path.GetFileName(dir), dir);
    }

    private static void Rule(StringBuilder sb, string title)
    {
        sb.AppendLine(new string('=', 78));
        sb.AppendLine(title);
        sb.AppendLine(new string('=', 78));
    }
}
