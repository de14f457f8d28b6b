/*
 * Checks how canvas units relate to screen pixels: the scale for a window size, the boxes of
 * anchored, stretched and scaled elements, and the way back from a screen point to a parent's
 * frame. The expected numbers rest on a reference size of 1280 x 720 with the origin at the bottom
 * left. The window size is global state, so a test that depends on it sets it right after making
 * the fixture.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.UI;

public class CanvasTests
{
    /// <summary>A 100 x 60 box pinned 20 px from the top-right corner, at several window sizes.</summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(2560, 1080, 1.5f, 1706.667f, 720f)]  // wider: the canvas gains width
    [InlineData(1024, 768, 0.8f, 1280f, 960f)]       // taller: the canvas gains height
    public void Scales_by_the_smaller_ratio_and_keeps_anchored_edges(int w, int h, float scale, float canvasW, float canvasH)
    {
        var f = new UiFixture();
        // The scale is the smaller of w / 1280 and h / 720. For 2560 x 1080 that is min(2, 1.5) =
        // 1.5, which leaves a canvas 2560 / 1.5 = 1706.667 wide and 720 high.
        Screen.SetSize(w, h);
        var canvas = f.Canvas();
        var o = new SceneObject("fuel", canvas.Transform);
        var rect = o.AddComponent<UiRect>(r =>
        {
            r.Anchor(1, 1);
            r.AnchoredPosition = new Vector2(-20, -20);
            r.Size = new Vector2(100, 60);
        });
        var rec = UiFixture.Record(o);
        o.AddComponent<Image>();

        Assert.Equal(scale, Canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, Canvas.CanvasSize.X, 2);
        Assert.Equal(canvasH, Canvas.CanvasSize.Y, 2);
        var box = rect.CanvasBox;
        // The right edge lies 20 in from the canvas edge and the box is 100 wide, so its left side
        // is at canvasW - 120. Vertically, 20 + 60 gives the 80 below.
        Assert.Equal(canvasW - 120, box.X, 2);
        Assert.Equal(canvasH - 80, box.Y, 2);

        // A screen point 30 screen pixels in from that corner lies inside it; the event reports both spaces.
        var screenPoint = new Vector2(w - 20 * scale - 30, h - 20 * scale - 30);
        Input.SetMousePosition(screenPoint);
        Input.SetMouseButton(0, true);
        f.Step();
        Assert.Equal("enter down", rec.Joined);
        // Event 0 is the enter, so event 1 is the press.
        Assert.Equal(screenPoint, rec.Events[1].ScreenPosition);
        Assert.Equal(screenPoint / scale, rec.Events[1].Position);
    }

    [Fact]
    public void Stretched_child_follows_parent_and_scale_acts_about_the_pivot()
    {
        _ = new UiFixture();
        var canvas = new SceneObject("c");
        canvas.AddComponent<Canvas>();
        var panel = UiFixture.Box("panel", canvas, 100, 100, 400, 200);
        var inner = new SceneObject("inner", panel.Transform).AddComponent<UiRect>(r => r.Stretch(10));
        // The margin of 10 applies on each side: the corner moves from 100 to 110 and the size
        // drops by 20, from 400 x 200 to 380 x 180.
        Assert.Equal(new UiBox(110, 110, 380, 180), inner.CanvasBox);

        // Halving about the corner at 100 turns the child's offset of 10 into 5 and its size into
        // 190 x 90.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The panel's pivot is its bottom-left corner, so it shrinks towards it and the child with it.
        Assert.Equal(new UiBox(105, 105, 190, 90), inner.CanvasBox);
    }

    [Fact]
    public void Marker_placed_at_a_screen_point_reads_back_in_its_parents_frame()
    {
        _ = new UiFixture();
        Screen.SetSize(1920, 1080);
        var canvas = new SceneObject("c");
        canvas.AddComponent<Canvas>();
        var bar = new SceneObject("bar", canvas.Transform).AddComponent<UiRect>(r => { r.Anchor(0.5f, 0.5f); r.Size = new Vector2(800, 400); });
        var marker = new SceneObject("marker", bar.Transform).AddComponent<UiRect>(r => r.Size = new Vector2(40, 40));

        // The bar's centre is at screen (960, 540) and the scale is 1.5, so this point lies 150
        // canvas units right of it and 60 below.
        marker.SetScreenPosition(new Vector2(960 + 150 * 1.5f, 540 - 60 * 1.5f));

        Assert.Equal(150f, marker.LocalPosition.X, 3);
        Assert.Equal(-60f, marker.LocalPosition.Y, 3);
        marker.LocalPosition = new Vector2(-380, 25);
        // LocalPosition counts from the bar's pivot, which sits in the middle of the canvas at
        // (640, 360).
        Assert.Equal(new Vector2(640 - 380, 360 + 25), marker.CanvasPivot);
    }
}
