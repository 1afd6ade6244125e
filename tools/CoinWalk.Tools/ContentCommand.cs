/*
 * Defines the content command and its three subcommands, and binds their options to the code that
 * does the work. The build and view actions hand the parsed values to ContentBuildRunner and
 * MapViewer and pass on the exit code these return, while icon draws and saves its picture right
 * here. Nothing runs while the commands are being created; the actions run only after parsing.
 */
using System.CommandLine;
using CoinWalk.Content.Generators.Media;
using CoinWalk.Tools.ContentBuild;

namespace CoinWalk.Tools;

/// <summary><c>content build --out DIR</c>: writes the sample content folder (maps, pictures, catalogue); <c>content icon</c> the program icon.</summary>
public static class ContentCommand
{
    public static Command Create()
    {
        var command = new Command("content", "sample content: map bundles, pictures, catalogue");
        var outOption = new Option<DirectoryInfo>("--out") { Description = "folder to write (created when missing)", Required = true };
        var quiet = new Option<bool>("--quiet") { Description = "no progress bars, only the summary" };
        var build = new Command("build", "write every map bundle, the pictures and catalogue.json") { outOption, quiet };
        // The option is required, so parsing fails before this action could see a null folder.
        build.SetAction(parse => ContentBuildRunner.Run(parse.GetValue(outOption)!, parse.GetValue(quiet)));
        command.Subcommands.Add(build);

        // Has no effect when --bundle is given, since the viewer then reads that file.
        var map = new Option<string>("--map") { Description = "map to show (a Maps member name)", DefaultValueFactory = _ => "GeneralMap" };
        var bundle = new Option<FileInfo?>("--bundle") { Description = "show this bundle file instead of generating the map" };
        var shot = new Option<FileInfo?>("--screenshot") { Description = "save a PNG of the view and quit" };
        var at = new Option<double>("--at") { Description = "seconds before the screenshot", DefaultValueFactory = _ => 1.5 };
        var minimap = new Option<bool>("--minimap") { Description = "look straight down through the minimap layer" };
        // Used by the angled view only; with --minimap the camera has a fixed height.
        var height = new Option<float>("--height") { Description = "camera height above the map", DefaultValueFactory = _ => 250f };
        var view = new Command("view", "show a map from above in a window (needs a display or xvfb-run)") { map, bundle, shot, at, minimap, height };
        // The two file options may be absent and then arrive as null, which tells the viewer to
        // generate the map and to set no quit time.
        view.SetAction(parse => MapViewer.Run(parse.GetValue(map)!, parse.GetValue(bundle)?.FullName, parse.GetValue(shot)?.FullName,
            parse.GetValue(at), parse.GetValue(minimap), parse.GetValue(height)));
        command.Subcommands.Add(view);

        // A second --out, separate from the one of build: this one names a file, that one a
        // folder.
        var iconOut = new Option<FileInfo>("--out") { Description = "PNG file to write", Required = true };
        var size = new Option<int>("--size") { Description = "width and height in pixels", DefaultValueFactory = _ => 256 };
        var icon = new Command("icon", "write the program's icon (the brand logo) as a PNG") { iconOut, size };
        // The size is both width and height, so the picture is square.
        icon.SetAction(parse => Pictures.BrandLogo(parse.GetValue(size)).SavePng(parse.GetValue(iconOut)!.FullName));
        command.Subcommands.Add(icon);
        return command;
    }
}
