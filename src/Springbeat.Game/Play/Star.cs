/*
 * Each activation sets the star up afresh; BodyTrigger then swaps the body for an effect, counts
 * and scores the pickup, and half a second later deactivates the object, which frees it for
 * PoolObjectManager to hand out again.
 */
using Springbeat.Engine;

namespace Springbeat.Game.Play;

/// <summary>A pooled star: ordinary, or special (high above the track, five times larger, five points).</summary>
public sealed class Star : Behaviour
{
    public GameObject? EffectNormal;
    public GameObject? EffectSpecial;
    public GameObject? bodyStar;
    private bool _isSpecial;
    public float sizeNormal = 1f;

    public bool IsSpecial => _isSpecial;

    /// <summary>
    /// Made once per star, so a pickup allocates no new delegate.
    /// </summary>
    private readonly Action _onHide;

    public Star() => _onHide = Hide;

    protected override void OnEnable()
    {
        // Height is read only here, so place the star before activating it; exactly 3 counts as
        // ordinary.
        if (transform.localPosition.Y > 3f)
        {
            _isSpecial = true;
            transform.localScale = new System.Numerics.Vector3(sizeNormal * 5f);
        }
        else
        {
            _isSpecial = false;
            transform.localScale = new System.Numerics.Vector3(sizeNormal);
        }
        // Undoes the last pickup, which left an effect on and the body off.
        EffectNormal?.SetActive(false);
        EffectSpecial?.SetActive(false);
        bodyStar?.SetActive(true);
    }

    public void BodyTrigger()
    {
        bodyStar?.SetActive(false);
        int points;
        if (_isSpecial)
        {
            EffectSpecial?.SetActive(true);
            points = 5;
        }
        else
        {
            EffectNormal?.SetActive(true);
            points = 1;
        }
        var gm = GameManager.Instance;
        gm.StarsCollected++;
        gm.playerCtrl?.Stats.StarPicked();
        Springbeat.Game.Audio.EffectsPlayer.InstanceOrNull?.StarPicked(); // optional: quiet without the game's sounds
        gm.UpdateScore(points);
        After(0.5f, _onHide);
    }

    private void Hide() => gameObject.SetActive(false);
}
