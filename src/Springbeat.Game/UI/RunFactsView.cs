using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Play;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.UI;

/// <summary>The result's line of the run's facts: perfect and good landings, the longest perfect chain and the stars picked up.</summary>
public sealed class RunFactsView : Behaviour
{
    public const float Width = 900f;
    public const float Height = 190f;

    private static readonly string[] Captions = { "PERFECT", "GOOD", "BEST CHAIN", "STARS" };
    private static readonly Color[] Colors = { Gold, Accent2, Accent, Gold };

    private readonly Text?[] _figures = new Text?[4];

    /// <summary>The figures shown, in caption order.</summary>
    public string Shown(int index) => _figures[index]?.text ?? "";

    /// <summary>Builds the line on <paramref name="parent"/>, its top <paramref name="top"/> units down.</summary>
    public static RunFactsView Create(Transform parent, float top)
    {
        var holder = Image(parent, "RunFacts", TopCenter, V(0, top), V(Width, Height), new Color(1f, 1f, 1f, 0.06f), 36f);
        holder.raycastTarget = false;
        var view = holder.gameObject.AddComponent<RunFactsView>();
        float column = Width / Captions.Length;
        for (int i = 0; i < Captions.Length; i++)
        {
            float x = column * i;
            view._figures[i] = Label(holder.transform, "Figure" + i, "0", TopLeft, V(x, 22), V(column, 90), 72, Colors[i], bold: true);
            Label(holder.transform, "Caption" + i, Captions[i], TopLeft, V(x, 116), V(column, 50), 28, Dim, bold: true);
        }
        return view;
    }

    public void Show(RunStats stats)
    {
        Set(0, stats.Perfects);
        Set(1, stats.Goods);
        Set(2, stats.LongestChain);
        Set(3, stats.Stars);
    }

    private void Set(int i, int value)
    {
        var t = _figures[i];
        if (t != null) t.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
