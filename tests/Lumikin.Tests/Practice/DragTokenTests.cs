using System.Numerics;
using Lumikin.App.Practice;
using Lumikin.Platform;

namespace Lumikin.Tests.Practice;

/// <summary>The answer tokens, moved by real drags: where they land, what they answer, and the check button's rule.</summary>
public class DragTokenTests : IDisposable
{
    readonly ExerciseFixture ex = new();
    public void Dispose() => ex.Dispose();

    Vector2 Empty => new(500, 250);

    void Press(Vector2 p) { ex.Host.Engine.Input.PointerDown(p); ex.Host.Step(); }
    void Move(Vector2 p) { ex.Host.Engine.Input.PointerMove(p); ex.Host.Step(); }
    void Release(Vector2 p) { ex.Host.Engine.Input.PointerUp(p); ex.Host.Step(); }

    [Fact]
    public void The_check_button_lights_when_the_last_of_five_tokens_lands_on_the_fifth_different_slot()
    {
        ex.Start();
        for (int i = 0; i < 5; i++)
        {
            Assert.False(ex.CheckOn);
            ex.Place(i, ex.Answers[i]);
            Assert.Equal(ex.Answers[i], ex.Control(i).my_ans);
            Assert.Equal(ExerciseFixture.SlotCentre(Array.IndexOf(ex.SlotValues, ex.Answers[i])), ex.Where(i));
        }
        Assert.True(ex.CheckOn);
    }

    [Theory]
    // From home onto a taken slot: the token there goes to its own home with no answer.
    [InlineData(false)]
    // From one slot onto another's: the two trade places, each with the answer of where it lies.
    [InlineData(true)]
    public void A_token_let_go_on_a_taken_slot_takes_it_and_the_other_moves_to_where_the_first_came_from(bool fromSlot)
    {
        ex.Start();
        ex.DragToSlot(0, 2);
        if (fromSlot) ex.DragToSlot(1, 4);
        var home0 = ex.Control(0).current_pos;
        ex.DragToSlot(1, 2);
        Assert.Equal(ExerciseFixture.SlotCentre(2), ex.Where(1));
        Assert.Equal("3", ex.Control(1).my_ans);
        if (fromSlot)
        {
            Assert.Equal(ExerciseFixture.SlotCentre(4), ex.Where(0));
            Assert.Equal("5", ex.Control(0).my_ans);
        }
        else
        {
            Assert.Equal(new Vector3(ex.Where(0), 0), home0);
            Assert.Equal("", ex.Control(0).my_ans);
        }
        // The token that made room knows where it lies: touched and let go, it stays there.
        var at = ex.Where(0);
        ex.Host.Tap(at);
        Assert.Equal(at, ex.Where(0));
        Assert.Equal(fromSlot ? "5" : "", ex.Control(0).my_ans);
        Assert.Empty(ex.Faults);
    }

    [Fact]
    public void With_all_five_placed_one_drag_swaps_two_and_the_check_button_stays_lit()
    {
        ex.Start();
        for (int i = 0; i < 5; i++) ex.DragToSlot(i, i);
        Assert.True(ex.CheckOn);
        ex.DragToSlot(3, 1);
        Assert.Equal(new[] { "1", "4", "3", "2", "5" }, ex.Answered);
        Assert.Equal(ExerciseFixture.SlotCentre(3), ex.Where(1));
        Assert.Equal(ExerciseFixture.SlotCentre(1), ex.Where(3));
        Assert.True(ex.CheckOn);
        // Every slot shows one token: none hides another.
        for (int s = 0; s < 5; s++)
            Assert.Single(Enumerable.Range(0, 5), i => ex.Where(i) == ExerciseFixture.SlotCentre(s));
    }

    [Fact]
    public void Two_slots_of_one_value_keep_the_check_button_off_until_a_token_moves_to_a_slot_of_its_own_value()
    {
        ex.SlotValues = new[] { "1", "2", "3", "4", "1", "5" };
        ex.Start();
        for (int i = 0; i < 5; i++) ex.DragToSlot(i, i);
        Assert.Equal(new[] { "1", "2", "3", "4", "1" }, ex.Answered);
        Assert.False(ex.CheckOn);
        // Touched and let go in place, a token whose answer another shares leaves the button off.
        ex.Host.Obj("Check").GetComponent<Button>().Interactable = true;
        ex.Host.Tap(ex.Where(4));
        Assert.Equal("1", ex.Control(4).my_ans);
        Assert.False(ex.CheckOn);
        ex.DragToSlot(4, 5);
        Assert.True(ex.CheckOn);
    }

    [Fact]
    public void A_token_taken_off_to_empty_space_goes_to_its_latest_home_with_no_answer_and_switches_the_check_off()
    {
        ex.Start();
        for (int i = 0; i < 5; i++) ex.DragToSlot(i, i);
        Assert.True(ex.CheckOn);
        var home = ex.Control(2).current_pos;
        ex.DragTo(2, Empty);
        Assert.Equal(new Vector3(ex.Where(2), 0), home);
        Assert.Equal("", ex.Control(2).my_ans);
        Assert.False(ex.CheckOn);

        // Back on its slot and off again after a new deal: the new deal's home.
        ex.Host.Press("Reset");
        var newHome = ex.Control(2).current_pos;
        ex.DragToSlot(2, 3);
        ex.DragTo(2, Empty);
        Assert.Equal(new Vector3(ex.Where(2), 0), newHome);
    }

    [Fact]
    public void Pressed_and_released_in_place_a_token_stays_on_its_slot_and_the_rule_is_evaluated_again()
    {
        ex.Start();
        for (int i = 0; i < 5; i++) ex.DragToSlot(i, i);
        ex.Host.Obj("Check").GetComponent<Button>().Interactable = false;
        var at = ex.Where(1);
        ex.Host.Tap(at);
        Assert.Equal(at, ex.Where(1));
        Assert.Equal("2", ex.Control(1).my_ans);
        Assert.True(ex.CheckOn);
    }

    [Fact]
    public void A_token_dragged_across_a_slot_and_out_again_has_forgotten_it_and_goes_home()
    {
        ex.Start();
        var home = ex.Where(0);
        Press(home);
        Move(ExerciseFixture.SlotCentre(1));
        Move(Empty);
        Release(Empty);
        Assert.Equal(home, ex.Where(0));
        Assert.Equal("", ex.Control(0).my_ans);
    }

    [Theory]
    // A small area leaves the first slot before it reaches the second.
    [InlineData(8)]
    // An area wider than the gap touches the second slot before leaving the first: leaving the
    // first, which it has moved on from, keeps the second.
    [InlineData(150)]
    public void A_token_moved_from_one_slot_onto_the_next_lands_on_the_next(int area)
    {
        ex.TokenArea = area;
        ex.Start();
        Press(ex.Where(0));
        Move(ExerciseFixture.SlotCentre(0));
        Move((ExerciseFixture.SlotCentre(0) + ExerciseFixture.SlotCentre(1)) / 2);
        Move(ExerciseFixture.SlotCentre(1));
        Release(ExerciseFixture.SlotCentre(1));
        Assert.Equal("2", ex.Control(0).my_ans);
        Assert.Equal(ExerciseFixture.SlotCentre(1), ex.Where(0));
    }

    [Fact]
    public void A_wide_token_back_from_between_two_slots_onto_the_first_lands_on_the_first()
    {
        ex.TokenArea = 150;
        ex.Start();
        Press(ex.Where(0));
        Move(ExerciseFixture.SlotCentre(0));
        Move((ExerciseFixture.SlotCentre(0) + ExerciseFixture.SlotCentre(1)) / 2);
        Move(ExerciseFixture.SlotCentre(0));
        Release(ExerciseFixture.SlotCentre(0));
        Assert.Equal("1", ex.Control(0).my_ans);
        Assert.Equal(ExerciseFixture.SlotCentre(0), ex.Where(0));
    }

    [Theory]
    [InlineData("Drop")]
    [InlineData("drops")]
    [InlineData("")]
    public void An_overlap_with_an_object_not_tagged_exactly_drop_changes_nothing(string tag)
    {
        // A sticker with a trigger area over the middle of slot 2; it overlaps whatever lands there.
        ex.Extra = $"  - {{name: Sticker, tag: \"{tag}\", anchor: [0, 0], pos: [500, 400], size: [60, 60], trigger: ~}}\n";
        ex.Start();
        Press(ex.Where(0));
        Move(ExerciseFixture.SlotCentre(2) + new Vector2(-50, 0)); // on the slot, clear of the sticker
        Move(ExerciseFixture.SlotCentre(2));                       // on the slot and the sticker
        Release(ExerciseFixture.SlotCentre(2));
        Assert.Equal("3", ex.Control(0).my_ans);
        Assert.Equal(ExerciseFixture.SlotCentre(2), ex.Where(0));
    }

    [Theory]
    // Let go right on the other token's centre, or across it and just off it: either way inside the slot.
    [InlineData(0, 0)]
    [InlineData(30, 20)]
    [InlineData(-35, -30)]
    public void A_token_let_go_over_another_on_a_slot_takes_the_slot_and_the_other_still_knows_where_it_lies(int dx, int dy)
    {
        ex.Start();
        for (int i = 1; i < 5; i++) ex.DragToSlot(i, i);
        // Token 1 is taken off its slot and dropped over token 2, meeting its area on the way.
        Press(ex.Where(1));
        Move(ExerciseFixture.SlotCentre(2) + new Vector2(-dx, -40));
        Move(ExerciseFixture.SlotCentre(2));
        Move(ExerciseFixture.SlotCentre(2) + new Vector2(dx, dy));
        Release(ExerciseFixture.SlotCentre(2) + new Vector2(dx, dy));
        Assert.Equal(ExerciseFixture.SlotCentre(2), ex.Where(1));
        Assert.Equal("3", ex.Control(1).my_ans);
        Assert.Equal(ExerciseFixture.SlotCentre(1), ex.Where(2));
        Assert.Equal("2", ex.Control(2).my_ans);
        // Token 2, touched and let go where it now lies, stays.
        ex.Host.Tap(ex.Where(2));
        Assert.Equal(ExerciseFixture.SlotCentre(1), ex.Where(2));
        Assert.Equal("2", ex.Control(2).my_ans);
        Assert.Empty(ex.Faults);
    }

    [Fact]
    public void An_object_tagged_drop_without_a_slot_value_moves_the_token_there_and_stops()
    {
        ex.Extra = "  - {name: Not A Slot, tag: drop, anchor: [0, 0], pos: [500, 250], size: [60, 60], trigger: ~}\n";
        ex.Start();
        for (int i = 1; i < 5; i++) ex.DragToSlot(i, i);
        ex.Host.Obj("Check").GetComponent<Button>().Interactable = true;
        ex.DragTo(0, new Vector2(510, 255));
        Assert.Equal(new Vector2(500, 250), ex.Where(0));
        Assert.Equal("", ex.Control(0).my_ans);
        Assert.True(ex.CheckOn);
        Assert.Contains(ex.Faults, f => f.Contains("mouse_up"));
    }

    [Fact]
    public void While_held_a_token_is_drawn_above_the_others_with_its_pivot_under_the_finger_in_the_same_frame()
    {
        ex.Start();
        var drawn = new List<(Vector2 token, Vector2 pointer)>();
        ex.Host.Draw = () => drawn.Add((ex.Where(3), ex.Host.Engine.Input.PointerPosition));
        var grab = ex.Where(3) + new Vector2(40, 35); // near a corner: the token jumps to put its pivot there
        Press(grab);
        Assert.Equal("Token 3", ex.Host.Obj("Tokens").Children[^1].Name);
        foreach (var p in new[] { new Vector2(610, 180), new Vector2(733.5f, 321.25f), new Vector2(1000, 660) }) Move(p);
        // Every frame drew the token exactly where that frame's input put the pointer.
        Assert.Equal(4, drawn.Count);
        Assert.All(drawn, d => Assert.Equal(d.pointer, d.token));
        Assert.Equal(new[] { grab, new Vector2(610, 180), new Vector2(733.5f, 321.25f), new Vector2(1000, 660) }, drawn.Select(d => d.token));
        Release(new Vector2(1000, 660));
        Assert.Equal(new Vector3(ex.Where(3), 0), ex.Control(3).current_pos);
    }

    [Fact]
    public void Without_a_manager_a_released_token_still_lands_and_answers_but_the_check_button_is_not_touched()
    {
        ex.WithManager = false;
        ex.Start();
        ex.Host.Obj("Check").GetComponent<Button>().Interactable = true;
        var start = ex.Where(0);
        ex.DragToSlot(0, 3);
        Assert.Equal(ExerciseFixture.SlotCentre(3), ex.Where(0));
        Assert.Equal("4", ex.Control(0).my_ans);
        Assert.True(ex.CheckOn);
        Assert.NotEqual(start, ex.Where(0));
    }
}
