namespace Springbeat.Engine;

/// <summary>
/// The root of a widget tree. It covers the whole screen: the reference canvas of
/// <see cref="Screen.ReferenceWidth"/> × <see cref="Screen.ReferenceHeight"/> units, which the host
/// scales into its window. Canvases draw in <see cref="sortOrder"/> order (ties: the one made
/// first below). A canvas inside another canvas's tree draws as part of that tree (its own rectangle
/// still covers the whole screen). Objects under a canvas take part only with a <see cref="RectTransform"/>
/// (graphics and controls add one); plain objects in between pass their parent's rectangle through.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortOrder;

    internal int RegistrationIndex;

    /// <summary>Higher orders draw on top and get the pointer first.</summary>
    public int sortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (IsAlive) gameObject.World.Interface.CanvasOrderChanged();
        }
    }

    public static float referenceWidth => Screen.ReferenceWidth;
    public static float referenceHeight => Screen.ReferenceHeight;

    protected internal override void OnRegister(World world)
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.IsCanvasRoot = true;
        world.Interface.AddCanvas(this);
    }

    protected internal override void OnUnregister(World world)
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.IsCanvasRoot = false;
        world.Interface.RemoveCanvas(this);
    }
}
