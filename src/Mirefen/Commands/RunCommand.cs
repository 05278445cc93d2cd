using System.CommandLine;
using Mirefen.Commands.Client;

namespace Mirefen.Commands;

/// <summary><c>./mirefen run [OPTIONS]</c>: the client, by default against the sample servers started on loopback.</summary>
public static class RunCommand
{
    public static Command Create() => ClientCommandLine.Create("run", "start the client", editor: false);
}
