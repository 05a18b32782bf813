/*
 * Walks a panel's active objects depth first and gathers the names of buttons and non-empty texts
 * whose canvas rectangle overlaps the message bar, so a failure lists every one at once.
 */
using Springbeat.Engine;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Play;

/// <summary>Where a message bar stands: over none of the words or buttons of the panel it answers.</summary>
internal static class MessageBarPlace
{
    public static void AssertCoversNothingOf(Toast toast, GameObject panel)
    {
        Assert.NotNull(toast.Showing);
        var bar = RectTransform.Of(toast.panel!).canvasRect;
        var covered = new List<string>();
        Walk(panel.transform, bar, covered);
        Assert.Empty(covered);
    }

    private static void Walk(Transform t, UiRect bar, List<string> covered)
    {
        var go = t.gameObject;
        // An inactive object ends its branch, since its children cannot be active in the hierarchy
        // either.
        if (!go.activeInHierarchy) return;
        bool readable = go.GetComponent<Button>() != null || go.GetComponent<Text>() is { } text && text.text.Length > 0;
        if (readable && RectTransform.Of(go).canvasRect.Overlaps(bar)) covered.Add(go.name);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), bar, covered);
    }
}
