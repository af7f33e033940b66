/*
 * Times two kinds of per-frame work against simple loops that stand for the least they could cost.
 * Tweening runs endless position tweens through Tweens.Update and then moves the same transforms
 * by hand; HitTest builds a canvas of panels and images, then sends pointer positions through the
 * event system and through a list of rectangles. Each method resets the world first, so no objects
 * carry over from the one before. Times are in microseconds, and allocations are read around the
 * engine's side only.
 */
using System.Diagnostics;

namespace Corvane.Engine.Bench;

/// <summary>
/// Per-frame cost of running tweens (2,000 and 10,000 position tweens on transforms) against a
/// hand-written loop that moves the same transforms by the same lerp, and of a pointer hit test
/// over a 500-element canvas against a loop over precomputed screen rectangles.
/// </summary>
public sealed class PresentationBench : IBench
{
    public string Name => "presentation";

    public void Run(TextWriter output)
    {
        foreach (int n in new[] { 2_000, 10_000 }) Tweening(output, n);
        HitTest(output, 500);
    }

    static void Tweening(TextWriter output, int count)
    {
        World.Reset();
        var transforms = new Transform[count];
        for (int i = 0; i < count; i++) transforms[i] = new SceneObject("t" + i).Transform;
        // A duration of 1e6 seconds keeps each tween in mid-flight: warm-up and timing together
        // advance only 500 × 0.016 = 8 seconds, so no completion or loop restart falls into the
        // figures.
        foreach (var t in transforms)
            t.TweenMove(new Vector3(100, 0, 0), 1e6f).SetEase(Ease.OutQuad).SetLoops(-1);
        Tweens.Update(0f, 0f); // start them
        const int frames = 200;
        for (int i = 0; i < 300; i++) Tweens.Update(0.016f, 0.016f); // past tiered JIT
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Tweens.Update(0.016f, 0.016f);
        double tweenUs = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        // Whole-number division: fewer than 200 bytes over the 200 frames shows as 0.
        long alloc = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / frames;

        // Baseline: the same eased lerp written out by hand.
        var start = new Vector3[count];
        // Taken after the tweens have moved the transforms. Tweens.Update is not called again in
        // this method, so only the loop below writes positions from here on.
        for (int i = 0; i < count; i++) start[i] = transforms[i].Position;
        float elapsed = 0f;
        sw.Restart();
        for (int f = 0; f < frames; f++)
        {
            elapsed += 0.016f;
            // The easing depends on time alone, so one value per frame serves all the transforms;
            // the loop's cost is nearly all position reads and writes.
            float e = EaseCurves.Evaluate(Ease.OutQuad, elapsed / 1e6f);
            for (int i = 0; i < count; i++)
                transforms[i].Position = start[i] + (new Vector3(100, 0, 0) - start[i]) * e;
        }
        double handUs = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        output.WriteLine($"{count,6} tweens: {tweenUs,8:0.0} µs/frame ({tweenUs * 1000 / count:0} ns each, {alloc} B/frame); hand-written loop {handUs,8:0.0} µs/frame; ratio {tweenUs / handUs:0.00}");
    }

    static void HitTest(TextWriter output, int elements)
    {
        World.Reset();
        Screen.SetSize(1080, 2340);
        var go = new SceneObject("Canvas");
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        // Comes after the screen size and scaler are set and before any ScreenRect call, because
        // the rectangles collected below depend on where the canvas lies.
        canvas.UpdatePlacement();
        // A grid of panels with an image and a label each, nested two deep like a real screen.
        var rects = new List<Rect>();
        var rng = new Random(7);
        int made = 0;
        // The inner loop advances made, five items to a panel, so 500 elements give 100 panels.
        while (made < elements)
        {
            var panel = new SceneObject("panel");
            var prt = panel.AddComponent<RectTransform>();
            panel.Transform.SetParent(go.Transform, false);
            prt.SizeDelta = new Vector2(700, 100);
            // A hundred panels, each 100 high, share offsets from -700 to 699, so they overlap and
            // one point can hit several images.
            prt.AnchoredPosition = new Vector2(0, rng.Next(-700, 700));
            for (int k = 0; k < 5 && made < elements; k++, made++)
            {
                var item = new SceneObject("item");
                var rt = item.AddComponent<RectTransform>();
                item.Transform.SetParent(panel.Transform, false);
                rt.SizeDelta = new Vector2(120, 80);
                // Centres run from -280 to 280 in steps of 140. At a width of 120 that leaves gaps
                // of 20, and the row spans -340 to 340, inside the 700-wide panel.
                rt.AnchoredPosition = new Vector2(-280 + k * 140, 0);
                item.AddComponent<Image>();
                // Read only once parent, size and offset are set, since the stored rectangle does
                // not follow later changes.
                rects.Add(RectTransformUtility.ScreenRect(rt, null));
            }
        }
        var es = EventSystem.Current;
        // The count is a power of two, so i & 255 wraps round the array: 256 gives 0 again. Both
        // timed loops use the same points in the same order.
        var points = new Vector2[256];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(rng.Next(0, 1080), rng.Next(0, 2340));
        var hits = new List<RaycastResult>();
        // Warms up the call and lets the shared result list grow before allocations are counted.
        for (int i = 0; i < 200; i++) es.RaycastAll(points[i & 255], hits);
        const int n = 4_000;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        int found = 0;
        for (int i = 0; i < n; i++) { es.RaycastAll(points[i & 255], hits); found += hits.Count; }
        double us = sw.Elapsed.TotalMilliseconds * 1000 / n;
        long alloc = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / n;

        sw.Restart();
        int found2 = 0;
        for (int i = 0; i < n; i++)
        {
            var p = points[i & 255];
            // Does not stop at the first match, so it counts all the rectangles under the point,
            // to be read beside the engine's hit count.
            for (int r = rects.Count - 1; r >= 0; r--) if (rects[r].Contains(p)) found2++;
        }
        double baseUs = sw.Elapsed.TotalMilliseconds * 1000 / n;
        output.WriteLine($"hit test over {elements} images: {us:0.0} µs per pointer ({alloc} B), {found / (double)n:0.00} hits; precomputed-rectangle loop {baseUs:0.00} µs ({found2 / (double)n:0.00} hits); ratio {us / baseUs:0.0}");
    }
}
