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

    [Fact]
    public void Two_tokens_on_one_slot_keep_the_check_button_off_until_one_of_them_moves_to_a_free_slot()
    {
        ex.Start();
        for (int i = 0; i < 4; i++) ex.DragToSlot(i, i);
        ex.DragToSlot(4, 0);
        Assert.Equal(new[] { "1", "2", "3", "4", "1" }, ex.Answered);
        Assert.False(ex.CheckOn);
        // Moving the top one to another occupied slot changes nothing...
        ex.DragToSlot(4, 2);
        Assert.False(ex.CheckOn);
        // ...and to the free one, every answer differs.
        ex.DragToSlot(4, 4);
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

        // The same tap on a token that shares its slot leaves the button off.
        ex.DragToSlot(1, 0);
        ex.Host.Obj("Check").GetComponent<Button>().Interactable = true;
        ex.Host.Tap(ex.Where(1));
        Assert.False(ex.CheckOn);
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
    // A small area leaves the first slot before it reaches the second: it lands on the second.
    [InlineData(8, "2")]
    // An area wider than the gap touches the second slot before leaving the first; the end of the
    // first overlap forgets both, and the token goes home.
    [InlineData(150, "")]
    public void A_second_slot_entered_before_the_first_is_left_leaves_no_slot_remembered(int area, string answer)
    {
        ex.TokenArea = area;
        ex.Start();
        var home = ex.Where(0);
        Press(home);
        Move(ExerciseFixture.SlotCentre(0));
        Move((ExerciseFixture.SlotCentre(0) + ExerciseFixture.SlotCentre(1)) / 2);
        Move(ExerciseFixture.SlotCentre(1));
        Release(ExerciseFixture.SlotCentre(1));
        Assert.Equal(answer, ex.Control(0).my_ans);
        Assert.Equal(answer == "" ? home : ExerciseFixture.SlotCentre(1), ex.Where(0));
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

    [Fact]
    public void Another_token_met_on_a_slot_changes_nothing_either()
    {
        ex.Start();
        ex.DragToSlot(0, 2);
        // Token 1 lands right on token 0, whose area it meets on the way in.
        Press(ex.Where(1));
        Move(ExerciseFixture.SlotCentre(2) + new Vector2(0, -40));
        Move(ExerciseFixture.SlotCentre(2));
        Release(ExerciseFixture.SlotCentre(2));
        Assert.Equal("3", ex.Control(1).my_ans);
        Assert.Equal(ExerciseFixture.SlotCentre(2), ex.Where(1));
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
