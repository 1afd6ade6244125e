using System.CommandLine;
using CoinWalk.Tools.ContentBuild;

namespace CoinWalk.Tools;

/// <summary><c>content build --out DIR</c>: writes the sample content folder (maps, pictures, catalogue).</summary>
public static class ContentCommand
{
    public static Command Create()
    {
        var command = new Command("content", "sample content: map bundles, pictures, catalogue");
        var outOption = new Option<DirectoryInfo>("--out") { Description = "folder to write (created when missing)", Required = true };
        var quiet = new Option<bool>("--quiet") { Description = "no progress bars, only the summary" };
        var build = new Command("build", "write every map bundle, the pictures and catalogue.json") { outOption, quiet };
        build.SetAction(parse => ContentBuildRunner.Run(parse.GetValue(outOption)!, parse.GetValue(quiet)));
        command.Subcommands.Add(build);
        return command;
    }
}
