using System.CommandLine;
using Springbeat.Desktop.Hosting;

namespace Springbeat.Desktop.Commands;

/// <summary><c>springbeat</c> with no command: the game in a window, from the first scene (or --scene).</summary>
public sealed class WindowCommands : ICommandGroup
{
    public void AddTo(RootCommand root, CommonOptions common)
    {
        root.SetAction(parse => WindowSession.Run(common.Read(parse)));
    }
}
