/*
 * Measures the park scene under several settings by running this same program again as a child
 * process for each variant. Without --variant, Run acts as the parent: RunAll starts the children
 * one after another, reads a RESULT line from each and prints the table. With --variant, RunOne
 * opens the window, draws for the given time and writes that line. The two sides share the variant
 * names and the field order of the line, so both must change together.
 */
using System.Diagnostics;
using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Maps;
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Content.Templates;
using CoinWalk.Desktop;
using CoinWalk.Engine;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Benchmarks.Rendering;

/// <summary>
/// The park scene in a real window, drawing as fast as it can: frame time, page faults per frame and draw
/// calls, with and without malloc tuning and instancing (each variant in its own process, since the malloc
/// settings last for the process); and a generated city map for scale. Needs a display: <c>xvfb-run -a ./coinwalk bench park-frames</c>.
/// </summary>
public static class ParkFrameScenario
{
    public const string Name = "park-frames";

    /// <summary>
    /// The "tuned" entry is the base of the last table column, and RunAll looks it up by name.
    /// Names must not contain spaces, since the RESULT line is split on them.
    /// </summary>
    static readonly string[] variants = ["tuned", "untuned", "no-instancing", "city-map"];

    public static int Run(string[] args)
    {
        var seconds = 6.0;
        string? variant = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--variant" && i + 1 < args.Length) variant = args[++i];
        }
        if (DisplayProbe.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }
        return variant is null ? RunAll(seconds) : RunOne(variant, seconds);
    }

    /// <summary>
    /// Runs in the child. The "tuned" and "untuned" variants take the same path here; they differ
    /// by the environment variable that RunAll sets before the start.
    /// </summary>
    static int RunOne(string variant, double seconds)
    {
        var host = new DesktopHost(new DesktopHostOptions
        {
            Width = 1280,
            Height = 720,
            Uncapped = true,
            QuitAfterSeconds = seconds,
            Instancing = variant != "no-instancing",
        });
        host.Run(engine =>
        {
            // The city map is registered under the park's scene name, so the load below is the
            // same for all variants.
            if (variant == "city-map") engine.Scenes.Register(ParkSceneLook.SceneName, CityMap);
            else engine.Scenes.Register(ParkSceneLook.SceneName, scene => ParkSceneLook.Decorate(scene, "bench"));
            engine.Scenes.LoadImmediately(ParkSceneLook.SceneName);
        });
        // Throwing leaves the output without a RESULT line, which the parent reports as a failed
        // variant.
        var s = host.Statistics ?? throw new InvalidOperationException("no frames were measured");
        // One machine-readable line for the parent.
        Console.WriteLine(FormattableString.Invariant($"RESULT {variant} {s.Frames} {s.MeanFrameMs:F3} {s.MeanWorkMs:F3} {s.PageFaultsPerFrame:F2} {s.LastDrawCalls} {s.MeanSubmitMs:F3} {s.MeanPresentMs:F3}"));
        return 0;
    }

    /// <summary>The generated general map seen from above at an angle, as the map viewer shows it.</summary>
    static void CityMap(Scene scene)
    {
        if (!ContentBundle.TryRead(CityMapGenerator.Generate(MapThemes.Get("GeneralMap")).Bundle, out var bundle, out var error))
            throw new InvalidOperationException(error);
        GameObject.Instantiate(TemplateInstantiator.ForEngine(new ComponentRegistry()).CreateTemplate(bundle!).Root);
        var camera = scene.CreateObject("Camera");
        var cam = camera.AddComponent<Camera>();
        cam.FarClip = 2000f;
        cam.FieldOfView = 50f;
        // Clears the bit of the minimap layer and keeps all others, so the flat map plan is not
        // drawn over the city.
        cam.CullingMask = ~(1 << MapLayers.MiniMap);
        // From 120 up and 108 back from the target, the view looks down at about 48 degrees.
        camera.Transform.Position = new Vector3(0, 120, -96);
        camera.Transform.LookAt(new Vector3(0, 0, 12));
        scene.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.6f, 0.95f, 0f);
    }

    /// <summary>
    /// Stops at the first variant that gives no RESULT line and returns 1, without printing a
    /// table.
    /// </summary>
    static int RunAll(double seconds)
    {
        var results = new Dictionary<string, (double Ms, double Faults, int Calls, long Frames, double Submit, double Present)>();
        foreach (var v in variants)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            var entry = Environment.GetCommandLineArgs()[0];
            // Under the dotnet host the assembly comes first; the app host (dotnet run) is the program itself.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" && entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add(entry);
            // The seconds are written in the invariant culture because the child parses them that
            // way; a decimal comma would be misread.
            foreach (var a in (string[])[Name, "--variant", v, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)]) psi.ArgumentList.Add(a);
            if (v == "untuned") psi.Environment["COINWALK_MALLOC_TUNING"] = "0";
            using var p = Process.Start(psi)!;
            // Standard error is drained in the background while standard output is read to its
            // end. Reading them one after the other could hang both processes once the child fills
            // the pipe nobody is reading.
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            output += errors.Result;
            // Searching by prefix lets the child print other lines too.
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
            if (line is null)
            {
                Console.Error.WriteLine($"variant {v} failed:\n{output}");
                return 1;
            }
            var f = line.Split(' ');
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            // Fields by position: 0 is RESULT, 1 the variant, 2 the frames, 3 the frame time, 5
            // the page faults, 6 the draw calls, 7 the submit time and 8 the present time. Field
            // 4, the work time, is not used in the table.
            results[v] = (double.Parse(f[3], inv), double.Parse(f[5], inv), int.Parse(f[6], inv), long.Parse(f[2], inv), double.Parse(f[7], inv), double.Parse(f[8], inv));
        }
        var tuned = results["tuned"];
        Console.WriteLine($"park scene, 1280x720, uncapped, {seconds} s per variant");
        Console.WriteLine($"{"variant",-15}{"frames",8}{"ms/frame",10}{"fps",8}{"drawing",9}{"swap",8}{"faults/frame",14}{"draw calls",12}{"time vs tuned",15}");
        foreach (var v in variants)
        {
            var r = results[v];
            // The last column divides by the tuned frame time: 10 ms against 8 ms gives 1.25, and
            // the tuned row gives 1.00. For city-map it compares a different scene, so it shows
            // scale and not the effect of a setting.
            Console.WriteLine($"{v,-15}{r.Frames,8}{r.Ms,10:F2}{1000 / r.Ms,8:F1}{r.Submit,9:F2}{r.Present,8:F2}{r.Faults,14:F1}{r.Calls,12}{r.Ms / tuned.Ms,15:F2}");
        }
        return 0;
    }
}
