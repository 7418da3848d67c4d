namespace Lumikin.App.Shell;

/// <summary>
/// The scenes that the app's code loads, by their exact names: case and spaces are part of the
/// name. A scene that only content opens (a new lesson's, from its hub card) needs no name here.
/// </summary>
public static class SceneNames
{
    public const string Home = "Home";
    public const string EnglishLevel = "English_Level";
    public const string EvsLevel = "EVS_Level";
    public const string MathsLevel = "Maths_Level";
    public const string RhymesLevel = "Rhymes_Level";

    // English hub
    public const string ActionWordsEmotions = "L_E_Action_Words_Emotions";
    public const string ActionWords = "L_E_Action_Words";
    public const string Emotions = "L_E_Emotions";
    public const string VowelsConstants = "L_E_vowels_constants";
    public const string Vowels = "L_E_Vowels";
    public const string Constants = "L_E_Constants";
    public const string EnglishRhymes = "L_E_Rhymes";
    public const string CapitalLetters = "L_E_Capital_Letter_AtoZ";
    public const string SmallLetters = "L_E_Small_Letter_AtoZ";
    public const string FamilyWords = "L_E_Family_Words";
    public const string FamilyWordsAb = "L_E_Family_Words_ab";
    public const string FamilyWordsAd = "L_E_Family_Words_ad";
    public const string FamilyWordsAt = "L_E_Family_Words_at";
    public const string FamilyWordsAg = "L_E_Family_Words_ag";
    public const string FamilyWordsAm = "L_E_Family_Words_am";
    public const string FamilyWordsAp = "L_E_Family_Words_ap";
    public const string FamilyWordsAn = "L_E_Family_Words_an";
    public const string SightWords = "L_E_Sight_Words";
    public const string SightWords1 = "L_E_Sight_Words 1";
    public const string SightWords2 = "L_E_sight Words 2";
    public const string SightWords3 = "L_E_sight Words 3";
    public const string SightWords4 = "L_E_sight Words 4";
    public const string SightWords5 = "L_E_sight Words 5";
    public const string Stories = "L_E_Stories";
    public const string FlashCards = "L_E_Flash_Cards";
    public const string TraceLetters = "L_E_Trace_Letters";
    public const string TraceCapitals = "L_E_Trace_Capitals";
    public const string TraceSmall = "L_E_Trace_Small";

    // EVS hub
    public const string OppositeWords = "L_E_Oppsite Words";
    public const string ColourNames = "L_E_Colour Names";
    public const string LivingThings = "L_E_Living Things";
    public const string NonLivingThings = "L_E_Non Living Things";
    public const string CommunityHelper = "L_E_Community Helper";
    public const string Transportation = "L_E_Transportation";
    public const string AnimalsHome = "L_E_Animals Home";
    public const string Seasons = "L_E_Seasons";
    public const string Festivals = "L_E_Festivals";
    public const string SenseOrgans = "L_E_Sense Organs";

    // Maths hub
    public const string Numbers1To10 = "L_E_Numbers_1to10";
    public const string Numbers11To20 = "L_E_Numbers_11to20";
    public const string Numbers51To100 = "L_E_Numbers_51to100";
    public const string NumberNames1To20 = "L_E_Number_Names_1to20";
    public const string AscendingOrder = "L_E_Ascending_Order";
    public const string DescendingOrder = "L_E_Descending_Order";
    public const string MultiplicationTable = "L_E_Multiplication_Table";
    public const string Shapes = "L_E_Shapes";
    public const string AscendingOrderExp = "L_E_Ascending_Order_exp";
    public const string DescendingOrderExp = "L_E_Descending_Order_exp";
    public const string Counting1To10 = "L_E_Counting_1to10";
    public const string Counting11To20 = "L_E_Counting_11to20";

    // Rhymes hub, in the order of the rhyme buttons 1 to 10
    public const string AbcSong = "Abc_Song";
    public const string TwinkleTwinkleSong = "Twinkle_Twinkle_Song";
    public const string PetACakeSong = "Pet_a_cake_song";
    public const string RowRowSong = "Row_Row_Song";
    public const string TeddyBearSong = "Teddy_Bear_Song";
    public const string JohnyJohnySong = "Johny_Johny_Song";
    public const string BingoSong = "B_I_N_G_O_Song";
    public const string HeadSong = "Head_Song";
    public const string BaaBaaSong = "Baa_Baa_Song";
    public const string FiveLittleSong = "Five_Little_Song";

    /// <summary>
    /// Every name above: the scenes the app's code loads by name. The lessons' scenes as a whole,
    /// and which hub each belongs to, are read from the lesson folders (Engine.Scenes.Lessons).
    /// </summary>
    public static readonly IReadOnlyList<string> Loaded = typeof(SceneNames)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()).ToArray();
}
