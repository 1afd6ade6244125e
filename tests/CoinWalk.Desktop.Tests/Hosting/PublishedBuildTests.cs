/*
 * Publishes the desktop build through the repository's coinwalk script, unpacks the archive and
 * checks what comes out. PublishedBuild is an xUnit class fixture: its constructor does the slow
 * publishing and unpacking, and the tests of PublishedBuildTests then only read the folder named
 * by Build. Both the fixture and the launcher test start processes through
 * PublishedBuildTests.Run, which collects the output and enforces a time limit.
 * PublishedBuildReadmeTests needs no build: it compares the package list in the script with the
 * install section of the README.
 */
using System.Diagnostics;

namespace CoinWalk.Desktop.Tests.Hosting;

/// <summary>
/// <c>./coinwalk publish</c> once into a temp folder; the tests unpack its .tar.gz elsewhere and use that, as a player would.
/// </summary>
public sealed class PublishedBuild : IDisposable
{
    static readonly TimeSpan publishLimit = TimeSpan.FromMinutes(5);

    /// <summary>
    /// The initialiser runs before the constructor body, so this folder exists by the time dist and
    /// unpacked are placed under it.
    /// </summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("coinwalk-publish-").FullName;

    /// <summary>The unpacked build's folder (the one holding the launcher).</summary>
    public string Build { get; }

    public TimeSpan PublishTime { get; }

    public PublishedBuild()
    {
        // Climbs from the test binaries to the folder holding CoinWalk.slnx. Parent is null at the
        // file system root, which ends the loop with repo null.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "CoinWalk.slnx"))) repo = repo.Parent;
        if (repo is null) throw new DirectoryNotFoundException("no CoinWalk.slnx above the test folder");

        var watch = Stopwatch.StartNew();
        // A null environment lets the script inherit this process's variables, PATH included,
        // unlike the launcher test, which replaces them all.
        var (code, output) = PublishedBuildTests.Run(Path.Combine(repo.FullName, "coinwalk"), null, publishLimit,
            "publish", "--out", Path.Combine(Root, "dist"));
        if (code != 0) throw new InvalidOperationException("./coinwalk publish failed:\n" + output);
        // Read before unpacking starts, so it measures the publish alone. The launcher test prints
        // it when the run fails.
        PublishTime = watch.Elapsed;

        var unpacked = Path.Combine(Root, "unpacked");
        // tar -C needs the folder to exist already.
        Directory.CreateDirectory(unpacked);
        (code, output) = PublishedBuildTests.Run("tar", null, TimeSpan.FromMinutes(1),
            "-xzf", Path.Combine(Root, "dist", "CoinWalk-linux-x64.tar.gz"), "-C", unpacked);
        if (code != 0) throw new InvalidOperationException("tar failed:\n" + output);
        Build = Path.Combine(unpacked, "CoinWalk");
    }

    public void Dispose() => Directory.Delete(Root, true);
}

/// <summary>
/// xUnit makes one PublishedBuild for the class but a new instance of this class per test, so the
/// publish is paid for once while dir is fresh each time.
/// </summary>
public sealed class PublishedBuildTests(PublishedBuild build) : IClassFixture<PublishedBuild>, IDisposable
{
    // the launcher itself needs only these; dotnet is left out on purpose
    static readonly string[] launcherTools = ["bash", "dirname", "readlink", "grep", "sed", "mv", "rm"];

    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-published-run-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Runs a program to its end and returns its exit code with stdout followed by stderr. A
    /// non-zero code is returned for the caller to judge; only running past the limit throws. A
    /// null env inherits this process's variables, any other env replaces them completely.
    /// </summary>
    internal static (int Code, string Output) Run(string file, IDictionary<string, string?>? env, TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
        {
            // Environment starts out as a copy of this process's variables, so without the
            // clearing the caller's PATH would be joined by everything else set here.
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs. A child that fills a pipe nobody reads
        // blocks on its next write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // The script starts programs of its own, so the whole tree is killed, not just the
            // shell.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not exit within {limit.TotalSeconds} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>A PATH of links to the launcher's few tools only, so no dotnet can be found.</summary>
    string PathWithoutDotnet()
    {
        var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        var system = (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var tool in launcherTools)
        {
            // Takes the first match in PATH order, as a shell would.
            var found = system.Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
            Assert.True(found is not null, $"{tool} is not on PATH");
            File.CreateSymbolicLink(Path.Combine(bin, tool), found!);
        }
        Assert.False(File.Exists(Path.Combine(bin, "dotnet")));
        return bin;
    }

    [Fact]
    public void TheUnpackedLauncherRunsHeadlessWithoutDotnetAndQuitsCleanly()
    {
        var data = Path.Combine(dir, "data");
        // These three are the whole environment of the launcher. HOME is the test's own folder, so
        // what is written below it goes away with Dispose.
        var env = new Dictionary<string, string?>
        {
            ["PATH"] = PathWithoutDotnet(),
            ["HOME"] = dir,
            ["ALSA_CONFIG_PATH"] = Path.Combine(build.Build, "alsa-null.conf"),
        };
        var watch = Stopwatch.StartNew();
        // The game is told to quit by itself; the 90 s limit only ends a run that hangs.
        var (code, output) = Run(Path.Combine(build.Build, "coinwalk"), env, TimeSpan.FromSeconds(90),
            "--headless", "--quit-after", "2", "--data-dir", data);
        Assert.True(code == 0, $"exit {code} (published in {build.PublishTime.TotalSeconds:0} s, ran {watch.Elapsed.TotalSeconds:0} s):\n{output}");
        Assert.True(File.Exists(Path.Combine(data, "content", "catalogue.json")), "the first start builds the sample content");
        Assert.Contains("server: game ws://127.0.0.1:", output);

        // the launcher points the .desktop entry at where the build was unpacked
        var entry = File.ReadAllLines(Path.Combine(build.Build, "coinwalk.desktop"));
        // entry is an array of lines, so the whole line must match, quotes included.
        Assert.Contains($"Exec=\"{Path.Combine(build.Build, "coinwalk")}\"", entry);
        Assert.Contains($"Icon={Path.Combine(build.Build, "coinwalk.png")}", entry);
    }

    [Fact]
    public void TheBuildCarriesItsSettingsNativeLibrariesAndAPngIcon()
    {
        var app = Path.Combine(build.Build, "app");
        foreach (var file in new[] { "CoinWalk", "appsettings.json", "libraylib.so", "libcoreclr.so" })
            Assert.True(File.Exists(Path.Combine(app, file)), "missing app/" + file);
        Assert.True(File.GetUnixFileMode(Path.Combine(build.Build, "coinwalk")).HasFlag(UnixFileMode.UserExecute), "the launcher is not executable");

        var icon = File.ReadAllBytes(Path.Combine(build.Build, "coinwalk.png"));
        // The first four bytes of the signature that opens a PNG file.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], icon[..4]);
        var lines = File.ReadAllLines(Path.Combine(build.Build, "coinwalk.desktop"));
        Assert.Contains("[Desktop Entry]", lines);
        Assert.Contains("Type=Application", lines);
    }
}

public sealed class PublishedBuildReadmeTests
{
    [Fact]
    public void TheReadmeListsEveryRuntimePackageTheFrontDoorInstalls()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "CoinWalk.slnx"))) repo = repo.Parent;
        Assert.NotNull(repo);
        var script = File.ReadAllText(Path.Combine(repo!.FullName, "coinwalk"));
        // start points just past the opening parenthesis and the slice ends at the next closing
        // one, so "runtime_packages=(a b)" gives "a" and "b".
        int start = script.IndexOf("runtime_packages=(", StringComparison.Ordinal) + "runtime_packages=(".Length;
        var packages = script[start..script.IndexOf(')', start)].Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(packages);

        var readme = File.ReadAllText(Path.Combine(repo.FullName, "README.md"));
        int section = readme.IndexOf("## Installing the packaged build", StringComparison.Ordinal);
        Assert.True(section >= 0, "README has no section on the packaged build");
        var install = readme[section..];
        // Ends the section at the next heading of the same level. A "### " heading does not match,
        // because the pattern wants a space after the second hash.
        install = install[..install.IndexOf("\n## ", 1, StringComparison.Ordinal)];
        // Line breaks and shell continuations become spaces, so each name must stand between two
        // spaces. A longer name that merely begins with it, such as "liba-dev" for "liba", does
        // not count.
        foreach (var p in packages) Assert.Contains(" " + p + " ", install.Replace("\n", " ").Replace("\\", " "));
    }
}
