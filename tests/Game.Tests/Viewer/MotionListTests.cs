/*
 * Covers how the text naming the viewer's motions is split into a list, how that list lines up
 * with the controller's three motions, and what remains when the text cannot be loaded: an empty
 * list, a logged problem and a model that is still placed.
 */
namespace StreetPanic.Tests.Viewer;

public sealed class MotionListTests
{
    /// <summary>
    /// The fourth piece takes the whole rest unsplit, as in "D\nE\n", and a line feed after the
    /// third name leaves an empty fourth piece.
    /// </summary>
    [Theory]
    [InlineData("A\nB\nC", new[] { "A", "B", "C" })]
    [InlineData("A\nB\nC\n", new[] { "A", "B", "C", "" })]
    [InlineData("A\nB\nC\nD\nE\n", new[] { "A", "B", "C", "D\nE\n" })]
    [InlineData("A", new[] { "A" })]
    public void The_list_is_split_at_line_feeds_into_at_most_four_pieces(string text, string[] expected)
    {
        Assert.Equal(expected, CoolPivraEdit.SplitMotionList(text));
    }

    [Fact]
    public void The_shipped_list_names_the_controller_cycle_in_order_and_its_trailing_entry_is_never_shown()
    {
        using var w = new ViewerTestWorld();
        Assert.Equal([.. CharacterAnimation.ViewerMotions, ""], w.Viewer.motionList);
        var shown = new HashSet<string>();
        // Six presses go round the cycle twice, so the empty fourth entry would turn up in the set
        // if it were ever reached.
        for (int i = 0; i < 6; i++)
        {
            shown.Add(w.Viewer.CurrentMotionName);
            w.PressAndComplete(CoolPivraEdit.ANIMPARAM_NEXT);
        }
        Assert.Equal(CharacterAnimation.ViewerMotions.ToHashSet(), shown);
    }

    [Fact]
    public void A_missing_list_is_reported_and_the_viewer_still_places_the_model_with_no_name_shown()
    {
        using var w = new ViewerTestWorld(v => v.viewerTextPath = "NoSuchFolder");
        Assert.Contains("Text resource \"NoSuchFolder/ToonPivraCool_MotionList\" not found", w.Log.Problems);
        Assert.Null(w.Viewer.txt);
        Assert.Empty(w.Viewer.motionList);
        Assert.NotNull(w.Viewer.obj);
        w.DrawGui();
        // These bounds enclose the motion name's box, X 70 to 270 and Y 15 to 40, so no text may
        // start there.
        Assert.DoesNotContain(w.Painter.Texts, t => t.Y < 40 && t.X > 60 && t.X < 270);
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/etc")]
    public void A_list_path_outside_the_assets_folder_is_not_read(string path)
    {
        using var w = new ViewerTestWorld(v => v.viewerTextPath = path);
        Assert.Null(w.Viewer.txt);
        Assert.NotEmpty(w.Log.Problems);
    }
}
