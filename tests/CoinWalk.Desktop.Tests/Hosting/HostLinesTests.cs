/*
 * Tests the text formats between the program and its host without starting either: one JSON
 * command per line in, one JSON event per line out, and the script file built on the same
 * commands.
 */
using CoinWalk.Desktop.Hosting;
using CoinWalk.Module.Platform;

namespace CoinWalk.Desktop.Tests.Hosting;

public sealed class HostLinesTests
{
    /// <summary>
    /// A string argument loses its quotes, an object or a number is kept as its JSON text, and a
    /// null or missing one becomes empty. The order of the members does not matter, and unknown
    /// ones are ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"cmd\":\"SetLanguage\",\"arg\":\"Ar\"}", "SetLanguage", "Ar")]
    [InlineData("{\"cmd\":\"isSocketAlive\"}", "isSocketAlive", "")]
    [InlineData("{\"cmd\":\"AuthData\",\"arg\":{\"room\":\"1\"}}", "AuthData", "{\"room\":\"1\"}")]
    [InlineData("{\"cmd\":\"SetPlayerEnergy\",\"arg\":50}", "SetPlayerEnergy", "50")]
    [InlineData("{\"arg\":null,\"cmd\":\"x\",\"other\":1}", "x", "")]
    public void ParsesCommands(string line, string name, string arg)
    {
        Assert.True(HostLines.TryParseCommand(line, out var c, out _));
        Assert.Equal((name, arg), (c.Name, c.Arg));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"cmd\":5}")]
    [InlineData("{\"arg\":\"x\"}")]
    [InlineData("{\"cmd\":\"a\"")]
    // a lone surrogate escape is valid JSON but no text
    [InlineData("{\"cmd\":\"SetLanguage\",\"arg\":\"\\ud800\"}")]
    [InlineData("{\"cmd\":\"Set\\udc00Language\",\"arg\":\"x\"}")]
    public void RejectsMalformedLines(string line) => Assert.False(HostLines.TryParseCommand(line, out _, out _));

    /// <summary>
    /// Quotes are escaped but the é stays as it is. The time is roughly what 0.2f becomes as a
    /// double, and it has to be written as 0.2.
    /// </summary>
    [Fact]
    public void FormatsEvents() => Assert.Equal(
        "{\"event\":\"isSocketAlive\",\"arg\":\"False \\\"q\\\" é\",\"frame\":12,\"time\":0.2}",
        HostLines.FormatEvent(new HostEvent("isSocketAlive", "False \"q\" é", 12, 0.2000000029802322)));

    [Fact]
    public void ScriptStepsAndErrors()
    {
        var steps = HostScript.Parse([
            "# comment", "", "{\"cmd\":\"SetLanguage\",\"arg\":\"En\"}", "{\"wait\":0.5}",
            "{\"waitFor\":\"UnityIsParkSceneisReady\",\"timeout\":5}", "{\"waitFor\":\"X\"}", "{\"screenshot\":\"a.png\"}", "{\"quit\":true}",
        ]);
        Assert.Equal([
            new HostScriptStep.Command(3, "SetLanguage", "En"), new HostScriptStep.WaitSeconds(4, 0.5),
            new HostScriptStep.WaitFor(5, "UnityIsParkSceneisReady", 5), new HostScriptStep.WaitFor(6, "X", HostScript.DefaultWaitForTimeout),
            new HostScriptStep.Screenshot(7, "a.png"), new HostScriptStep.Quit(8),
        ], steps);

        // Each bad line comes second, after a comment, so the error has to give the line in the
        // file and not the number of the step. A negative wait, a number in quotes and
        // "quit":false are refused although they are valid JSON.
        foreach (var bad in new[] { "{\"cmd\":\"SetLanguage\",\"arg\":\"\\ud800\"}", "{\"waitFor\":\"\\ud800\"}", "{\"screenshot\":\"a\\udfff.png\"}", "{\"wait\":-1}", "{\"wait\":\"1\"}", "{\"waitFor\":3}", "{\"jump\":1}", "{oops", "{\"quit\":false}" })
        {
            var e = Assert.Throws<FormatException>(() => HostScript.Parse(["# x", bad]));
            Assert.StartsWith("script line 2:", e.Message, StringComparison.Ordinal);
        }
    }
}
