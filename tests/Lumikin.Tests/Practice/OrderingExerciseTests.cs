using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.Tests.Practice;

/// <summary>
/// The exercise's manager: labelling, dealing, judging, next and reset, on a small scene whose
/// tokens are moved by real drags.
/// </summary>
public class OrderingExerciseTests : IDisposable
{
    readonly ExerciseFixture ex = new();
    public void Dispose() => ex.Dispose();

    /// <summary>Puts every token on the slot its answer names, except the pairs given, which trade places.</summary>
    void Solve(params (int a, int b)[] swapped)
    {
        var slotOf = Enumerable.Range(0, 5).Select(i => ex.Answers[i]).ToArray();
        foreach (var (a, b) in swapped) (slotOf[a], slotOf[b]) = (slotOf[b], slotOf[a]);
        for (int i = 0; i < 5; i++) ex.Place(i, slotOf[i]);
    }

    [Fact]
    public void The_screen_starts_with_the_first_question_on_five_different_homes_and_nothing_answered()
    {
        ex.Start();
        Assert.Equal(new[] { "7", "2", "9", "4", "5" }, ex.Labels);
        var homes = Enumerable.Range(0, 5).Select(ex.HomeIndex).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, homes.Order());
        Assert.All(ex.Answered, a => Assert.Equal("", a));
        Assert.Equal("-----", ex.Marks);
        // The homes are where the scene put the tokens, in world positions.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => new Vector3(ExerciseFixture.HomeOf(i), 0)), ex.Manager.pos);
        // Each token knows its home.
        for (int i = 0; i < 5; i++) Assert.Equal(new Vector3(ex.Where(i), 0), ex.Control(i).current_pos);
        Assert.False(ex.CheckOn);
        Assert.Empty(ex.Faults);
    }

    [Fact]
    public void Over_many_deals_every_token_reaches_every_home_every_order_turns_up_and_no_label_changes()
    {
        ex.Start();
        var seen = new int[5, 5];
        var orders = new Dictionary<string, int>();
        const int Deals = 2400;
        for (int d = 0; d < Deals; d++)
        {
            ex.Host.Press("Reset");
            Assert.Equal(new[] { "7", "2", "9", "4", "5" }, ex.Labels);
            var homes = Enumerable.Range(0, 5).Select(ex.HomeIndex).ToArray();
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, homes.Order());
            for (int i = 0; i < 5; i++) seen[i, homes[i]]++;
            var key = string.Concat(homes);
            orders[key] = orders.GetValueOrDefault(key) + 1;
        }
        // 5 x 5 pairs, 480 expected each; a fair shuffle strays by a few dozen at most.
        for (int i = 0; i < 5; i++)
            for (int h = 0; h < 5; h++)
                Assert.InRange(seen[i, h], 380, 580);
        // All 120 orders, 20 expected each.
        Assert.Equal(120, orders.Count);
        Assert.All(orders.Values, n => Assert.InRange(n, 3, 45));
    }

    [Fact]
    public void The_deal_follows_the_seed_so_a_test_can_repeat_one_and_another_seed_deals_otherwise()
    {
        int[] FirstDeals(int seed)
        {
            using var f = new ExerciseFixture { Seed = seed }.Start();
            var homes = new List<int>();
            for (int d = 0; d < 6; d++)
            {
                homes.AddRange(Enumerable.Range(0, 5).Select(f.HomeIndex));
                f.Host.Press("Reset");
            }
            return homes.ToArray();
        }
        Assert.Equal(FirstDeals(11), FirstDeals(11));
        Assert.NotEqual(FirstDeals(11), FirstDeals(12));
    }

    [Fact]
    public void Reset_deals_the_same_numbers_again_sends_placed_tokens_home_with_no_answer_and_switches_check_off()
    {
        ex.Start();
        Solve();
        Assert.True(ex.CheckOn);
        ex.Host.Press("Check");
        Assert.False(ex.Shown("Reset"));
        ex.Host.Press("Next");
        Solve();
        Assert.True(ex.CheckOn);
        Assert.True(ex.Shown("Reset"));

        ex.Host.Press("Reset");
        Assert.Equal(new[] { "6", "1", "8", "3", "5" }, ex.Labels);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Enumerable.Range(0, 5).Select(ex.HomeIndex).Order());
        Assert.All(ex.Answered, a => Assert.Equal("", a));
        Assert.False(ex.CheckOn);
        Assert.Equal("-----", ex.Marks);
        Assert.False(ex.Shown("Next"));
        // Released tokens forgot the slots they left: taken up and let go at home, each stays home.
        ex.Host.Drag(ex.Where(0), ex.Where(0), 1);
        Assert.Equal("", ex.Control(0).my_ans);
        Assert.Empty(ex.Faults);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 4)]
    [InlineData(2, 3)]
    public void Two_tokens_that_trade_places_are_judged_wrong_and_the_other_three_right(int a, int b)
    {
        ex.Start();
        Solve((a, b));
        Assert.True(ex.CheckOn);
        ex.Host.Press("Check");
        var expected = Enumerable.Range(0, 5).Select(i => i == a || i == b ? 'W' : 'R');
        Assert.Equal(string.Concat(expected), ex.Marks);
        Assert.True(ex.Shown("Next"));
        Assert.False(ex.Shown("Reset"));
        // Judging moves nothing and leaves the check button as it was.
        Assert.True(ex.CheckOn);
    }

    [Theory]
    [InlineData("04", "4")]
    [InlineData(" 4", "4")]
    [InlineData("4 ", "4")]
    [InlineData("a", "A")]
    [InlineData("４", "4")] // a full-width digit
    public void Judging_compares_the_exact_text(string slotValue, string answer)
    {
        ex.SlotValues = new[] { slotValue, "b", "c", "d", "e" };
        ex.Answers = new[] { answer, "b", "c", "d", "e" };
        ex.Start();
        ex.Place(0, slotValue);
        for (int i = 1; i < 5; i++) ex.Place(i, ex.Answers[i]);
        Assert.Equal(slotValue, ex.Control(0).my_ans);
        ex.Host.Press("Check");
        Assert.Equal("WRRRR", ex.Marks);
    }

    [Fact]
    public void Checking_twice_shows_the_same_marks_and_the_second_check_first_hides_the_old_ones()
    {
        ex.Start();
        Solve((0, 1));
        ex.Host.Press("Check");
        Assert.Equal("WWRRR", ex.Marks);
        ex.Host.Press("Check");
        Assert.Equal("WWRRR", ex.Marks);

        // Put the two right and check again: their wrong marks go, right ones come.
        ex.TakeAway(0);
        ex.Place(1, ex.Answers[1]);
        ex.Place(0, ex.Answers[0]);
        ex.Host.Press("Check");
        Assert.Equal("RRRRR", ex.Marks);
    }

    [Fact]
    public void Next_shows_after_each_of_the_first_four_questions_and_after_the_fifth_neither_next_nor_reset()
    {
        ex.Start();
        for (int q = 0; q < 5; q++)
        {
            Assert.Equal(ex.Questions[q].Split(','), ex.Labels);
            Assert.False(ex.Shown("Next"));
            Assert.True(ex.Shown("Reset"));
            Assert.False(ex.CheckOn);
            Solve();
            ex.Host.Press("Check");
            Assert.Equal("RRRRR", ex.Marks);
            Assert.False(ex.Shown("Reset"));
            Assert.Equal(q < 4, ex.Shown("Next"));
            if (q < 4)
            {
                ex.Host.Press("Next");
                Assert.Equal("-----", ex.Marks);
                Assert.All(ex.Answered, a => Assert.Equal("", a));
            }
        }
        // Still on the fifth: the child can move tokens and judge again.
        ex.TakeAway(0);
        ex.Place(1, ex.Answers[0]);
        ex.Place(0, ex.Answers[1]);
        ex.Host.Press("Check");
        Assert.Equal("WWRRR", ex.Marks);
        Assert.False(ex.Shown("Next"));
        Assert.False(ex.Shown("Reset"));

        // Next shown at the fifth question (nothing above does it) only swaps the buttons.
        ex.Host.Obj("Next").SetActive(true);
        ex.Host.Press("Next");
        Assert.Equal(ex.Questions[4].Split(','), ex.Labels);
        Assert.Equal("WWRRR", ex.Marks);
        Assert.False(ex.Shown("Next"));
        Assert.True(ex.Shown("Reset"));
        Assert.False(ex.CheckOn);
        Assert.Empty(ex.Faults);
    }

    [Theory]
    [InlineData("1,,3,4,5", new[] { "1", "", "3", "4", "5" })]
    [InlineData("1, 2,3 ,4,5", new[] { "1", " 2", "3 ", "4", "5" })]
    [InlineData("1,2,3,4,5,6,7", new[] { "1", "2", "3", "4", "5" })]
    [InlineData(",,,,", new[] { "", "", "", "", "" })]
    public void A_question_is_split_at_every_comma_keeping_empty_parts_and_spaces(string question, string[] labels)
    {
        ex.Questions = new[] { question, "1,2,3,4,5", "1,2,3,4,5", "1,2,3,4,5", "1,2,3,4,5" };
        ex.Start();
        Assert.Equal(labels, ex.Labels);
        Assert.Empty(ex.Faults);
    }

    [Fact]
    public void The_exercise_never_sorts_the_same_question_differs_only_by_its_content()
    {
        // Descending content on the same controller: the first slot takes the biggest number.
        ex.Questions = new[] { "8,3,10,6,4", "5,1,9,4,2", "12,7,15,9,8", "16,11,19,14,13", "17,2,20,12,6" };
        ex.Answers = new[] { "2", "5", "1", "3", "4" };
        ex.Start();
        Solve();
        ex.Host.Press("Check");
        Assert.Equal("RRRRR", ex.Marks);
    }

    /// <summary>Content that correct scenes avoid: the handler stops at the step that would run off its list.</summary>
    [Fact]
    public void A_question_with_too_few_parts_labels_what_it_has_and_deals_nothing()
    {
        ex.Questions = new[] { "1,2,3,4,5", "6,7,8", "1,2,3,4,5", "1,2,3,4,5", "1,2,3,4,5" };
        ex.Start();
        Solve();
        ex.Host.Press("Check");
        ex.Host.Press("Next");
        Assert.Equal(new[] { "6", "7", "8", "4", "5" }, ex.Labels);
        // Not dealt: the tokens still lie on their slots with their answers.
        Assert.Equal(ex.Answers, ex.Answered);
        Assert.False(ex.CheckOn);
        Assert.Empty(ex.Faults);
    }

    [Fact]
    public void Fewer_questions_than_five_end_the_deal_at_the_missing_one()
    {
        ex.Questions = new[] { "1,2,3,4,5" };
        ex.Start();
        Solve();
        ex.Host.Press("Check");
        ex.Host.Press("Next");
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, ex.Labels);
        Assert.Equal(ex.Answers, ex.Answered);
        Assert.False(ex.Shown("Next"));
        Assert.True(ex.Shown("Reset"));
        // Reset stops at its deal: the check button stays as it was.
        ex.Host.Obj("Check").GetComponent<Button>().Interactable = true;
        ex.Host.Press("Reset");
        Assert.True(ex.CheckOn);
        Assert.Empty(ex.Faults);
    }

    [Fact]
    public void Fewer_homes_than_tokens_stop_the_start_before_the_first_deal()
    {
        ex.Homes = 4;
        ex.Start();
        Assert.Equal(new[] { "", "", "", "", "" }, ex.Labels);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Enumerable.Range(0, 5).Select(ex.HomeIndex));
        Assert.Equal(Enumerable.Range(0, 4).Select(i => new Vector3(ExerciseFixture.HomeOf(i), 0)), ex.Manager.pos);
        Assert.Empty(ex.Faults);
    }

    [Fact]
    public void Fewer_wrong_marks_than_right_ones_stop_judging_after_hiding_the_pairs_there_are()
    {
        ex.WrongMarks = 4;
        ex.Start();
        Assert.Equal(new[] { "7", "2", "9", "4", "5" }, ex.Labels);
        Solve();
        ex.Host.Obj("Tokens/Token 4/Right").SetActive(true);
        ex.Host.Press("Check");
        Assert.Equal("-----", ex.Marks);
        Assert.False(ex.Shown("Next"));
        Assert.True(ex.Shown("Reset"));
        Assert.Empty(ex.Faults);
    }
}
