using System.CommandLine;

namespace Springbeat.Desktop.Commands;

/// <summary>
/// A group of commands of the program. Each group lives in its own file in this folder and is
/// listed in <see cref="CommandRegistry"/>.
/// </summary>
public interface ICommandGroup
{
    /// <summary>Adds the group's commands (or, for the window group, the root's own action).</summary>
    void AddTo(RootCommand root, CommonOptions common);
}
