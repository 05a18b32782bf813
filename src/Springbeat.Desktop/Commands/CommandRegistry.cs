using System.CommandLine;

namespace Springbeat.Desktop.Commands;

/// <summary>Builds the root command from the program's command groups.</summary>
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

    /// <summary>
    /// Every group, named here rather than found by reflection (the published program is trimmed,
    /// and reflection over its types would find what the trimmer left, not what was written), in
    /// name order so that help lists them the same way every time. A new group is added here.
    /// </summary>
    public static IReadOnlyList<ICommandGroup> Groups() =>
    [
        new EditorCommand(),
        new ImportCommands(),
        new MapsCommands(),
        new PlayCommands(),
        new ScreenshotCommands(),
        new SongsCommands(),
        new WindowCommands(),
    ];
}
