using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>
/// The steps the pager screens share. Each member keeps its own fields and handler names, because
/// scenes bind to them by name, and calls these for the work. A step that would address a panel
/// outside its array is not taken, and the handler stops there with what it did before standing:
/// correct content never gets there, and a stray press never ends in an exception.
/// </summary>
internal static class PageSteps
{
    /// <summary>Shows or hides element <paramref name="index"/>; false, touching nothing, when there is no such element.</summary>
    public static bool Set(SceneObject[] panels, int index, bool shown)
    {
        if ((uint)index >= (uint)panels.Length) return false;
        panels[index].SetActive(shown);
        return true;
    }

    /// <summary>
    /// Forward: the new index is stored first, then the old panel hides, the next one shows, the
    /// backward button shows, and on the last panel the forward button hides.
    /// </summary>
    public static void Forward(SceneObject[] panels, ref int count, SceneObject pre_btn, SceneObject next_btn)
    {
        int i = count;
        count = i + 1;
        if (!Set(panels, i, false)) return;
        if (!Set(panels, i + 1, true)) return;
        pre_btn.SetActive(true);
        if (count > panels.Length - 2) next_btn.SetActive(false);
    }

    /// <summary>
    /// Backward: the new index is stored first, then the old panel hides; unless the index fell to
    /// -1, the panel there shows and on panel 0 the backward button hides; the forward button shows
    /// in every case.
    /// </summary>
    public static void Backward(SceneObject[] panels, ref int count, SceneObject pre_btn, SceneObject next_btn)
    {
        int i = count;
        count = i - 1;
        if (!Set(panels, i, false)) return;
        if (count != -1)
        {
            if (!Set(panels, count, true)) return;
            if (count == 0) pre_btn.SetActive(false);
        }
        next_btn.SetActive(true);
    }

    /// <summary>A chained pager's pair going forward: its first panel hides, its second shows.</summary>
    public static void ChainForward(SceneObject first, SceneObject second)
    {
        first.SetActive(false);
        second.SetActive(true);
    }

    /// <summary>A chained pager's pair going back: its first panel shows, its second hides.</summary>
    public static void ChainBackward(SceneObject first, SceneObject second)
    {
        first.SetActive(true);
        second.SetActive(false);
    }

    /// <summary>Sets a clip on the player and starts it from the beginning; false when the list has no such clip.</summary>
    public static bool Play(SoundPlayer player, AudioClip[] clips, int index)
    {
        if ((uint)index >= (uint)clips.Length) return false;
        player.Clip = clips[index];
        player.Play();
        return true;
    }
}
