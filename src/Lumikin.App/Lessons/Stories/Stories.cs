using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>
/// Four picture stories: a chooser page with a button per story, and each story a row of pages
/// whose buttons lead to another page of the same story by its page number, or back to the chooser.
/// The controller only shows and hides pages; what a page says is the page's own content.
/// </summary>
public sealed class Stories : Controller
{
    public SceneObject home_panel;
    public SceneObject[] lions;
    public SceneObject[] bears;
    public SceneObject[] peacock;
    public SceneObject[] crow;

    /// <summary>A story button of the chooser: hides the chooser and opens story <paramref name="Num"/> (0 to 3) at its first page.</summary>
    public void btn_select(int Num)
    {
        home_panel.SetActive(false);
        var story = Num switch { 0 => lions, 1 => bears, 2 => peacock, 3 => crow, _ => null };
        if (story == null) return;
        ShowPage(story, 0);
    }

    public void story_1_select(int Num) => OpenPage(lions, Num);
    public void story_2_select(int Num) => OpenPage(bears, Num);
    public void story_3_select(int Num) => OpenPage(peacock, Num);
    public void story_4_select(int Num) => OpenPage(crow, Num);

    /// <summary>Back to the chooser: every page of every story hides, then the chooser shows.</summary>
    public void stories_home()
    {
        HideAll(lions);
        HideAll(bears);
        HideAll(peacock);
        HideAll(crow);
        home_panel.SetActive(true);
    }

    /// <summary>Hides every page of the story, first to last, then shows page <paramref name="page"/>.</summary>
    static void OpenPage(SceneObject[] story, int page)
    {
        HideAll(story);
        ShowPage(story, page);
    }

    static void HideAll(SceneObject[] story)
    {
        for (int i = 0; i < story.Length; i++) story[i].SetActive(false);
    }

    /// <summary>A page number the story does not have shows nothing.</summary>
    static void ShowPage(SceneObject[] story, int page)
    {
        if ((uint)page < (uint)story.Length) story[page].SetActive(true);
    }
}
