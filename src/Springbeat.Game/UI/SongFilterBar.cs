using Springbeat.Engine;
using Springbeat.Game.Data;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.UI;

/// <summary>The song list's three tabs: all songs, the liked ones, the ones not played yet; the chosen one lit.</summary>
public sealed class SongFilterBar : Behaviour
{
    public const float Width = 900f;
    public const float Height = 84f;

    private static readonly string[] Captions = { "ALL", "♥ LIKED", "NOT PLAYED" };
    private static readonly Color Lit = Accent2.WithAlpha(0.75f);
    private static readonly Color Unlit = new(1f, 1f, 1f, 0.08f);

    private readonly Button?[] _tabs = new Button?[3];

    /// <summary>Runs with the filter a tab chose.</summary>
    public Action<SongFilter>? Chosen;

    public static SongFilterBar Create(Transform parent, float top)
    {
        var holder = Rect(parent, "FilterBar", TopCenter, V(0, top), V(Width, Height));
        var bar = holder.AddComponent<SongFilterBar>();
        float w = Width / 3f;
        for (int i = 0; i < 3; i++)
        {
            var filter = (SongFilter)i;
            bar._tabs[i] = Button(holder.transform, "Tab" + filter, Captions[i], TopLeft, V(w * i + 8, 0), V(w - 16, Height), Unlit,
                () => bar.Chosen?.Invoke(filter), 32, Ink);
        }
        bar.Show(SongFilter.All);
        return bar;
    }

    public Button? Tab(SongFilter filter) => _tabs[(int)filter];

    /// <summary>Lights the tab of <paramref name="filter"/>.</summary>
    public void Show(SongFilter filter)
    {
        for (int i = 0; i < _tabs.Length; i++)
        {
            var image = _tabs[i]?.gameObject.GetComponent<Image>();
            if (image != null) image.color = i == (int)filter ? Lit : Unlit;
        }
    }
}
