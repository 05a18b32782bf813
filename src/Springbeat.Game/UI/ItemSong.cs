using Springbeat.Engine;
using Springbeat.Game.Play;

namespace Springbeat.Game.UI;

/// <summary>
/// One row of the song list: what the song list controller shows and reads for one song. The
/// play button's child 0 is the mark of the row being previewed; the star group's child 1 holds
/// the star images (child j − 1 is the j-th star) and its child 2 the high score.
/// </summary>
public sealed class ItemSong : Behaviour
{
    public int idsong;
    public Button? btnBgSong;
    public Button? btnPlayMusic;
    public Button? btnPlayGame;
    public Button? btnLike;
    public Text? txtName;

    /// <summary>The song's length, tempo and level.</summary>
    public Text? txtFacts;

    /// <summary>Opens the song's best runs (over the best score).</summary>
    public Button? btnRuns;
    public Text? txtScore;
    public GameObject? groupStar;
    public GameObject? txtViewVideo;

    /// <summary>Scene content: the small busy mark shown while the row's preview is being made ready.</summary>
    public GameObject? busyMark;

    public Image? BackgroundImage => btnBgSong?.gameObject.GetComponent<Image>();
    public Image? DiscImage => btnPlayMusic?.gameObject.GetComponent<Image>();
    public Image? PlayImage => btnPlayGame?.gameObject.GetComponent<Image>();
    public Image? HeartImage => btnLike?.gameObject.GetComponent<Image>();
    public AutoRound? Disc => btnPlayMusic?.gameObject.GetComponent<AutoRound>();

    /// <summary>The previewing mark (child 0 of the play button).</summary>
    public GameObject? Mark => btnPlayGame != null && btnPlayGame.transform.childCount > 0 ? btnPlayGame.transform.GetChild(0).gameObject : null;

    /// <summary>The star images (child 1 of the star group).</summary>
    public Transform? Stars => groupStar != null && groupStar.transform.childCount > 1 ? groupStar.transform.GetChild(1) : null;

    /// <summary>Stars now shown on the row.</summary>
    public int ShownStars
    {
        get
        {
            var s = Stars;
            if (s == null) return 0;
            int n = 0;
            for (int i = 0; i < s.childCount; i++)
                if (s.GetChild(i).gameObject.activeSelf) n++;
            return n;
        }
    }
}
