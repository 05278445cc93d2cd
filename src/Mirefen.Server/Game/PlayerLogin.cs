namespace Mirefen.Server.Game;

/// <summary>A logged-in player: what the login gave and the room it joined (the login's roomID).</summary>
internal sealed record PlayerLogin(string Name, string SessionID, int UserID, int RoomID);
