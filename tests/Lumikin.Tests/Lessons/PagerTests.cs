/*
 * Tests paging controllers of four designs on generated scenes. Indexed ones move a stored index,
 * chained ones have a pair of handlers for two neighbouring panels, the two-page one swaps panels
 * and buttons together, and the jump one shows the panel given as an argument. The tables run the
 * same tests over each listed controller, so adding a row covers another of that design. Presses
 * go to always-shown buttons named after the handlers, so hiding Pre or Next never blocks a press,
 * and their visibility can be set up freely as evidence.
 */
namespace Lumikin.Tests.Lessons;

/// <summary>The topic screens that page through their panels, by design: indexed, chained, two-page and jump.</summary>
public class PagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no scene carries over from
    /// one case to the next.
    /// </summary>
    readonly PagerFixture px = new();
    public void Dispose() => px.Dispose();

    // ---------------- indexed pagers ----------------

    /// <summary>Each indexed member: its class, the name of its panel array, its forward handler, and whether it hides the backward button itself.</summary>
    public static readonly TheoryData<string, string, string, bool> IndexedMembers = new()
    {
        { "ActionWords", "panel_1", "next_btn_select", false },
        { "Emotions", "panel_1", "next_btn_select", false },
        { "Flash_Cards", "panel_1", "next_btn_select", false },
        { "oppsite_words", "panel_1", "next_btn_select", false },
        { "MultiplicationTable", "panel_1", "next_btn_select", false },
        { "Shapes", "panel_1", "next_btn_select", false },
        { "Festivals", "all", "right_btn_select", false },
        { "Animal_Homes", "all", "next_btn_select", true },
    };

    /// <summary>
    /// Appends a panel count to each row as the last test argument, so the 8 members at 2, 3 and 5
    /// panels give 24 cases. Two panels is the smallest row with a step in it; three is the
    /// smallest with a middle panel, where both buttons show.
    /// </summary>
    public static IEnumerable<object[]> IndexedMembersWithSizes() =>
        IndexedMembers.SelectMany(m => new[] { 2, 3, 5 }.Select(n => m.Append(n).ToArray()));

    /// <summary>
    /// The array's field name and the forward handler differ between members, so both come from the
    /// table. Leaving shown out starts with panel 0 alone.
    /// </summary>
    void StartIndexed(string cls, string array, string forward, int panels, bool[] shown = null, bool preShown = false, bool nextShown = true) =>
        px.Start(cls, panels, shown ?? PagerFixture.OnlyFirst(panels),
            $"{array}: {PagerFixture.PathList(panels)}\npre_btn: Pre\nnext_btn: Next",
            new[] { forward, "pre_btn_select" }, preShown, nextShown);

    /// <summary>Exactly the panel at the index shows; backward shows above panel 0, forward below the last.</summary>
    void AssertPage(int index, int panels, string when)
    {
        // Compares the whole list of visible panels, so an old panel left showing fails just as a
        // missing new one does.
        Assert.True(new[] { index }.SequenceEqual(px.ShownPanels(panels)), $"{when}: panels shown {string.Join(",", px.ShownPanels(panels))}, expected {index}");
        Assert.Equal(index, px.Field<int>("count"));
        // In a row of three, panel 0 offers only forward, panel 1 both, and panel 2 only backward.
        Assert.True(px.Shown("Pre") == index > 0, $"{when}: backward button shown is {px.Shown("Pre")} on panel {index}");
        Assert.True(px.Shown("Next") == index < panels - 1, $"{when}: forward button shown is {px.Shown("Next")} on panel {index} of {panels}");
    }

    [Theory]
    [MemberData(nameof(IndexedMembersWithSizes))]
    public void An_indexed_pager_walks_to_its_last_panel_and_back_keeping_one_panel_and_the_right_buttons(string cls, string array, string forward, bool _, int panels)
    {
        StartIndexed(cls, array, forward, panels);
        AssertPage(0, panels, "at start");
        for (int i = 1; i < panels; i++)
        {
            px.Press(forward);
            AssertPage(i, panels, $"forward press {i}");
        }
        // The walk forward ended on panels - 1, so the first press back reaches panels - 2; with
        // two panels that is already panel 0.
        for (int i = panels - 2; i >= 0; i--)
        {
            px.Press("pre_btn_select");
            AssertPage(i, panels, $"backward to {i}");
        }
        Assert.Empty(px.Host.Engine.Log.Faults);
    }

    [Theory]
    [MemberData(nameof(IndexedMembers))]
    public void A_backward_press_on_panel_0_leaves_no_panel_and_the_next_forward_press_only_stores_index_0(string cls, string array, string forward, bool hidesPre)
    {
        // The scene shows the backward button on panel 0, where normal paging keeps it hidden, to
        // set up a press that leaves the row.
        StartIndexed(cls, array, forward, 3, preShown: true);
        if (hidesPre)
        {
            // This member hides the backward button itself when the screen starts, whatever the scene did.
            Assert.False(px.Shown("Pre"));
            px.Host.Obj("Pre").SetActive(true);
        }
        else Assert.True(px.Shown("Pre"), "the member changed the backward button the scene showed");

        // Hidden first, so that finding it shown afterwards proves the press did it.
        px.Host.Obj("Next").SetActive(false);
        // The index goes from 0 to -1: panel 0 is hidden, and there is no panel at -1 to take its
        // place.
        px.Press("pre_btn_select");
        Assert.Empty(px.ShownPanels(3));
        Assert.Equal(-1, px.Field<int>("count"));
        Assert.True(px.Shown("Next"), "the forward button shows whatever the index");

        // Forward from -1 stores 0 and stops where it would hide panel -1.
        px.Host.Obj("Pre").SetActive(false);
        // The backward button was just hidden, so it would reappear if this step ran past the
        // point where it stops.
        px.Press(forward);
        Assert.Equal(0, px.Field<int>("count"));
        Assert.Empty(px.ShownPanels(3));
        Assert.False(px.Shown("Pre"));

        // With 0 stored, this press is an ordinary step to panel 1. Panel 0 is therefore skipped
        // on the way back into the row.
        px.Press(forward);
        Assert.Equal(new[] { 1 }, px.ShownPanels(3));
        Assert.True(px.Shown("Pre"));
        Assert.Empty(px.Host.Engine.Log.Faults);
    }

    [Theory]
    [MemberData(nameof(IndexedMembers))]
    public void With_one_panel_a_forward_press_stores_the_index_and_hides_it_without_a_fault(string cls, string array, string forward, bool _)
    {
        StartIndexed(cls, array, forward, 1);
        // The index becomes 1 and panel 0 is hidden, then the step ends because there is no panel
        // 1. Pre started hidden and Next shown, and both must still be so.
        px.Press(forward);
        Assert.Equal(1, px.Field<int>("count"));
        Assert.Empty(px.ShownPanels(1));
        Assert.False(px.Shown("Pre"), "the step after the missing panel was taken");
        Assert.True(px.Shown("Next"));
        // And backward from there: index 0, panel 1 does not exist, so nothing else happens.
        px.Press("pre_btn_select");
        Assert.Equal(0, px.Field<int>("count"));
        Assert.Empty(px.ShownPanels(1));
        Assert.Empty(px.Host.Engine.Log.Faults);
    }

    [Fact]
    public void A_forward_press_shows_the_next_panel_even_when_the_scene_showed_several()
    {
        // Panels 0, 2 and 3 start visible. The press hides 0 and shows 1, which leaves 1, 2 and 3.
        StartIndexed("ActionWords", "panel_1", "next_btn_select", 4, shown: new[] { true, false, true, true });
        px.Press("next_btn_select");
        // Only the old and the new panel are touched: panel 3 stays as the scene made it.
        Assert.Equal(new[] { 1, 2, 3 }, px.ShownPanels(4));
    }

    // ---------------- chained pagers ----------------

    /// <summary>Each chained member: its class, its panel count, and its handler pairs in order (forward, backward).</summary>
    public static readonly TheoryData<string, int, string> ChainedMembers = new()
    {
        { "Community_Helpers", 3, "right_btn_select/pre_btn_select" },
        { "Living_Things", 3, "right_btn_select/pre_btn_select" },
        { "NonLiving_Things", 3, "right_btn_select/pre_btn_select" },
        { "DescendingOrder", 2, "right_btn_select/pre_btn_select" },
        { "Transportation", 3, "right_btn_select/pre_btn_select right1_btn_select/pre1_btn_select" },
        { "Seasons", 5, "right_btn_select/pre_btn_select right1_btn_select/pre1_btn_select right2_btn_select/pre2_btn_select right3_btn_select/pre3_btn_select" },
        { "senseorgans", 5, "right_btn_select/pre_btn_select right1_btn_select/pre1_btn_select right2_btn_select/pre2_btn_select right3_btn_select/pre3_btn_select" },
    };

    /// <summary>
    /// A space separates pairs and a slash splits forward from backward. Pair j moves between
    /// panels j and j + 1, so the order in the table must follow the panels.
    /// </summary>
    static (string forward, string backward)[] Pairs(string pairs) =>
        pairs.Split(' ').Select(p => p.Split('/')).Select(p => (p[0], p[1])).ToArray();

    void StartChained(string cls, int panels, string pairs, bool[] shown = null)
    {
        // Field names count from 1 and panel objects from 0, so panel_1 points at Panels/P0.
        var fields = string.Join("\n", Enumerable.Range(0, panels).Select(i => $"panel_{i + 1}: {PagerFixture.Panel(i)}"));
        px.Start(cls, panels, shown ?? PagerFixture.OnlyFirst(panels), fields, Pairs(pairs).SelectMany(p => new[] { p.forward, p.backward }));
    }

    [Theory]
    [MemberData(nameof(ChainedMembers))]
    public void A_chained_pager_walks_forward_pair_by_pair_and_back_in_reverse(string cls, int panels, string pairs)
    {
        StartChained(cls, panels, pairs);
        var p = Pairs(pairs);
        // Runs over the pairs and not the panels, since a member can have more panels than its
        // pairs reach: Community_Helpers has three panels but one pair, so its walk ends on panel
        // 1.
        for (int j = 0; j < p.Length; j++)
        {
            px.Press(p[j].forward);
            Assert.Equal(new[] { j + 1 }, px.ShownPanels(panels));
            px.Press(p[j].forward); // pressed twice is the same as once
            Assert.Equal(new[] { j + 1 }, px.ShownPanels(panels));
        }
        // Undoes the pairs from the last to the first; pair j must bring back panel j.
        for (int j = p.Length - 1; j >= 0; j--)
        {
            px.Press(p[j].backward);
            Assert.Equal(new[] { j }, px.ShownPanels(panels));
        }
        Assert.Equal(new[] { 0 }, px.ShownPanels(panels));
        Assert.Empty(px.Host.Engine.Log.Faults);
    }

    [Theory]
    [MemberData(nameof(ChainedMembers))]
    public void A_chained_handler_touches_only_its_own_two_panels(string cls, int panels, string pairs)
    {
        var p = Pairs(pairs);
        var last = p.Length - 1;
        // Every panel shown but the first of the last pair: its forward handler still shows its second
        // panel, and every other panel stays as it was.
        var shown = Enumerable.Range(0, panels).Select(i => i != last).ToArray();
        // For Seasons, last is 3, so panels 0, 1, 2 and 4 start visible. Forward hides 3 and shows
        // 4, which changes nothing here; backward then shows 3 and hides 4, leaving 0 to 3.
        StartChained(cls, panels, pairs, shown);
        px.Press(p[last].forward);
        Assert.Equal(Enumerable.Range(0, panels).Where(i => i != last), px.ShownPanels(panels));
        px.Press(p[last].backward);
        Assert.Equal(Enumerable.Range(0, panels).Where(i => i != last + 1), px.ShownPanels(panels));
    }

    [Theory]
    [InlineData("Community_Helpers", true)]
    [InlineData("Living_Things", false)]
    [InlineData("NonLiving_Things", true)]
    public void The_third_panel_of_a_one_pair_pager_stays_as_the_scene_made_it(string cls, bool thirdShown)
    {
        StartChained(cls, 3, "right_btn_select/pre_btn_select", new[] { true, false, thirdShown });
        // Forward, back and forward again, so the third panel is checked after both handlers and
        // after a repeat.
        foreach (var h in new[] { "right_btn_select", "pre_btn_select", "right_btn_select" })
        {
            px.Press(h);
            Assert.Equal(thirdShown, px.Shown(PagerFixture.Panel(2)));
        }
    }

    // ---------------- two-page pager ----------------

    [Fact]
    public void Numbers_one_to_ten_switch_all_four_objects_on_every_press()
    {
        // The backward button starts hidden and the forward one shown by the fixture's defaults,
        // which completes the first-page state.
        px.Start("maths_1_to_10", 2, new[] { true, false }, "panel_1: Panels/P0\npanel_2: Panels/P1\nnext_btn: Next\npre_btn: Pre",
            new[] { "next_btn_select", "pre_btn_select" });
        // Keeps the order of this list, so expected values must name the panel before the button.
        string[] Visible() => new[] { "Panels/P0", "Panels/P1", "Next", "Pre" }.Where(px.Shown).ToArray();
        Assert.Equal(new[] { "Panels/P0", "Next" }, Visible());
        // A second round shows that coming back restores a state the buttons can work from again.
        foreach (var _ in Enumerable.Range(0, 2))
        {
            px.Press("next_btn_select");
            Assert.Equal(new[] { "Panels/P1", "Pre" }, Visible());
            px.Press("pre_btn_select");
            Assert.Equal(new[] { "Panels/P0", "Next" }, Visible());
        }
    }

    // ---------------- jump pager ----------------

    void StartColours(int panels, bool[] shown = null) =>
        px.Start("evs_colours", panels, shown ?? PagerFixture.OnlyFirst(panels), $"panels: {PagerFixture.PathList(panels)}",
            new[] { "nxt_btn_select", "pre_btn_select" }.Concat(Enumerable.Range(0, panels + 1).Select(i => $"menu_select {i}")));

    [Fact]
    public void A_colour_swatch_leaves_exactly_its_panel_visible_whatever_was_visible_before()
    {
        // Four panels are visible and the wanted one is not, so the press has to hide the others
        // as well as show its own.
        StartColours(5, shown: new[] { true, true, false, true, true });
        px.Press("menu_select 2");
        Assert.Equal(new[] { 2 }, px.ShownPanels(5));
        px.Press("menu_select 4");
        Assert.Equal(new[] { 4 }, px.ShownPanels(5));
        px.Press("menu_select 0");
        Assert.Equal(new[] { 0 }, px.ShownPanels(5));
    }

    [Fact]
    public void The_colour_arrows_touch_only_the_first_two_panels_and_a_swatch_outside_the_row_hides_them_all()
    {
        // Buttons are made for arguments 0 to 4, one more than there are panels, which makes the
        // press outside the row possible.
        StartColours(4);
        px.Press("menu_select 3");
        // Panel 3 is showing, outside the arrows' pair. Forward hides 0 and shows 1, backward does
        // the reverse, and 3 stays visible through both.
        px.Press("nxt_btn_select");
        Assert.Equal(new[] { 1, 3 }, px.ShownPanels(4));
        px.Press("pre_btn_select");
        Assert.Equal(new[] { 0, 3 }, px.ShownPanels(4));

        px.Press("menu_select 4"); // one past the last panel
        // No panel has index 4, so all are hidden and none is shown, without a fault being logged.
        Assert.Empty(px.ShownPanels(4));
        Assert.Empty(px.Host.Engine.Log.Faults);
    }
}
