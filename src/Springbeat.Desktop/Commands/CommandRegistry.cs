using System.CommandLine;
using System.Reflection;

namespace Springbeat.Desktop.Commands;

/// <summary>Builds the root command from every <see cref="ICommandGroup"/> in the program.</summary>
public static class CommandRegistry
{
    public static RootCommand BuildRoot()
    {
        var root = new RootCommand("Springbeat: a rhythm game of a ball hopping on trampolines, one per beat.");
        var common = new CommonOptions();
        common.AddTo(root);
        foreach (var group in Groups()) group.AddTo(root, common);
        return root;
    }

    /// <summary>The groups, in name order so that help lists them the same way every time.</summary>
    public static IReadOnlyList<ICommandGroup> Groups()
    {
        var types = typeof(ICommandGroup).Assembly.GetTypes();
        var found = new List<Type>();
        foreach (var t in types)
            if (!t.IsAbstract && !t.IsInterface && typeof(ICommandGroup).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                found.Add(t);
        found.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        var groups = new List<ICommandGroup>(found.Count);
        foreach (var t in found) groups.Add((ICommandGroup)Activator.CreateInstance(t)!);
        return groups;
    }
}
