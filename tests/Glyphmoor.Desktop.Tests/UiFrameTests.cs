/*
 * Checks that UiRenderer.ChildFrame, which works out a child's rect and local-to-world matrix from
 * its parent's, agrees with what each RectTransform reports for itself. The test builds a random
 * tree under a scaled canvas, ticks the world once, then walks down from the root.
 */
using System.Numerics;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Tests;

public class UiFrameTests
{
    public UiFrameTests() { EngineRun.Reset(); }

    [Fact]
    public void Frames_worked_out_top_down_match_what_the_rect_transforms_say()
    {
        Screen.width = 540; Screen.height = 960;
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        // The fixed seed gives the same sequence of draws on each run, so a failure can be
        // repeated.
        var rand = new Random(4);
        var nodes = new List<RectTransform> { (RectTransform)canvas.transform };
        for (int i = 0; i < 40; i++)
        {
            // Picking among the nodes made so far, the canvas included, gives both siblings and
            // deeper chains.
            var parent = nodes[rand.Next(nodes.Count)];
            var go = new GameObject("n" + i, true);
            go.transform.SetParent(parent, false);
            var rt = (RectTransform)go.transform;
            float a0 = (float)rand.NextDouble(), a1 = (float)rand.NextDouble();
            // Ordering two draws keeps min.x <= max.x; on y, min stays at or below 0.5 and max at
            // or above it.
            rt.anchorMin = new Vector2(MathF.Min(a0, a1), (float)rand.NextDouble() * 0.5f);
            rt.anchorMax = new Vector2(MathF.Max(a0, a1), 0.5f + (float)rand.NextDouble() * 0.5f);
            rt.pivot = new Vector2((float)rand.NextDouble(), (float)rand.NextDouble());
            rt.sizeDelta = new Vector2(rand.Next(-50, 300), rand.Next(-50, 300));
            rt.anchoredPosition = new Vector2(rand.Next(-200, 200), rand.Next(-200, 200));
            if (i % 3 == 0) rt.localEulerAngles = new Vector3(0, 0, rand.Next(0, 360));
            if (i % 4 == 0) rt.localScale = new Vector3(0.5f + (float)rand.NextDouble(), 0.5f + (float)rand.NextDouble(), 1);
            nodes.Add(rt);
        }
        World.Tick(0.016f);

        void Check(RectTransform node, UIRect rect, Matrix4x4 l2w)
        {
            Assert.Equal(node.rect.min.X, rect.min.X, 0.01f);
            Assert.Equal(node.rect.min.Y, rect.min.Y, 0.01f);
            Assert.Equal(node.rect.size.X, rect.size.X, 0.01f);
            Assert.Equal(node.rect.size.Y, rect.size.Y, 0.01f);
            var expected = node.localToWorldMatrix;
            Assert.Equal(expected.M11, l2w.M11, 0.001f);
            Assert.Equal(expected.M21, l2w.M21, 0.001f);
            // M41 and M42 hold the translation, in far larger numbers than the rotation and scale
            // terms, hence the wider tolerance.
            Assert.Equal(expected.M41, l2w.M41, 0.05f);
            Assert.Equal(expected.M42, l2w.M42, 0.05f);
            for (int i = 0; i < node.childCount; i++)
            {
                var child = (RectTransform)node.GetChild(i);
                // The computed rect and matrix are passed on, not the node's own, so errors would
                // add up with depth.
                var (cr, cm) = UiRenderer.ChildFrame(rect, l2w, child);
                Check(child, cr, cm);
            }
        }
        var root = (RectTransform)canvas.transform;
        Check(root, root.rect, root.localToWorldMatrix);
    }
}
