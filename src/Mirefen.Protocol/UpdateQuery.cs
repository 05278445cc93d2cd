namespace Mirefen.Protocol;

/// <summary>The version query a client sends to its update server (docs/update-protocol.md).</summary>
public static class UpdateQuery
{
    /// <summary>The file the query asks for under the update server's base address; it answers every version.</summary>
    public const string FileName = "resource2.php";
}
