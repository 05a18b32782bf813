using System.Globalization;
using Springbeat.Game.Data;

namespace Springbeat.Game.Editor;

/// <summary>
/// What the editor guarantees of a map it made, so that the run can be won: the first platforms
/// centred and still, every offset within the limit, each sideways step from one platform to the
/// next within the layout's reach for the song's difficulty, no star next to a sliding platform,
/// and the stars counted in platform order, each on the jump onto its own platform.
/// </summary>
public static class MapChecks
{
    /// <summary>Every broken rule, in map order; empty for a sound map.</summary>
    /// <param name="difficulty">The song's difficulty, which sets the reach of each sideways step (<see cref="EditorLayout.SidewaysReach"/>).</param>
    public static List<string> Problems(SaveMapData map, int countStartPlatform = 5, float maxX = 2.2f, int difficulty = 1)
    {
        var problems = new List<string>();
        var list = map.ListPlatform;
        if (list.Count == 0) problems.Add("the map has no platforms");
        if (!(map.GameSpeed > 0f)) problems.Add(F($"the speed is {map.GameSpeed}"));
        int star = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.ID != i) problems.Add(F($"platform {i} has the ID {p.ID}"));
            if (p.ChildPosition.Count == 0)
            {
                problems.Add(F($"platform {i} has no trampoline position"));
                continue;
            }
            float x = p.ChildPosition[0].X;
            if (MathF.Abs(x) > maxX + 1e-4f) problems.Add(F($"platform {i} stands at x = {x}, beyond ±{maxX}"));
            if (i < countStartPlatform && x != 0f) problems.Add(F($"start platform {i} is not centred (x = {x})"));
            if (p.isMove && (i < countStartPlatform || i == list.Count - 1)) problems.Add(F($"platform {i} slides"));
            if (p.mainIndex < 0 || p.mainIndex >= p.ChildPosition.Count) problems.Add(F($"platform {i} has main trampoline {p.mainIndex} of {p.ChildPosition.Count}"));
            if (i > 0 && !(p.Position.Z > list[i - 1].Position.Z)) problems.Add(F($"platform {i} is not ahead of platform {i - 1}"));
            else if (i > 0 && list[i - 1].ChildPosition.Count > 0)
            {
                float step = MathF.Abs(x - list[i - 1].ChildPosition[0].X);
                float reach = EditorLayout.SidewaysReach(p.Position.Z - list[i - 1].Position.Z, difficulty);
                if (step > reach + 1e-3f) problems.Add(F($"platform {i} stands {step} sideways from platform {i - 1}, beyond the reach of {reach}"));
            }
            if (p.countStar > 0)
            {
                if (i == 0) problems.Add("platform 0 has a star");
                else if (p.isMove || list[i - 1].isMove) problems.Add(F($"platform {i} has a star next to a sliding platform"));
            }
            for (int k = 0; k < p.countStar; k++, star++)
            {
                if (star >= map.ListStar.Count)
                {
                    problems.Add(F($"platform {i} counts more stars than the map has"));
                    break;
                }
                float z = map.ListStar[star].Z;
                if (i > 0 && !(z > list[i - 1].Position.Z && z < p.Position.Z))
                    problems.Add(F($"star {star} at z = {z} is not on the jump onto platform {i}"));
            }
        }
        if (star != map.ListStar.Count) problems.Add(F($"the platforms count {star} stars and the map has {map.ListStar.Count}"));
        return problems;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
