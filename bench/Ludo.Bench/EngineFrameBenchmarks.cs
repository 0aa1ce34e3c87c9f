using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Bench;

/// <summary>One frame (update, layout, input, draw) of a 200-widget screen with running tweens, on the headless backend.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHarness harness = null!;

    [GlobalSetup]
    public void Setup()
    {
        harness = new HeadlessHarness();
        var root = harness.Host.Canvas;
        var list = root.Add(new VerticalLayoutGroup("List") { Spacing = 4 });
        list.Place(Vector2.Zero, Vector2.Zero, new Vector2(1080, 1920));
        for (int i = 0; i < 50; i++)
        {
            // Each row: a background image, a label, a button with its own label = 4 widgets.
            var row = list.Add(new Image($"Row{i}") { Color = Color.FromHex(0x203040), CornerRadius = 12, SizeDelta = new Vector2(1080, 34) });
            row.Add(new Text("Name", $"Player <color=#ffcc00>{i}</color> wins ₹{i * 10}") { FontSize = 24 }).StretchToParent(10, 0, 300, 0);
            var button = row.Add(new Button("Play") { Color = Color.FromHex(0x2E7D32) });
            button.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(240, 30));
            button.Add(new Text("Label", "PLAY") { FontSize = 22, HorizontalAlignment = TextAlign.Center }).StretchToParent();
            button.ScaleTo(1.07f, 0.5f).SetLoops(-1, LoopType.Yoyo);
            row.FadeTo(0.6f, 0.8f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
        }

        // Warm up: text layouts, tween start values, list capacities.
        harness.StepFrames(30);
    }

    [Benchmark]
    public int Frame()
    {
        harness.StepFrames(1);
        return harness.Renderer.LastFrame.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();
}
