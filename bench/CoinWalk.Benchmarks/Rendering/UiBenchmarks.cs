/*
 * Measures one layout pass and one hit test on a fixed UI tree under a headless host. Setup builds
 * the tree once and both benchmarks then reuse it, so building it is not part of either result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.UI;

namespace CoinWalk.Benchmarks.Rendering;

/// <summary>Layout and hit testing of a screen of UI: a list of 200 rows (button and label each) over a panel.</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    HeadlessHost host = null!;
    UiSystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.Add(new Panel("Back")).Stretch();
        var list = canvas.Add(new ScrollList("List"));
        list.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 600));
        for (var i = 0; i < 200; i++)
        {
            // Row 7, for example, is a button "Item 7" holding the label "70 points".
            var row = list.Add(new Button($"Item {i}") { Size = new Vector2(0, 48), AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0) });
            row.Add(new Label($"{i * 10} points", "Score") { Align = HorizontalAlign.Right }).Stretch(6);
        }
        ui = UiSystem.Of(host.Context);
        // Runs the new tree's first layout here, ahead of the measured calls.
        ui.Layout();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Layout() => ui.Layout();

    [Benchmark]
    public UiElement? HitTest() => ui.HitTest(new Vector2(640, 360));
}
