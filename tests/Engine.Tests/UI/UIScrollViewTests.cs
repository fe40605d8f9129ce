/*
 * Checks how a scroll view stacks its rows, limits its offset and answers drags, the wheel and
 * clicks. Each test takes its fixture and view from ViewWithRows, moves the content by pointer,
 * wheel or code, then reads offsets, row rectangles or recorded clicks. Canvas y grows upwards and
 * screen y downwards, so on this 540 high screen a canvas y is 540 minus the screen y. A larger
 * offset moves the rows up.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIScrollViewTests
{
    // A 400 x 200 view at the canvas' bottom-left corner with rows of 50 units and 10 units between them.
    private enum RowKind { Plain, Probe, Button }

    /// <summary>
    /// The row count decides whether there is anything to scroll: n rows take 50n + 10(n - 1)
    /// units, so 3 rows (170) fit into the 200 unit view and 4 (230) do not.
    /// </summary>
    private static (UIFixture, UIScrollView) ViewWithRows(int rows, RowKind kind = RowKind.Plain)
    {
        var f = new UIFixture();
        var holder = UIFixture.Box(f.Root, "holder", 0, 0, 400, 200);
        var view = UIBuild.ScrollView(holder.Object, "view", Color.Black);
        view.Content!.GetComponent<UIVerticalLayout>()!.Spacing = 10;
        for (int i = 0; i < rows; i++)
        {
            var row = kind == RowKind.Button
                ? UIBuild.Button(view.Content.Object, "row" + i, "row", new Vector2(100, 50)).GetComponent<UIRect>()!
                : UIBuild.Rect(view.Content.Object, "row" + i);
            // Replaces the button's own 100 unit width too, so rows of every kind get the same
            // size.
            row.SizeDelta = new Vector2(0, 50);
            if (kind == RowKind.Probe) row.Object.AddComponent<PointerProbe>();
        }
        // No host step is taken here, so the layout is run by hand before callers read rectangles
        // or offsets.
        f.Canvas.UpdateLayout();
        return (f, view);
    }

    [Fact]
    public void Rows_stack_from_the_top_and_the_content_fits_them()
    {
        var (_, view) = ViewWithRows(3);
        var rows = view.Content!.Object.Children.Select(c => c.GetComponent<UIRect>()!.CanvasRect).ToList();

        Assert.Equal([new Rect(0, 150, 400, 50), new Rect(0, 90, 400, 50), new Rect(0, 30, 400, 50)], rows);
        Assert.Equal(170f, view.Content.SizeDelta.Y);
        Assert.Equal(0f, view.MaxScrollOffset);
    }

    [Fact]
    public void Offset_is_kept_between_the_top_and_the_end_of_the_content()
    {
        var (_, view) = ViewWithRows(10); // 10 rows: 590 units, 390 more than the view
        Assert.Equal(390f, view.MaxScrollOffset);
        view.ScrollOffset = 1000;
        Assert.Equal(390f, view.ScrollOffset);
        view.ScrollOffset = -5;
        Assert.Equal(0f, view.ScrollOffset);
    }

    [Fact]
    public void Dragging_up_scrolls_the_content_up_with_the_finger()
    {
        var (f, view) = ViewWithRows(10);
        f.Pointer(0, 200, 500, true);
        // The finger goes from canvas y 40 to 120, still pressed: 80 units up, and the offset
        // grows by the same 80.
        f.Pointer(0, 200, 420, true);
        Assert.Equal(80f, view.ScrollOffset, 3);
        f.Pointer(0, 200, 420, false);

        var firstRow = view.Content!.Object.GetChild(0).GetComponent<UIRect>()!;
        Assert.Equal(150f + 80f, firstRow.CanvasRect.Y, 3);
    }

    [Fact]
    public void Wheel_scrolls_by_the_sensitivity()
    {
        var (f, view) = ViewWithRows(10);
        f.Events.ProcessScroll(new Vector2(100, 500), -2f);
        Assert.Equal(2 * view.ScrollSensitivity, view.ScrollOffset, 3);
        // Scrolling back 5 notches after 2 forward would end below zero, so the offset stops at
        // the top.
        f.Events.ProcessScroll(new Vector2(100, 500), 5f);
        Assert.Equal(0f, view.ScrollOffset);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_view_are_clipped_from_pointers()
    {
        var (f, view) = ViewWithRows(10, RowKind.Probe);
        view.ScrollOffset = 120; // row 0 now lies above the view
        var row0 = view.Content!.Object.GetChild(0).GetComponent<PointerProbe>()!;
        var row2 = view.Content.Object.GetChild(2).GetComponent<PointerProbe>()!;

        // Row 0 is drawn at canvas y 270..320, outside the view (0..200); screen y 250 is inside it.
        f.Click(100, 250);
        Assert.Empty(row0.Events);

        // Row 2 sits at canvas y 150..200 after the scroll: screen y 360.
        f.Click(100, 360);
        Assert.Contains("click:0", row2.Events);
    }

    [Fact]
    public void Dragging_over_a_button_row_scrolls_the_view_and_clicks_nothing()
    {
        var (f, view) = ViewWithRows(10, RowKind.Button);
        int clicks = 0;
        foreach (var row in view.Content!.Object.Children) row.GetComponent<UIButton>()!.OnClick.AddListener(() => clicks++);

        f.Pointer(0, 100, 360, true);
        // 60 pixels up while pressed turns the press into a scroll, so the release that follows
        // must not count as a click on the row.
        f.Pointer(0, 100, 300, true);
        f.Pointer(0, 100, 300, false);
        Assert.Equal(0, clicks);
        Assert.Equal(60f, view.ScrollOffset, 3);

        // With the offset at 60, row 1 has moved from canvas y 90 to 150..200, so this point
        // (canvas y 180) now hits row 1. A plain click still works after a drag.
        f.Click(100, 360);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Following_the_bottom_keeps_new_rows_in_sight()
    {
        var (f, view) = ViewWithRows(10);
        view.FollowBottom = true;
        view.ScrollToBottom();
        f.Canvas.UpdateLayout();
        var row = UIBuild.Rect(view.Content!.Object, "late");
        row.SizeDelta = new Vector2(0, 50);
        f.Canvas.UpdateLayout();
        f.Canvas.UpdateLayout();
        Assert.Equal(view.MaxScrollOffset, view.ScrollOffset);
        // The eleventh row makes the content 650 units high, and 650 - 200 = 450; without
        // following, the offset would have stayed at 390.
        Assert.Equal(450f, view.ScrollOffset);
    }
}
