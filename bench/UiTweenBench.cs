/*
 * Measures the per-frame cost of the user interface and of tweens on a headless runtime. Setup
 * adds the input, UI and tween modules, builds the canvas, starts the tweens and runs a few
 * frames. The benchmarks then work on that one shared state: a whole runtime step, the UI module's
 * layout and drawing alone, or the tween module alone. State carries over from one call to the
 * next, so the tweens have to loop without end.
 */
using BenchmarkDotNet.Attributes;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Bench;

/// <summary>
/// A canvas of 300 elements (a scrolling grid of 100 tiles, each an image, a text and a button) laid out, hit-tested
/// and drawn every frame, and 500 running tweens; one frame, and each part alone.
/// </summary>
[MemoryDiagnoser]
public class UiTweenBench
{
    sealed class Box { public float V; }

    Runtime _runtime = null!;
    UiModule _ui = null!;
    TweenModule _tweens = null!;
    ScriptedInput _input = null!;
    RecordingUiPainter _painter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = Runtime.CreateHeadless();
        _runtime.ResetForTests();
        Log.StopCapture();
        _input = new ScriptedInput();
        _runtime.AddModule(new InputModule(_input));
        _ui = _runtime.AddModule(new UiModule());
        _painter = new RecordingUiPainter();
        _ui.Painter = _painter;
        _ui.ScreenArea = () => new RectInt(0, 0, 1920, 1080);
        _ui.WorldPicker = null;
        _tweens = _runtime.AddModule(new TweenModule());

        var root = new SceneObject("Canvas");
        root.AddComponent<UiRect>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var view = Element(root.Transform, "View", 0, 0, 1200, 900);
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var content = Element(view.Transform, "Content", 0, 0, 1200, 10).Get<UiRect>()!;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        var grid = content.Object.AddComponent<GridLayout>();
        // Five columns of 200 with gaps of 20 take 1080 of the view's 1200 in width; the 20 rows
        // need 20 * 200 + 19 * 20 = 4380 in height against 900, so most tiles lie outside the
        // masked view.
        grid.CellSize = new Vector2(200, 200);
        grid.Spacing = new Vector2(20, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 5;
        content.Object.AddComponent<ContentSizeFitter>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        for (int i = 0; i < 100; i++)
        {
            var tile = Element(content.Transform, "Tile" + i, 0, 0, 200, 200);
            tile.AddComponent<Image>();
            tile.AddComponent<Button>().OnClick.AddListener(() => { });
            var label = Element(tile.Transform, "Label", 0, 0, 200, 60).AddComponent<Text>();
            label.Value = "Level " + (i + 1);
            label.FontSize = 32;
        }
        var boxes = new Box[500];
        for (int i = 0; i < 500; i++)
        {
            // Declared inside the loop, so each getter and setter pair captures its own box; the
            // last argument of To runs from 0.5 to 5.49, which keeps the tweens from moving in
            // step.
            var b = boxes[i] = new Box();
            Tweens.To(b, "v", () => b.V, v => b.V = v, 1f, 0.5f + i * 0.01f).SetEase(Ease.CubicOut).SetLoops(-1, LoopType.Yoyo);
        }
        // The centre of the 1920x1080 screen area, so that the pointer is over the view.
        _input.MoveTo(960, 540);
        // Ten steps advance 0.2 s before measuring, so the work of the first frames stays out of
        // the results.
        for (int i = 0; i < 10; i++) _runtime.Step(0.02f);
    }

    static SceneObject Element(Transform parent, string name, float x, float y, float w, float h) => UiRect.Create(parent, name, x, y, w, h).Object;

    [Benchmark]
    public void WholeFrame() => _runtime.Step(0.02f);

    [Benchmark]
    public void LayoutAndDraw()
    {
        _ui.LayoutAll();
        _painter.Clear();
        _ui.DrawNow();
    }

    [Benchmark]
    public void Tweens500() => _tweens.StepFrame(0.02f, 0.02f);
}
