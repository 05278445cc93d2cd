using System.CommandLine;
using Mirefen.Commands;

namespace Mirefen;

/// <summary>The executable's entry: the command line, one command per verb (each in Commands/).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Mirefen: the native host of a Lua-scripted game")
        {
            RunCommand.Create(),
            EditorCommand.Create(),
            PackCommand.Create(),
            LuaCommand.Create(),
            ServeCommand.Create(),
            PushCommand.Create(),
            PublishCommand.Create(),
            KeygenCommand.Create(),
        };
        return root.Parse(args).Invoke();
    }
}
