using System.CommandLine;
using Mirefen.Commands.Client;

namespace Mirefen.Commands;

/// <summary><c>./mirefen editor [OPTIONS]</c>: the client at the battle-editor entry, with the run's options.</summary>
public static class EditorCommand
{
    public static Command Create() => ClientCommandLine.Create("editor", "start the battle-editor entry", editor: true);
}
