/*
 * Pins down how a maze `Configuration` stores its grid and rope sources. Floors and walls are flat
 * arrays of flags addressed by row and column, and the sources fill the front of a list of fixed
 * length, with `switchesCount` telling how many entries are in use. The tests work on a fresh
 * object and often reach into its arrays directly, to tell apart what the methods look at: flags,
 * positions, the set mark or the count. Argument order matters throughout, since some methods take
 * the row first and others x.
 */
using Tetherlight.Platform;
using Configuration = Tetherlight.MazeBuilder.Configuration;

namespace Tetherlight.Tests.Puzzles;

public sealed class MazeBuilderTests
{
    /// <summary>
    /// Each row of 3 cells has 4 vertical walls, and there are 4 rows of 3 horizontal walls, which
    /// gives 12 of either kind.
    /// </summary>
    [Fact]
    public void A_new_configuration_is_a_bare_three_by_three_grid_with_fifty_empty_sources()
    {
        var c = new Configuration();
        Assert.Equal((3, 3), (c.width, c.height));
        Assert.Equal(9, c.floorButtons.Length);
        Assert.Equal(12, c.verticalWallButtons.Length);
        Assert.Equal(12, c.horizontalWallButtons.Length);
        Assert.True(c.HasNoStart());
        Assert.Equal(50, c.additionalSwitches.Length);
        Assert.Equal(0, c.switchesCount);
        Assert.All(c.additionalSwitches, s => Assert.True(s.IsEmpty()));
        // The entries must be separate objects. One object repeated fifty times would also look
        // empty, but setting one source would then set them all.
        Assert.Equal(50, c.additionalSwitches.Distinct().Count());
    }

    [Theory]
    // Which array entry a toggle of (row, column) reaches on a 3 × 3 grid: vertical walls are 4 to a
    // row, floors and horizontal walls 3; a column past the row's end wraps into the next row.
    [InlineData("vertical", 2, 3, 11)]
    [InlineData("vertical", 1, 0, 4)]
    [InlineData("vertical", 0, 4, 4)]
    [InlineData("horizontal", 3, 2, 11)]
    [InlineData("horizontal", 1, 0, 3)]
    [InlineData("floor", 1, 2, 5)]
    [InlineData("floor", 0, 3, 3)]
    public void A_toggle_reaches_row_times_row_width_plus_column(string kind, int i, int j, int entry)
    {
        var c = new Configuration();
        bool[] array = kind switch { "vertical" => c.verticalWallButtons, "horizontal" => c.horizontalWallButtons, _ => c.floorButtons };
        Action<int, int> toggle = kind switch { "vertical" => c.SwitchVertical, "horizontal" => c.SwitchHorizontal, _ => c.SwitchFloor };
        Func<int, int, bool> read = kind switch { "vertical" => c.GetVertical, "horizontal" => c.GetHorizontal, _ => c.GetFloor };

        toggle(i, j);
        // Compares the whole array, so a toggle that also touched a neighbouring entry would fail.
        for (int k = 0; k < array.Length; k++) Assert.Equal(k == entry, array[k]);
        Assert.True(read(i, j));
        toggle(i, j);
        Assert.DoesNotContain(true, array);
        Assert.False(read(i, j));
    }

    [Fact]
    public void Reads_follow_the_same_row_widths_as_toggles()
    {
        var c = new Configuration();
        c.verticalWallButtons[11] = true;
        c.horizontalWallButtons[11] = true;
        Assert.True(c.GetVertical(2, 3));
        Assert.True(c.GetHorizontal(3, 2));
        // These land on other entries than 11: vertical (2, 2) is 2 × 4 + 2 = 10, and horizontal
        // (2, 3) is 2 × 3 + 3 = 9.
        Assert.False(c.GetVertical(2, 2));
        Assert.False(c.GetHorizontal(2, 3));
        // An index pair past the end of an array is the caller's fault, not a silent false.
        Assert.Throws<IndexOutOfRangeException>(() => c.GetVertical(3, 0));
    }

    [Fact]
    public void Adding_puts_the_first_argument_in_x_while_lookups_take_the_row_first()
    {
        var c = new Configuration();
        c.AddSwitch(1, 2, 7);
        Assert.Equal(new Vector2Int(1, 2), c.additionalSwitches[0].position);
        Assert.True(c.IsSwitch(2, 1));
        Assert.False(c.IsSwitch(1, 2));
        Assert.Equal(7, c.GetSwitch(2, 1)!.segmentsCount);
        Assert.Null(c.GetSwitch(1, 2));

        // Removal takes x first, as adding does. (2, 1) therefore means column 2, row 1, where
        // nothing stands, although `IsSwitch(2, 1)` has just found the source.
        Assert.False(c.RemoveSwitch(2, 1));
        Assert.True(c.RemoveSwitch(1, 2));
        Assert.False(c.IsSwitch(2, 1));
        Assert.Equal(0, c.switchesCount);

        c.start.SetPosition(1, 2);
        Assert.True(c.IsStartPoint(2, 1));
        Assert.False(c.IsStartPoint(1, 2));
        // Resetting takes away the set mark but leaves the position, so a position alone does not
        // prove that there is a start.
        c.ResetStart();
        Assert.False(c.IsStartPoint(2, 1));
        Assert.Equal(new Vector2Int(1, 2), c.start.position);
    }

    [Fact]
    public void Lookups_scan_the_whole_list_and_removal_matches_entries_in_use_whether_set_or_not()
    {
        var c = new Configuration();
        // Set directly, so `switchesCount` stays 0. Lookups still find entry 40, while removal
        // searches the entries in use and finds none.
        c.additionalSwitches[40].SetPosition(0, 0);
        Assert.True(c.IsSwitch(0, 0));
        Assert.Same(c.additionalSwitches[40], c.GetSwitch(0, 0));
        Assert.False(c.RemoveSwitch(0, 0));

        c.AddSwitch(2, 2, 3);
        // Clearing the entry drops its set mark but keeps its position and the count of 1. Lookups
        // now pass over it, yet removal still matches it by position.
        c.additionalSwitches[0].Clear();
        Assert.False(c.IsSwitch(2, 2));
        Assert.True(c.RemoveSwitch(2, 2));
        Assert.Equal(0, c.switchesCount);
    }

    [Fact]
    public void On_a_full_list_adding_changes_nothing()
    {
        var c = new Configuration();
        // Fills the list with segment counts 0 to 49, so 99 can come only from the add below. The
        // rows run up to 16, past the grid, as adding does not check bounds.
        for (int k = 0; k < 50; k++) c.AddSwitch(k % 3, k / 3, k);
        // The copy holds the same entry objects, so an entry overwritten in place would go
        // unnoticed in the comparison. The search for 99 catches that case.
        var before = c.additionalSwitches.ToArray();
        c.AddSwitch(2, 2, 99);
        Assert.Equal(50, c.switchesCount);
        Assert.Equal(before, c.additionalSwitches);
        Assert.DoesNotContain(c.additionalSwitches, s => s.segmentsCount == 99);
    }

    [Fact]
    public void Removing_the_first_of_three_moves_the_others_down_and_leaves_an_empty_entry()
    {
        var c = new Configuration();
        c.AddSwitch(0, 0, 1);
        c.AddSwitch(1, 0, 2);
        c.AddSwitch(2, 0, 3);
        var second = c.additionalSwitches[1];
        var third = c.additionalSwitches[2];

        Assert.True(c.RemoveSwitch(0, 0));
        Assert.Equal(2, c.switchesCount);
        Assert.Same(second, c.additionalSwitches[0]);
        Assert.Same(third, c.additionalSwitches[1]);
        Assert.True(c.additionalSwitches[2].IsEmpty());
        // The freed place needs a new object. If the third source stayed there as well, the next
        // add would write into an entry that is in use.
        Assert.NotSame(third, c.additionalSwitches[2]);
    }

    [Fact]
    public void Removing_takes_only_the_first_of_two_sources_on_one_cell()
    {
        var c = new Configuration();
        c.AddSwitch(1, 1, 4);
        c.AddSwitch(0, 2, 5);
        c.AddSwitch(1, 1, 6);
        Assert.True(c.RemoveSwitch(1, 1));
        Assert.Equal([5, 6], c.additionalSwitches.Take(c.switchesCount).Select(s => s.segmentsCount));
        Assert.Equal(6, c.GetSwitch(1, 1)!.segmentsCount);
    }

    /// <summary>
    /// Changing the capacity alone leaves the array at 50 entries; the next add rebuilds it. With
    /// 3, the two kept sources and the new one fill it exactly, so the final check has entries to
    /// look at only with 60.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(3)]
    public void After_the_capacity_changes_the_next_add_rebuilds_the_list_and_keeps_the_sources_in_use(int capacity)
    {
        var c = new Configuration();
        c.AddSwitch(0, 0, 1);
        c.AddSwitch(1, 0, 2);
        var kept = c.additionalSwitches.Take(2).ToArray();
        c.maxSwitchesCount = capacity;
        Assert.Equal(50, c.additionalSwitches.Length);

        c.AddSwitch(2, 0, 3);
        Assert.Equal(capacity, c.additionalSwitches.Length);
        Assert.Equal(3, c.switchesCount);
        Assert.Same(kept[0], c.additionalSwitches[0]);
        Assert.Same(kept[1], c.additionalSwitches[1]);
        Assert.Equal(3, c.additionalSwitches[2].segmentsCount);
        Assert.All(c.additionalSwitches.Skip(3), s => Assert.True(s.IsEmpty()));
    }

    /// <summary>
    /// A grid 4 wide and 2 high has 2 × 4 floors, 2 × 5 vertical and 3 × 4 horizontal walls. The
    /// start stays at row 2 although the rows now end at 1, so a resize can leave it outside the
    /// grid.
    /// </summary>
    [Fact]
    public void Sizing_anew_clears_the_flags_and_the_sources_but_keeps_the_start()
    {
        var c = new Configuration();
        c.SwitchFloor(0, 0);
        c.AddSwitch(1, 1, 5);
        c.start.SetPosition(2, 2);
        c.width = 4;
        c.height = 2;
        c.InitButtons();
        Assert.Equal(8, c.floorButtons.Length);
        Assert.Equal(10, c.verticalWallButtons.Length);
        Assert.Equal(12, c.horizontalWallButtons.Length);
        Assert.DoesNotContain(true, c.floorButtons);
        Assert.Equal(0, c.switchesCount);
        Assert.False(c.IsSwitch(1, 1));
        Assert.True(c.IsStartPoint(2, 2));
    }
}
