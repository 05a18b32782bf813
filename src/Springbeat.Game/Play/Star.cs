using System.Collections;
using Springbeat.Engine;

namespace Springbeat.Game.Play;

/// <summary>A pooled star: ordinary, or special (high above the track, five times larger, five points).</summary>
public sealed class Star : Behaviour
{
    public GameObject? EfectNormal;
    public GameObject? EfectDacBiet;
    public GameObject? bodyStar;
    private bool isDacCMNBiet;
    public float sizeNormal = 1f;

    public bool IsSpecial => isDacCMNBiet;

    protected override void OnEnable()
    {
        if (transform.localPosition.Y > 3f)
        {
            isDacCMNBiet = true;
            transform.localScale = new System.Numerics.Vector3(sizeNormal * 5f);
        }
        else
        {
            isDacCMNBiet = false;
            transform.localScale = new System.Numerics.Vector3(sizeNormal);
        }
        EfectNormal?.SetActive(false);
        EfectDacBiet?.SetActive(false);
        bodyStar?.SetActive(true);
    }

    public void BodyTrigger()
    {
        bodyStar?.SetActive(false);
        int points;
        if (isDacCMNBiet)
        {
            EfectDacBiet?.SetActive(true);
            points = 5;
        }
        else
        {
            EfectNormal?.SetActive(true);
            points = 1;
        }
        var gm = GameManager.Instance;
        if (gm != null)
        {
            gm.StarsCollected++;
            gm.UpdateScore(points);
        }
        StartRoutine(hideStar());
    }

    private IEnumerator hideStar()
    {
        yield return Wait.Seconds(0.5f);
        gameObject.SetActive(false);
    }
}
