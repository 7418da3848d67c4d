using System.Numerics;
using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// The number-ordering exercise, on the object named "Manager" of both exercise scenes. Five
/// questions of five numbers: token i always carries the i-th number of the current question, and
/// a deal puts the tokens on the five home spots in a random arrangement. The child drags every
/// token onto a slot; check judges each token against <see cref="answers"/> and shows its mark.
/// The controller never compares numbers and knows no direction: the questions, the expected
/// slot values and the slots themselves are the scene's content, and ascending and descending
/// differ only in that content and in which back handler the scene binds.
/// </summary>
/// <remarks>
/// Correct content keeps every step inside its arrays; a step that would address an element
/// outside one is not taken and the handler stops there, what it did before standing.
/// </remarks>
public sealed class AscendingOrder_exp : Controller
{
    /// <summary>The answer tokens; token i carries a <see cref="drag_control"/> and a text label.</summary>
    public SceneObject[] drag_list;
    /// <summary>The slot value token i must lie on to be judged right, for every question.</summary>
    public string[] answers;
    /// <summary>The home spots in world positions, taken from where the tokens stand at start; the scene gives the length.</summary>
    public Vector3[] pos;
    /// <summary>One text per question: its numbers separated by ",".</summary>
    public string[] questions_list;
    int question_num;
    int maxNumbers;
    List<int> uniqueNumbers;
    List<int> finishedList;
    public Button check_btn;
    public SceneObject[] correct_img;
    public SceneObject[] wrong_img;
    public SceneObject next_btn;
    public SceneObject reset_btn;

    public AscendingOrder_exp()
    {
        maxNumbers = 5;
        uniqueNumbers = new List<int>();
        finishedList = new List<int>();
    }

    /// <summary>The homes are where the scene put the tokens; then the first question is dealt.</summary>
    protected override void Start()
    {
        for (int j = 0; j < drag_list.Length; j++)
        {
            if (j >= pos.Length) return;
            pos[j] = drag_list[j].Position;
        }
        Deal();
    }

    /// <summary>Labels the tokens for the current question and deals them onto the home spots.</summary>
    public void GenerateRandomList() => Deal();

    /// <summary>
    /// Labels, then draws the arrangement from a shrinking pool of token indices (each of the 120
    /// orders equally likely), then moves token finishedList[b] to home b with an empty answer,
    /// then hides every mark. False when a step ran out of content and the rest was not done.
    /// </summary>
    bool Deal()
    {
        if (!generate_questions()) return false;
        uniqueNumbers = new List<int>();
        finishedList = new List<int>();
        for (int i = 0; i < maxNumbers; i++) uniqueNumbers.Add(i);
        for (int n = 0; n < maxNumbers; n++)
        {
            int k = Engine.Random.Range(0, uniqueNumbers.Count);
            int v = uniqueNumbers[k];
            finishedList.Add(v);
            uniqueNumbers.Remove(v);
        }
        for (int b = 0; b < maxNumbers; b++)
        {
            int v = finishedList[b];
            if (v >= drag_list.Length || b >= pos.Length) return false;
            var token = drag_list[v];
            token.Position = pos[b];
            var control = token.GetComponent<drag_control>();
            control.current_pos = pos[b];
            control.my_ans = "";
        }
        return HideMarks();
    }

    /// <summary>
    /// Writes part i of the current question on token i's label. The text is split at every ","
    /// with empty parts kept and nothing trimmed, so ",," leaves a label empty and a space after a
    /// comma stays at the start of the next label; parts after the fifth are not shown.
    /// </summary>
    bool generate_questions()
    {
        if ((uint)question_num >= (uint)questions_list.Length) return false;
        var parts = questions_list[question_num].Split(',');
        for (int i = 0; i < maxNumbers; i++)
        {
            if (i >= parts.Length || i >= drag_list.Length) return false;
            Label(drag_list[i]).Value = parts[i];
        }
        return true;
    }

    /// <summary>
    /// Judges every token on its own: the right mark when its answer is exactly the expected slot
    /// value (case and every character count), the wrong mark otherwise. Then next shows for the
    /// first four questions, and reset hides. Neither tokens nor the check button change.
    /// </summary>
    public void check_btn_select()
    {
        if (!HideMarks()) return;
        for (int i = 0; i < drag_list.Length; i++)
        {
            if (i >= answers.Length) return;
            bool right = string.Equals(drag_list[i].GetComponent<drag_control>().my_ans, answers[i], StringComparison.Ordinal);
            var marks = right ? correct_img : wrong_img;
            if (i >= marks.Length) return;
            marks[i].SetActive(true);
        }
        if (question_num <= 3) next_btn.SetActive(true);
        reset_btn.SetActive(false);
    }

    /// <summary>On to the next question, up to the fifth: the buttons first, then the deal.</summary>
    public void next_btn_select()
    {
        next_btn.SetActive(false);
        reset_btn.SetActive(true);
        check_btn.Interactable = false;
        if (question_num <= 3)
        {
            question_num++;
            Deal();
        }
    }

    /// <summary>Deals the same question again, hides the marks and switches the check button off.</summary>
    public void reset_btn_select()
    {
        if (!Deal()) return;
        if (!HideMarks()) return;
        check_btn.Interactable = false;
    }

    public void ascending_exp_back_btn_select() => LoadScene(SceneNames.AscendingOrder);

    public void descending_exp_back_btn_select() => LoadScene(SceneNames.DescendingOrder);

    /// <summary>Hides mark pair i for every index of <see cref="correct_img"/>; false where a wrong mark is missing.</summary>
    bool HideMarks()
    {
        for (int i = 0; i < correct_img.Length; i++)
        {
            correct_img[i].SetActive(false);
            if (i >= wrong_img.Length) return false;
            wrong_img[i].SetActive(false);
        }
        return true;
    }

    /// <summary>The first text label on the token or among its shown descendants, depth first.</summary>
    internal static Text Label(SceneObject token) => token.ActiveInHierarchy ? FirstText(token) : null;

    static Text FirstText(SceneObject o)
    {
        if (o.GetComponent<Text>() is { } own) return own;
        foreach (var child in o.Children)
            if (child.ActiveSelf && FirstText(child) is { } found) return found;
        return null;
    }
}
