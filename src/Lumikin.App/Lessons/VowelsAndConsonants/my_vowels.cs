using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>
/// Reads a row of letters out by itself: one second after the screen starts, and then every
/// second, the next letter turns dark blue and its clip plays on the controller's own sound
/// player, until the last letter has been read. Only loading the scene again starts it over.
/// </summary>
/// <remarks>
/// Clip i belongs to letter i. A letter without a clip (a clip list shorter than the letters) is
/// coloured and ends the reading there, rather than being coloured again at every tick for as long
/// as the screen shows; so does a tick with no letter left to read.
/// </remarks>
public sealed class my_vowels : Controller
{
    static readonly Colour Reading = Colour.FromBytes(35, 60, 150);
    const string Tick = nameof(start_timer);
    const float FirstTick = 1f, Period = 1f;

    public Text[] all_txt;
    /// <summary>The next letter to read.</summary>
    int count;
    public AudioClip[] list;
    SoundPlayer aud;

    protected override void Start()
    {
        aud = GetComponent<SoundPlayer>();
        InvokeRepeating(Tick, FirstTick, Period);
    }

    /// <summary>One letter read: coloured, then heard; after the last one the reading ends.</summary>
    void start_timer()
    {
        if ((uint)count >= (uint)all_txt.Length)
        {
            CancelInvoke(Tick);
            return;
        }
        all_txt[count].Colour = Reading;
        if ((uint)count >= (uint)list.Length)
        {
            CancelInvoke(Tick);
            return;
        }
        aud.Clip = list[count];
        aud.Play();
        count++;
        if (count == all_txt.Length) CancelInvoke(Tick);
    }
}
