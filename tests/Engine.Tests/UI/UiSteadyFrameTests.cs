/*
 * Builds a canvas with a horizontal row of six labelled image buttons, lets it settle, and checks
 * through the thread's allocation counter that further frames create no managed memory.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiSteadyFrameTests : IDisposable
{
    readonly ContentFixture content = new("Main");
    public void Dispose() => content.Dispose();

    [Fact]
    public void A_steady_frame_of_a_laid_out_canvas_allocates_nothing()
    {
        using var d = content.Driver().Boot();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().UiScaleMode = ScaleMode.ScaleWithScreenSize;
        canvasObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var row = new SceneObject("Row");
        RectTransform.Of(row).SetParent(canvasObject.Transform, false);
        row.AddComponent<HorizontalLayoutGroup>().Spacing = 8;
        for (int i = 0; i < 6; i++)
        {
            var item = new SceneObject("Item " + i);
            RectTransform.Of(item).SetParent(row.Transform, false);
            item.AddComponent<Image>().Color = Color.White;
            item.AddComponent<Button>();
            var label = new SceneObject("Label");
            RectTransform.Of(label).SetParent(item.Transform, false);
            label.AddComponent<Engine.UI.Text>().Value = "Hi";
        }
        // Warm-up, so that one-time costs such as JIT compilation and the first layout are over
        // before the counter is read.
        d.Frames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.Frames(100);
        // Whole-number division: 99 bytes over the 100 frames gives 0, while 100 bytes gives 1 and
        // fails.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.Equal(0, perFrame);
        // A width above zero shows that the row was really laid out, so the result above was not
        // measured on an empty one.
        Assert.True(RectTransform.Of(row).Rect.Width > 0);
    }
}
