using Lumikin.Platform;

namespace Lumikin.App.Shell;

/// <summary>The Maths hub menu; also serves the home and back buttons of the Maths topic screens.</summary>
public sealed class learning_maths_level : Controller
{
    SceneObject env;

    protected override void Start() => Prefs.SetString(PrefKeys.CurrentScene, HubValues.Maths);

    public void home_btn_select()
    {
        LoadScene(SceneNames.Home);
        env = Find(ObjectNames.Environment);
        env.GetComponent<new_ad>().GameOver();
    }

    public void back_btn_select()
    {
        LoadScene(SceneNames.MathsLevel);
        env = Find(ObjectNames.Environment);
        env.GetComponent<new_ad>().GameOver();
    }

    public void Numbers_1to10_select() => LoadScene(SceneNames.Numbers1To10);
    public void Numbers_11to20_select() => LoadScene(SceneNames.Numbers11To20);
    public void Numbers_51to100_select() => LoadScene(SceneNames.Numbers51To100);
    public void Numbers_Names_1to20_select() => LoadScene(SceneNames.NumberNames1To20);
    public void Ascending_Order_select() => LoadScene(SceneNames.AscendingOrder);
    public void Descending_Order_select() => LoadScene(SceneNames.DescendingOrder);
    public void Multiplication_Table_select() => LoadScene(SceneNames.MultiplicationTable);
    public void Shapes_select() => LoadScene(SceneNames.Shapes);
}
