using System.Numerics;
using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// An answer token of the ordering exercise. Held, it follows the finger with its pivot right
/// under it, drawn above the other tokens. Released over a slot it snaps onto that slot and takes
/// the slot's value as its answer, then decides whether the check button may be pressed;
/// released anywhere else it goes back to its home with no answer and switches the check button off.
/// </summary>
/// <remarks>
/// The slot it would land on is the last object tagged "drop" whose overlap with the token
/// began; the end of any overlap, with whatever object, forgets it. The scene binds
/// <see cref="mouse_down"/> and <see cref="mouse_up"/> to the pointer going down and coming up on
/// the token.
/// </remarks>
public sealed class drag_control : Controller, ITriggerHandler
{
    bool move_bool;
    SceneObject drop_obj;
    /// <summary>The slots the token's area overlaps now, in the order the overlaps began.</summary>
    readonly List<SceneObject> over = new();
    /// <summary>The slot the token was last released onto; it counts only while the token has an answer.</summary>
    SceneObject slot;
    /// <summary>The token's home, set by the manager at every deal.</summary>
    public Vector3 current_pos;
    /// <summary>The value of the slot the token was last released onto; "" while it lies on none.</summary>
    public string my_ans = "";
    bool my_bool;
    SceneObject Manager;

    protected override void Start() => Manager = Find(ObjectNames.Manager);

    /// <summary>
    /// While held, the token stands where the pointer is this frame: input has been delivered
    /// earlier in the same frame, and the drawing comes after, so the finger never leads the token.
    /// </summary>
    protected override void Update()
    {
        if (!move_bool) return;
        var p = Engine.Input.PointerPosition;
        Owner.Position = new Vector3(p.X, p.Y, 0);
    }

    public void mouse_down()
    {
        move_bool = true;
        Owner.SetAsLastSibling();
    }

    public void mouse_up()
    {
        move_bool = false;
        if (drop_obj != null)
        {
            var from = Slot;
            var to = drop_obj;
            LieOn(to);
            MakeRoom(to, from);
            check_btn_condition();
        }
        else
        {
            GoHome();
            Manager.GetComponent<AscendingOrder_exp>().check_btn.Interactable = false;
        }
    }

    /// <summary>The slot the token lies on, or none: a deal clears the answer and so the slot.</summary>
    SceneObject Slot => my_ans == "" ? null : slot;

    /// <summary>
    /// Every other token lying on <paramref name="to"/> moves to <paramref name="from"/>, the slot
    /// this token has just left, with that slot's answer; with none, it goes home with no answer.
    /// </summary>
    void MakeRoom(SceneObject to, SceneObject from)
    {
        foreach (var token in Manager.GetComponent<AscendingOrder_exp>().drag_list)
        {
            var other = token.GetComponent<drag_control>();
            if (other == this || other.Slot != to) continue;
            if (from != null) other.LieOn(from);
            else other.GoHome();
        }
    }

    void LieOn(SceneObject to)
    {
        Owner.Position = to.Position;
        my_ans = to.GetComponent<ItemSlot>().val;
        slot = to;
    }

    void GoHome()
    {
        Owner.Position = current_pos;
        my_ans = "";
        slot = null;
    }

    public void OnTriggerEnter2D(SceneObject other)
    {
        if (!other.CompareTag(Tags.Drop)) return;
        over.Remove(other);
        over.Add(other);
        drop_obj = other;
    }

    /// <summary>Leaving a slot forgets it; the slot remembered is then the latest one still overlapped, if any.</summary>
    public void OnTriggerExit2D(SceneObject other)
    {
        if (!over.Remove(other)) return;
        drop_obj = over.Count > 0 ? over[^1] : null;
    }

    /// <summary>
    /// The check button may be pressed exactly when every token has an answer and no two tokens
    /// have the same one (texts compared exactly). An empty answer is never a match; a token
    /// always matches itself, so a second match is another token with the same answer.
    /// </summary>
    void check_btn_condition()
    {
        var manager = Manager.GetComponent<AscendingOrder_exp>();
        var list = manager.drag_list;
        my_bool = false;
        int empty = 0;
        for (int i = 0; i < list.Length; i++)
        {
            var a = list[i].GetComponent<drag_control>().my_ans;
            int matches = 0;
            for (int j = 0; j < list.Length; j++)
            {
                var b = list[j].GetComponent<drag_control>().my_ans;
                if (b == "") empty++;
                else if (a == b)
                {
                    matches++;
                    if (matches == 2)
                    {
                        my_bool = true;
                        break;
                    }
                }
            }
        }
        manager.check_btn.Interactable = !my_bool && empty == 0;
    }
}
