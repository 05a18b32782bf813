using System.CommandLine;

namespace Springbeat.Desktop.Commands;

/// <summary>
/// A group of commands of the program. Each group lives in its own file in this folder and is
/// found by <see cref="CommandRegistry"/>, so adding a group touches no other file.
/// </summary>
public interface ICommandGroup
{
    /// <summary>Adds the group's commands (or, for the window group, the root's own action).</summary>
    void AddTo(RootCommand root, CommonOptions common);
}
