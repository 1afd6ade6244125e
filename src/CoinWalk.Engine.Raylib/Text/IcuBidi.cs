using System.Runtime.InteropServices;

namespace CoinWalk.Engine.Raylib.Text;

/// <summary>A stretch of a line in one direction, as the bidirectional algorithm orders it for display.</summary>
readonly record struct BidiRun(int Start, int Length, bool RightToLeft);

/// <summary>
/// The Unicode bidirectional algorithm of ICU's ubidi, from the ICU that .NET itself loads on Linux (libicuuc,
/// whose exports carry the version as a suffix). Runs come back in visual order, left to right on screen.
/// </summary>
static unsafe class IcuBidi
{
    static readonly delegate* unmanaged<int, int, int*, nint> openSized;
    static readonly delegate* unmanaged<nint, char*, int, byte, byte*, int*, void> setPara;
    static readonly delegate* unmanaged<nint, int*, int> countRuns;
    static readonly delegate* unmanaged<nint, int, int*, int*, int> getVisualRun;

    // One object per thread (ubidi_openSized with no preset sizes), reused for every line.
    [ThreadStatic] static nint perThread;

    static IcuBidi()
    {
        if (!Load(out var lib, out var suffix)) return;
        nint F(string name) => NativeLibrary.TryGetExport(lib, name + suffix, out var f) ? f : 0;
        var o = F("ubidi_openSized");
        var s = F("ubidi_setPara");
        var n = F("ubidi_countRuns");
        var v = F("ubidi_getVisualRun");
        if (o == 0 || s == 0 || n == 0 || v == 0) return;
        openSized = (delegate* unmanaged<int, int, int*, nint>)o;
        setPara = (delegate* unmanaged<nint, char*, int, byte, byte*, int*, void>)s;
        countRuns = (delegate* unmanaged<nint, int*, int>)n;
        getVisualRun = (delegate* unmanaged<nint, int, int*, int*, int>)v;
        Available = true;
    }

    /// <summary>ICU was found; without it lines keep their paragraph direction and script runs only.</summary>
    public static bool Available { get; }

    /// <summary>Where the library was looked for, for the log line when it was not found.</summary>
    public const string LibraryName = "libicuuc";

    static bool Load(out nint lib, out string suffix)
    {
        lib = 0;
        suffix = "";
        // An override .NET honours too (CLR_ICU_VERSION_OVERRIDE), then the versions installed, newest first.
        var versions = new List<int>();
        if (int.TryParse(Environment.GetEnvironmentVariable("CLR_ICU_VERSION_OVERRIDE")?.Split('.')[0], out var forced)) versions.Add(forced);
        foreach (var dir in new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib", "/usr/local/lib" })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "libicuuc.so.*"))
            {
                var name = Path.GetFileName(f);
                if (name.Length > "libicuuc.so.".Length && int.TryParse(name["libicuuc.so.".Length..].Split('.')[0], out var v) && !versions.Contains(v)) versions.Add(v);
            }
        }
        versions.Sort((a, b) => b.CompareTo(a));
        foreach (var v in versions)
        {
            if (!NativeLibrary.TryLoad($"libicuuc.so.{v}", out lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "ubidi_openSized_" + v, out _)) suffix = "_" + v;
            return true;
        }
        if (NativeLibrary.TryLoad("libicuuc.so", out lib)) return true;
        return false;
    }

    /// <summary>
    /// The visual runs of one line at the paragraph direction given; false (and nothing added) when ICU is not
    /// there or refuses the text.
    /// </summary>
    public static bool VisualRuns(string line, bool rightToLeft, List<BidiRun> into)
    {
        if (!Available || line.Length == 0) return false;
        if (perThread == 0)
        {
            var e = 0;
            perThread = openSized(0, 0, &e);
            if (e > 0 || perThread == 0)
            {
                perThread = 0;
                return false;
            }
        }
        var err = 0;
        fixed (char* p = line)
        {
            // ICU keeps a pointer to the text: the runs are read before the pin ends.
            setPara(perThread, p, line.Length, rightToLeft ? (byte)1 : (byte)0, null, &err);
            if (err > 0) return false;
            var count = countRuns(perThread, &err);
            if (err > 0 || count < 0) return false;
            for (var i = 0; i < count; i++)
            {
                int start, length;
                var dir = getVisualRun(perThread, i, &start, &length);
                into.Add(new BidiRun(start, length, dir == 1));
            }
        }
        return true;
    }
}
